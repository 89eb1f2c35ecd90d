namespace VaskKrevlin.Core;

/// <summary>Version of the match protocol this build speaks.</summary>
public static class CoreInfo
{
    public const int ProtocolVersion = 4;
}
