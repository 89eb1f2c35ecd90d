namespace VaskKrevlin.Services;

/// <summary>The verdict on a one-time code: null problem when accepted; a refusal for too many tries says when to try again.</summary>
internal readonly record struct OtpCheck(string? Problem, int RetryAfterSeconds)
{
    public static OtpCheck Accepted => default;

    public bool IsAccepted => Problem == null;
}
