namespace VaskKrevlin.Game.Online;

public static class RelayDriverIds
{
    /// <summary>The connection id a joiner's driver gives its host.</summary>
    public const int Host = 0;
}
