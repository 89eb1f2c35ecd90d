namespace VaskKrevlin.Game.Backend;

/// <summary>Absolute URLs as the backend clients accept them.</summary>
internal static class BackendUrl
{
    /// <summary>
    /// True for an absolute URL. On Unix the platform parser also takes a bare path such as "/account" as an
    /// absolute file URL; that is a relative reference here and is refused.
    /// </summary>
    public static bool TryParseAbsolute(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.IsFile && !text.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}
