using Velmo.Configuration;
using Velmo.Engine;

namespace Velmo.Common;

/// <summary>Configuration colours as the engine draws them.</summary>
public static class ConfigColorExtensions
{
    public static Color ToColor(this ConfigColor color) => new(color.R, color.G, color.B, color.A);
}
