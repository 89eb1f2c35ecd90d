namespace VaskKrevlin.Game.Backend;

/// <summary>Which backend environment a build talks to.</summary>
public enum AppEnvironment : byte
{
    Development = 0,
    Beta = 1,
}
