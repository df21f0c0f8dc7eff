namespace Velmo.Configuration;

/// <summary>Distribution platforms a shutdown notice can address; the numbers are the live-operations service's own.</summary>
public enum Platform
{
    OstrelPCBrowser = 9,
    OstrelAndroid = 11,
}
