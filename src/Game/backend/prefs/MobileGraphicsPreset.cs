namespace VaskKrevlin.Game.Backend;

/// <summary>Graphics presets; Balanced stands in wherever a value is missing or out of range.</summary>
public enum MobileGraphicsPreset : byte
{
    Low = 0,
    Performance = 1,
    Balanced = 2,
    Quality = 3,
    Native = 4,
}
