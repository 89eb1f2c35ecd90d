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
    private static bool registered;

    /// <summary>Addresses of every generated asset (tests check that each loads).</summary>
    public static IReadOnlyList<string> Addresses => addresses;

    private static readonly List<string> addresses = new();

    [RuntimeInitializeOnLoad]
    public static void Register()
    {
        if (registered && AssetLoader.IsRegistered(BrickSpriteAddress(1)))
        {
            return;
        }

        registered = true;
        addresses.Clear();
        RegisterBattle();
        RegisterInterface();
        RegisterProfileAndRank();
        ArbiterVisualArt.Register(addresses);
    }

    /// <summary>Lets the next <see cref="Register"/> run again after the loader was reset (tests).</summary>
    internal static void ForgetRegistration() => registered = false;

    internal static string BrickSpriteAddress(int tier) => $"battle/default/bricks/t{tier}/sprite";

    private static void Sprite(string address, Func<Texture2D> texture, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        addresses.Add(address);
        AssetLoader.Register(address, () => Engine.Rendering.Sprite.Create(texture(), pixelsPerUnit: pixelsPerUnit, border: border, name: LastSegment(address)));
    }

    private static void Texture(string address, Func<Texture2D> texture)
    {
        addresses.Add(address);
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
