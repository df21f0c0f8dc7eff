namespace Velmo.LiveOps.Client;

/// <summary>Where the game runs, in the service's numbering (the Ostrel members equal the configuration's platform values).</summary>
public enum LiveOpsPlatform
{
    Unknown = 0,
    Windows = 1,
    Linux = 2,
    MacOs = 3,
    Android = 4,
    Ios = 5,
    OstrelPCBrowser = 9,
    OstrelAndroid = 11,
}
