/*
 * Converts times to and from text in the invariant culture, so the host's locale affects neither
 * direction.
 */
using System.Globalization;

namespace Velmo.Server.LiveOps.Services;

/// <summary>The service's times as text: ISO 8601 in UTC.</summary>
internal static class Clock
{
    public static string Iso(DateTimeOffset time) => time.UtcDateTime.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Text without an offset is read as UTC.
    /// </summary>
    public static bool TryParse(string text, out DateTimeOffset value) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out value);
}
