using VaskKrevlin.Engine;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Generated art of the shop's Warden skins: a coloured cap per skin and the skin's paddle map, which keeps the
/// default beam and mask. The paddle library's entries name these maps, so a bought skin resolves in menus and
/// in a match alike.
/// </summary>
public static class SkinArt
{
    /// <summary>Warden, skin, the skin's dark and bright colour, and its pattern.</summary>
    public static readonly (string Warden, string Skin, Color Dark, Color Bright, int Pattern)[] WardenSkins =
    [
        ("equalizer", "ember", new Color(0.45f, 0.06f, 0.02f), new Color(1f, 0.62f, 0.12f), 0),
        ("missile", "frost", new Color(0.1f, 0.22f, 0.42f), new Color(0.78f, 0.95f, 1f), 1),
        ("barrage", "volt", new Color(0.3f, 0.22f, 0.02f), new Color(1f, 0.95f, 0.3f), 2),
        ("capture", "tide", new Color(0.02f, 0.25f, 0.3f), new Color(0.35f, 1f, 0.85f), 3),
        ("disruptor", "void", new Color(0.06f, 0.02f, 0.12f), new Color(0.7f, 0.35f, 1f), 4),
    ];

    private static bool registered;

    public static string CapSpriteAddress(string warden, string skin) => $"battle/{skin}/warden/{warden}/paddle-cap/sprite";

    public static string MapAddress(string warden, string skin) => $"battle/{skin}/paddle/maps/{warden}";

    [RuntimeInitializeOnLoad]
    public static void Register()
    {
        var (firstWarden, firstSkin, _, _, _) = WardenSkins[0];
        if (registered && AssetLoader.IsRegistered(CapSpriteAddress(firstWarden, firstSkin)))
        {
            return;
        }

        registered = true;
        foreach (var (warden, skin, dark, bright, pattern) in WardenSkins)
        {
            var sprite = CapSpriteAddress(warden, skin);
            AssetLoader.Register(sprite, () => Sprite.Create(Cap(dark, bright, pattern), pixelsPerUnit: 320f, name: skin + "/" + warden));
            AssetLoader.Register(MapAddress(warden, skin), () => new WardenPaddleVisualMap
            {
                Name = MapAddress(warden, skin),
                wardenId = warden,
                skinId = skin,
                capSpriteAddress = sprite,
                capMaskAddress = "battle/default/paddle/cap/mask",
                capMaterialTemplateAddress = "battle/default/paddle/cap/material",
                beamSpriteAddress = "battle/default/paddle/beam/sprite",
                beamNoiseMapAddress = "battle/default/paddle/beam/noise",
                beamMaterialTemplateAddress = "battle/default/paddle/beam/material",
            });
        }
    }

    /// <summary>The default cap's octagon in the skin's colours, with the skin's own pattern over the body.</summary>
    internal static Texture2D Cap(Color dark, Color bright, int pattern)
    {
        const int s = 64;
        return TextureGenerators.FromFunction(s, s, "skin cap", (u, v) =>
        {
            var x = u * 2f - 1f;
            var y = v * 2f - 1f;
            var oct = MathF.Max(MathF.Max(MathF.Abs(x), MathF.Abs(y)), (MathF.Abs(x) + MathF.Abs(y)) * 0.75f);
            var cover = 1f - Smooth(0.86f, 0.94f, oct);
            var ring = 1f - Smooth(0.05f, 0.12f, MathF.Abs(oct - 0.72f));
            var r = MathF.Sqrt(x * x + y * y);
            var marks = pattern switch
            {
                0 => 0.5f + 0.5f * MathF.Sin(y * 9f + MathF.Sin(x * 6f) * 1.6f), // flames
                1 => 1f - Smooth(0.04f, 0.1f, MathF.Min(MathF.Abs(x), MathF.Min(MathF.Abs(x - y), MathF.Abs(x + y)))), // frost star
                2 => 1f - Smooth(0.05f, 0.11f, MathF.Abs(y - 0.35f * MathF.Sign(MathF.Sin(x * 7f)) * MathF.Abs(MathF.Sin(x * 7f)))), // bolt
                3 => 0.5f + 0.5f * MathF.Sin((y + 0.15f * MathF.Sin(x * 8f)) * 12f), // waves
                _ => 1f - Smooth(0.1f, 0.5f, r), // a bright core in a dark body
            };
            var light = Math.Clamp(0.25f + 0.35f * (1f - v) + 0.45f * marks * (1f - ring), 0f, 1f);
            var c = Lerp(dark, bright, light);
            var rim = ring * 0.8f;
            return new Color(c.R + (1f - c.R) * rim * 0.5f, c.G + (1f - c.G) * rim * 0.5f, c.B + (1f - c.B) * rim * 0.5f, cover);
        });
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
