using System.Numerics;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// The default skin's generated art: every sprite and texture the default materials, maps and libraries address.
/// Registered with the asset loader at start; materials and data assets are files under assets/ that name these.
/// </summary>
public static partial class DefaultVisualArt
{
    // What was registered belongs to the runtime context whose asset index holds it.
    private sealed class State
    {
        public bool Registered;
        public readonly List<string> Addresses = new();
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    /// <summary>Addresses of every generated asset (tests check that each loads).</summary>
    public static IReadOnlyList<string> Addresses => Current.Addresses;


    [RuntimeInitializeOnLoad]
    public static void Register()
    {
        if (Current.Registered && AssetLoader.IsRegistered(BrickSpriteAddress(1)))
        {
            return;
        }

        Current.Registered = true;
        Current.Addresses.Clear();
        RegisterBattle();
        RegisterInterface();
        RegisterProfileAndRank();
        ArbiterVisualArt.Register(Current.Addresses);
    }

    internal static string BrickSpriteAddress(int tier) => $"battle/default/bricks/t{tier}/sprite";

    private static void Sprite(string address, Func<Texture2D> texture, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Current.Addresses.Add(address);
        AssetLoader.Register(address, () => Engine.Rendering.Sprite.Create(texture(), pixelsPerUnit: pixelsPerUnit, border: border, name: LastSegment(address)));
    }

    private static void Texture(string address, Func<Texture2D> texture)
    {
        Current.Addresses.Add(address);
        AssetLoader.Register(address, texture);
    }

    private static string LastSegment(string address)
    {
        var parts = address.Split('/');
        return parts.Length >= 2 ? parts[^2] + "/" + parts[^1] : address;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
