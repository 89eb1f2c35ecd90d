using System.Reflection;
using VaskKrevlin.Engine.Input;

namespace VaskKrevlin.Game.Match;

/// <summary>The game's input action asset, carried inside the program (assets/input/PlayerInputList.json).</summary>
public static class PlayerInputList
{
    public const string ResourceName = "VaskKrevlin.Game.Match.PlayerInputList.json";

    private static string? json;

    /// <summary>The asset's JSON text, read from the program once.</summary>
    public static string Json => json ??= ReadEmbedded();

    /// <summary>A fresh action set built from the asset, reading the given input system's devices.</summary>
    public static InputActionAsset Create(InputSystem? system = null) =>
        InputActionAsset.FromJson(Json, system, ResourceName);

    private static string ReadEmbedded()
    {
        using var stream = typeof(PlayerInputList).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The program carries no {ResourceName}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
