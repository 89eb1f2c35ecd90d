/*
 * Turns a binding path into the matching controls of one device. Match splits the text with
 * TrySplit, checks the device's layout, then selects controls either by usage or segment by
 * segment through SegmentsMatch. No state is kept, and a path that cannot be split or that names
 * another layout gives an empty sequence instead of an exception.
 */
namespace VaskKrevlin.Engine.Input;

/// <summary>
/// Binding paths: "&lt;Layout&gt;/control/child" names controls of any device with that layout; "*" matches any
/// device or any segment prefix ("touch*"); a "{Usage}" segment matches controls with that usage
/// ("*/{Submit}"). Names compare without regard to case. Paths naming devices we do not have match nothing.
/// </summary>
public static class ControlPath
{
    /// <summary>
    /// Runs lazily as an iterator: nothing is parsed until the caller enumerates, and each new
    /// enumeration parses and scans again.
    /// </summary>
    public static IEnumerable<InputControl> Match(string path, InputDevice device)
    {
        // A bare "<Gamepad>" splits successfully but leaves rest empty, so a layout on its own
        // selects no control.
        if (!TrySplit(path, out var layout, out var rest) || rest.Length == 0)
        {
            yield break;
        }

        if (layout != "*" && !device.HasLayout(layout))
        {
            yield break;
        }

        // Only a lone segment is read as a usage; in "dpad/{Submit}" the braces are compared as
        // ordinary characters.
        if (rest.Length == 1 && rest[0].StartsWith('{') && rest[0].EndsWith('}'))
        {
            var usage = rest[0][1..^1];
            foreach (var control in device.Controls)
            {
                if (control.Usages.Any(u => string.Equals(u, usage, StringComparison.OrdinalIgnoreCase)))
                {
                    yield return control;
                }
            }

            yield break;
        }

        foreach (var control in device.Controls)
        {
            if (SegmentsMatch(rest, control.Segments))
            {
                yield return control;
            }
        }
    }

    /// <summary>Splits "&lt;Gamepad&gt;/leftStick/x" into "Gamepad" and ["leftStick", "x"]; false when it is not a path.</summary>
    public static bool TrySplit(string path, out string layout, out string[] rest)
    {
        layout = string.Empty;
        rest = [];
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }

        var p = path.Trim();
        int slash;
        if (p.StartsWith('<'))
        {
            var close = p.IndexOf('>');
            // close is -1 without a '>' and 1 for "<>", so both are rejected; a one-letter layout
            // gives 2 and passes.
            if (close < 2)
            {
                return false;
            }

            layout = p[1..close];
            slash = close + 1;
        }
        else if (p.StartsWith('*'))
        {
            layout = "*";
            slash = 1;
        }
        else
        {
            return false;
        }

        // Ending right after the layout, as "*" does, is valid with no segments; other text there,
        // as in "*x/y", is rejected.
        if (slash >= p.Length || p[slash] != '/')
        {
            return slash >= p.Length;
        }

        rest = p[(slash + 1)..].Split('/', StringSplitOptions.RemoveEmptyEntries);
        return true;
    }

    private static bool SegmentsMatch(string[] pattern, string[] segments)
    {
        if (pattern.Length != segments.Length)
        {
            return false;
        }

        for (var i = 0; i < pattern.Length; i++)
        {
            var p = pattern[i];
            var star = p.IndexOf('*');
            if (star < 0)
            {
                if (!string.Equals(p, segments[i], StringComparison.OrdinalIgnoreCase))
                {
                    return false;
                }
            }
            else
            {
                var prefix = p[..star];
                var suffix = p[(star + 1)..];
                var s = segments[i];
                // The length test keeps prefix and suffix from overlapping: "ab*ba" must not
                // accept "aba", which passes the other two tests. A second star lands in suffix
                // and is compared literally.
                if (s.Length < prefix.Length + suffix.Length
                    || !s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
                    || !s.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
