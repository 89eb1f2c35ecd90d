using System.Globalization;
using System.Text.RegularExpressions;

namespace VaskKrevlin.Game.Backend;

/// <summary>Time text of the backend and the store: UTC, round-trip form, seven fractional digits, trailing Z.</summary>
public static partial class BackendTime
{
    /// <summary>The round-trip text of a moment in UTC, e.g. 2025-01-31T09:05:00.0000000Z.</summary>
    public static string FormatUtc(DateTimeOffset value) =>
        value.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    public static string FormatUtc(DateTime value)
    {
        var utc = value.Kind switch
        {
            DateTimeKind.Utc => value,
            DateTimeKind.Local => value.ToUniversalTime(),
            _ => DateTime.SpecifyKind(value, DateTimeKind.Utc),
        };
        return utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads an ISO 8601 date and time with the invariant culture; text without an offset counts as UTC. Forms
    /// that are not ISO 8601 (such as "1/2/2025") are refused even though the culture's parser would take them.
    /// </summary>
    public static bool TryParseUtc(string? text, out DateTimeOffset value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var trimmed = text.Trim();
        if (!IsoDateTime().IsMatch(trimmed))
        {
            return false;
        }

        if (!DateTimeOffset.TryParse(trimmed, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            return false;
        }

        value = parsed.ToUniversalTime();
        return true;
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}[Tt ]\d{2}:\d{2}(:\d{2}([.,]\d{1,9})?)?([Zz]|[+-]\d{2}(:?\d{2})?)?\z", RegexOptions.CultureInvariant)]
    private static partial Regex IsoDateTime();
}
