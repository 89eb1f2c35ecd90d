/*
 * Turns a composite binding into one reading from the present state of its parts. Read goes
 * through the parts that pass the group mask, resolves their controls on the allowed devices,
 * gathers their values into one slot per side and combines the slots into an axis or a vector.
 * SlotOf ties a part's role to its slot, and Mode reads the "mode" setting out of the parameter
 * text.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.Input;

/// <summary>
/// Composite bindings. "1DAxis": parts "negative" and "positive", value positive - negative (both held give 0).
/// "2DVector": parts "up", "down", "left", "right"; "mode=DigitalNormalized" (default) treats parts as buttons and
/// keeps the vector within length 1, "mode=Digital" treats them as buttons without normalising, "mode=Analog" uses
/// the part values as they are. Each side takes the largest of its part controls.
/// </summary>
internal static class InputComposites
{
    /// <summary>
    /// These numbers are indexes into Parts: SlotOf returns a position there and Read looks the
    /// sides up by these names, so the two must be changed together.
    /// </summary>
    private const int Negative = 0, Positive = 1, Up = 2, Down = 3, Left = 4, Right = 5;
    private static readonly string[] Parts = ["negative", "positive", "up", "down", "left", "right"];

    public static BindingReading? Read(InputBinding composite, InputSystem system, string? mask, IReadOnlyList<InputDevice>? devices, int filter)
    {
        var kind = composite.Composite ?? string.Empty;
        var any = false;
        InputControl? lead = null;
        var leadMagnitude = 0f;
        Span<float> sides = stackalloc float[Parts.Length];
        var digital = !IsAnalog(composite.Parameters);
        foreach (var part in composite.Parts)
        {
            if (!part.MatchesGroup(mask))
            {
                continue;
            }

            foreach (var control in part.Resolve(system, devices, filter))
            {
                any = true;
                var m = control.Magnitude;
                // MathF.Max passes a NaN on, which would spoil the whole side, so a value that is
                // not finite counts as rest.
                if (!float.IsFinite(m))
                {
                    m = 0f;
                }

                if (string.Equals(kind, "2DVector", StringComparison.OrdinalIgnoreCase) && digital)
                {
                    m = m >= InputSystem.DefaultPressPoint ? 1f : 0f;
                }

                var slot = SlotOf(part.Name);
                if (slot >= 0)
                {
                    // Two controls at 0.3 and 0.8 on one side give 0.8, not their sum, and 1 is
                    // the cap.
                    sides[slot] = MathF.Max(sides[slot], MathF.Min(m, 1f));
                }

                if (m > leadMagnitude)
                {
                    leadMagnitude = m;
                    lead = control;
                }
            }
        }

        // No matching control gives null, unlike controls at rest, which give a zero reading with
        // no lead control.
        if (!any)
        {
            return null;
        }

        if (string.Equals(kind, "1DAxis", StringComparison.OrdinalIgnoreCase) || string.Equals(kind, "Axis", StringComparison.OrdinalIgnoreCase))
        {
            var v = sides[Positive] - sides[Negative];
            return new BindingReading(new Vector2(v, 0f), MathF.Abs(v), lead, composite);
        }

        if (string.Equals(kind, "2DVector", StringComparison.OrdinalIgnoreCase) || string.Equals(kind, "Dpad", StringComparison.OrdinalIgnoreCase))
        {
            var v = new Vector2(
                sides[Right] - sides[Left],
                sides[Up] - sides[Down]);
            // Up and right held give (1, 1) with squared length 2, scaled to about (0.71, 0.71);
            // "mode=Digital" keeps (1, 1).
            if (!Mode(composite.Parameters, "Digital") && digital && v.LengthSquared() > 1f)
            {
                v = Vector2.Normalize(v);
            }

            return new BindingReading(v, v.Length(), lead, composite);
        }

        return null;
    }

    private static int SlotOf(string name)
    {
        for (var i = 0; i < Parts.Length; i++)
        {
            if (string.Equals(Parts[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool IsAnalog(string parameters) => Mode(parameters, "Analog");

    private static bool Mode(string parameters, string mode)
    {
        foreach (var entry in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = entry.IndexOf('=');
            if (eq > 0 && string.Equals(entry[..eq].Trim(), "mode", StringComparison.OrdinalIgnoreCase))
            {
                // The first "mode" entry decides; a later one is not looked at.
                return string.Equals(entry[(eq + 1)..].Trim(), mode, StringComparison.OrdinalIgnoreCase);
            }
        }

        return false;
    }
}
