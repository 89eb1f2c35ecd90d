using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

/// <summary>How every account screen takes a one-time code, and counts down its resend cooldown.</summary>
public static class OneTimeCodeEntry
{
    public const int Length = 6;

    /// <summary>Only the digits 0-9, in order, at most six; the backend accepts no other digits.</summary>
    public static string Sanitize(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        Span<char> kept = stackalloc char[Length];
        var count = 0;
        foreach (var c in text)
        {
            if (char.IsAsciiDigit(c))
            {
                kept[count++] = c;
                if (count == Length)
                {
                    break;
                }
            }
        }

        return new string(kept[..count]);
    }

    public static bool IsComplete(string? code) => code != null && code.Length == Length && code.All(char.IsAsciiDigit);

    /// <summary>The end of a cooldown started now; a negative setting counts as none.</summary>
    public static float CooldownEnd(float now, float seconds) => now + Math.Max(0f, seconds);

    /// <summary>Seconds left, rounded up and at least 1, for the countdown texts.</summary>
    public static int SecondsLeft(float endsAt, float now) => Math.Max(1, (int)MathF.Ceiling(endsAt - now));

    /// <summary>
    /// What to tell a player the backend refused for too many tries: when to try again. Null for any other
    /// failure, which keeps its panel's own text.
    /// </summary>
    public static string? TooManyTriesText(Exception error)
    {
        if (error is not AccountClientException { Failure: AccountClientFailure.RateLimited } refused)
        {
            return null;
        }

        var seconds = refused.RetryAfterSeconds;
        return seconds switch
        {
            <= 0 => "Too many tries. Wait a few minutes, then try again.",
            < 90 => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Too many tries. Try again in {0} seconds.", seconds),
            _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Too many tries. Try again in {0} minutes.", (seconds + 59) / 60),
        };
    }
}
