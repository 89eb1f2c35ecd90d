/*
 * Draws the mascot's sprites from formulas and registers them with the asset loader. Register
 * hands over one generator for the eye set, one for the fragment set and one for each arc strip,
 * and records the same addresses in the caller's collection. Eyes and shards are computed per
 * pixel in a square from -1 to 1 with y up: a distance to the outline is worked out, then Smooth
 * turns it into soft coverage. The sign differs between them, as eye distances are negative inside
 * and shard distances positive.
 */
using System.Numerics;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// The mascot's generated art: the nine eye glyphs, the fragment shards and the arc segment strips. The core and
/// crown sprites are the profile icons; the materials are files under assets/ that name the mascot's shaders.
/// </summary>
public static class ArbiterVisualArt
{
    /// <summary>
    /// Register does not add the four material addresses; it covers only the generated sprites.
    /// </summary>
    public const string RedArcMaterialAddress = "Materials and Physics/Arbiter/Arcs/Arbiter Arc Red";
    public const string VioletArcMaterialAddress = "Materials and Physics/Arbiter/Arcs/Arbiter Arc Violet";
    public const string BlueArcMaterialAddress = "Materials and Physics/Arbiter/Arcs/Arbiter Arc Blue";
    public const string UiArcMaterialAddress = "Materials and Physics/Arbiter/Arcs/Arbiter UI Arc";

    /// <summary>Main fragments in the collection; the scene uses the first four.</summary>
    public const int MainFragmentCount = 4;

    public const int SubFragmentCount = 5;

    /// <summary>
    /// The shapes are defined in -1..1, so this sets their sharpness and not their form. The pixels
    /// per unit are fixed at 200, so 64 pixels make 0.32 units and a change here also resizes the
    /// sprite.
    /// </summary>
    private const int EyeSize = 64;
    private const int ShardSize = 64;

    /// <summary>The arc segment sprite of a colour; null gives the white fallback.</summary>
    public static string ArcSegmentSpriteAddress(ArcVisualFaction? faction) => faction switch
    {
        ArcVisualFaction.Red => "Materials and Physics/Arbiter/Arcs/Arbiter Arc Segment Red",
        ArcVisualFaction.Violet => "Materials and Physics/Arbiter/Arcs/Arbiter Arc Segment Violet",
        ArcVisualFaction.Blue => "Materials and Physics/Arbiter/Arcs/Arbiter Arc Segment Blue",
        _ => "Materials and Physics/Arbiter/Arcs/Arbiter Arc Segment",
    };

    /// <summary>Registers the generators; addresses go into <paramref name="addresses"/>.</summary>
    public static void Register(ICollection<string> addresses)
    {
        // The key is kept in a local so that the collection and the loader receive the identical
        // address.
        var eyes = VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey();
        addresses.Add(eyes);
        AssetLoader.Register(eyes, BuildEyes);
        var fragments = VisualAssetKeyBuilder.BuildArbiterFragmentSpriteKey();
        addresses.Add(fragments);
        AssetLoader.Register(fragments, BuildFragments);
        Segment(addresses, null, new Color(1f, 1f, 1f));
        Segment(addresses, ArcVisualFaction.Red, new Color(1f, 0.28f, 0.16f));
        Segment(addresses, ArcVisualFaction.Violet, new Color(0.82f, 0.35f, 1f));
        Segment(addresses, ArcVisualFaction.Blue, new Color(0.25f, 0.6f, 1f));
    }

    private static void Segment(ICollection<string> addresses, ArcVisualFaction? faction, Color color)
    {
        var address = ArcSegmentSpriteAddress(faction);
        addresses.Add(address);
        // The sprite is named by the part after the last slash, such as "Arbiter Arc Segment Red",
        // while the texture keeps the whole address.
        AssetLoader.Register(address, () => Sprite.Create(SegmentTexture(address, color), name: address[(address.LastIndexOf('/') + 1)..]));
    }

    /// <summary>A soft strip: bright along its middle, fading across and at both ends.</summary>
    private static Texture2D SegmentTexture(string name, Color color) => TextureGenerators.FromFunction(16, 64, name, (u, v) =>
    {
        // Runs from 0 on the middle line to 1 at either side. Halfway out, at 0.5, core has
        // already dropped to about 0.11.
        var across = MathF.Abs(u - 0.5f) * 2f;
        var core = MathF.Exp(-across * across * 9f);
        var ends = Smooth(0f, 0.12f, v) * Smooth(0f, 0.12f, 1f - v);
        // A narrower peak that pushes the middle towards white: red (1, 0.28, 0.16) becomes (1,
        // 0.88, 0.76) there. The Min calls keep channels within 1.
        var hot = MathF.Exp(-across * across * 40f) * 0.6f;
        return new Color(Math.Min(1f, color.R + hot), Math.Min(1f, color.G + hot), Math.Min(1f, color.B + hot), core * ends);
    });

    private static Sprite[] BuildEyes()
    {
        // Sprite i belongs to name i of this list, so reordering the list reorders the set.
        var names = ArbiterPresetLibrary.EyeSpriteNames;
        var sprites = new Sprite[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var shape = EyeShape(name);
            var texture = TextureGenerators.FromFunction(EyeSize, EyeSize, name, (u, v) =>
            {
                // Turns u, v into the glyph's square; v = 0 is the top row and becomes y = 1.
                // Coverage goes to alpha, brightness to all three colour channels.
                var (coverage, brightness) = shape(u * 2f - 1f, 1f - v * 2f);
                return new Color(brightness, brightness, brightness, coverage);
            });
            sprites[i] = Sprite.Create(texture, pixelsPerUnit: 200f, name: name);
        }

        return sprites;
    }

    /// <summary>A glyph as (coverage, brightness) at x, y in -1..1 with y up.</summary>
    internal static Func<float, float, (float, float)> EyeShape(string name) => name switch
    {
        ArbiterPresetLibrary.EyeCentreBulgeName => (x, y) =>
        {
            // The distance is -0.5 at the centre and 0 on the outline, so brightness falls from
            // 0.875 to 0.75.
            var d = Ellipse(x, y, 0.78f, 0.5f);
            return (Edge(d), 0.75f + 0.25f * (1f - Math.Clamp(d + 1f, 0f, 1f)));
        },
        ArbiterPresetLibrary.EyeThinSlitName => (x, y) => (Edge(Ellipse(x, y, 0.88f, 0.13f)), 1f),
        ArbiterPresetLibrary.EyeUpCurveName => (x, y) =>
        {
            // The upper half of a ring centred at y = -0.35. At x = 0 the band spans y from 0.14
            // to 0.4.
            var ring = MathF.Abs(new Vector2(x, y + 0.35f).Length() - 0.62f) - 0.13f;
            return (y > -0.35f ? Edge(ring) : 0f, 1f);
        },
        ArbiterPresetLibrary.EyeHollowDiamondName => (x, y) =>
        {
            // Equal values of m form a diamond; the band between 0.48 and 0.76 is filled, which
            // leaves the middle open.
            var m = MathF.Abs(x) * 0.85f + MathF.Abs(y);
            return (Edge(MathF.Abs(m - 0.62f) - 0.14f), 1f);
        },
        ArbiterPresetLibrary.EyeBlackCircleName => (x, y) =>
        {
            var r = new Vector2(x, y).Length();
            return (Edge(r - 0.78f), r < 0.5f ? 0.08f : 1f);
        },
        ArbiterPresetLibrary.EyeFadeCircleName => (x, y) =>
        {
            var r = new Vector2(x, y).Length();
            // The fade takes away up to three quarters of the coverage towards the rim, and Edge
            // then cuts the disc off at 0.8.
            return (Edge(r - 0.8f) * (1f - Smooth(0.1f, 0.8f, r) * 0.75f), 1f);
        },
        ArbiterPresetLibrary.EyeBoltName => (x, y) => (Edge(Bolt(x, y)), 1f),
        ArbiterPresetLibrary.EyeDownChevronName => (x, y) =>
        {
            // A V pointing down and inwards: the brow of an angry glare.
            var d = MathF.Abs(y - (MathF.Abs(x) * 0.75f - 0.3f)) - 0.16f;
            return (MathF.Abs(x) < 0.85f ? Edge(d) : 0f, 1f);
        },
        ArbiterPresetLibrary.EyeThickDownCurveName => (x, y) =>
        {
            // Mirrors the up curve: the lower half of a ring centred at y = 0.35, with a thicker
            // band of 0.2 on each side of its radius.
            var ring = MathF.Abs(new Vector2(x, y - 0.35f).Length() - 0.6f) - 0.2f;
            return (y < 0.35f ? Edge(ring) : 0f, 1f);
        },
        _ => (x, y) => (Edge(Ellipse(x, y, 0.7f, 0.7f)), 1f),
    };

    /// <summary>A zigzag band from top right to bottom left.</summary>
    private static float Bolt(float x, float y)
    {
        // Four points make three strokes. Taking the smallest distance joins them, and subtracting
        // 0.14 gives them thickness with rounded ends.
        ReadOnlySpan<Vector2> points = stackalloc Vector2[] { new(0.35f, 0.9f), new(-0.25f, 0.05f), new(0.25f, -0.05f), new(-0.35f, -0.9f) };
        var best = float.MaxValue;
        var p = new Vector2(x, y);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            best = MathF.Min(best, SegmentDistance(p, points[i], points[i + 1]));
        }

        return best - 0.14f;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment instead of the endless line. The ends a
        // and b must differ, as the squared length is the divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Returns main fragments first, at 0 to 3, then sub fragments from 4 on. The seed ranges, 11
    /// to 14 and 41 to 45, do not overlap, and the sub shards alternate between four and five
    /// corners.
    /// </summary>
    private static Sprite[] BuildFragments()
    {
        var sprites = new List<Sprite>();
        for (var i = 0; i < MainFragmentCount; i++)
        {
            var name = VisualAssetKeyBuilder.BuildArbiterMainFragmentSpriteName(i);
            sprites.Add(Sprite.Create(ShardTexture(name, 11 + i, 6), pixelsPerUnit: 200f, name: name));
        }

        for (var i = 0; i < SubFragmentCount; i++)
        {
            var name = VisualAssetKeyBuilder.BuildArbiterSubFragmentSpriteName(i);
            sprites.Add(Sprite.Create(ShardTexture(name, 41 + i, 4 + i % 2), pixelsPerUnit: 200f, name: name));
        }

        return sprites.ToArray();
    }

    /// <summary>
    /// A convex shard: r the body shade, g the edge band, b one crack across it, a the shape; the fragment shader
    /// colours each channel.
    /// </summary>
    internal static Texture2D ShardTexture(string name, int seed, int corners)
    {
        var vertices = new Vector2[corners];
        for (var k = 0; k < corners; k++)
        {
            // The angle grows with k, so the corners run counter-clockwise; the inward normals
            // below depend on that order.
            var angle = (k + 0.35f * (TextureGenerators.Hash(k, 1, seed) - 0.5f)) * MathF.Tau / corners;
            var radius = 0.62f + 0.33f * TextureGenerators.Hash(k, 2, seed);
            vertices[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        var crackAngle = TextureGenerators.Hash(7, 7, seed) * MathF.PI;
        var crackDirection = new Vector2(MathF.Cos(crackAngle), MathF.Sin(crackAngle));
        var light = Vector2.Normalize(new Vector2(-0.6f, 0.8f));
        return TextureGenerators.FromFunction(ShardSize, ShardSize, name, (u, v) =>
        {
            var p = new Vector2(u * 2f - 1f, 1f - v * 2f);
            // The smallest distance to any edge line, positive only when the point is inside all
            // of them. The normals have length 1, so it is a true depth that the bands below can
            // compare with.
            var inside = float.MaxValue;
            for (var k = 0; k < corners; k++)
            {
                var a = vertices[k];
                var b = vertices[(k + 1) % corners];
                var edge = b - a;
                var inward = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                inside = MathF.Min(inside, Vector2.Dot(p - a, inward));
            }

            var alpha = Smooth(0f, 0.05f, inside);
            var edgeBand = 1f - Smooth(0.03f, 0.16f, inside);
            var crackLine = MathF.Abs(Vector2.Dot(p, new Vector2(-crackDirection.Y, crackDirection.X)) + 0.08f * MathF.Sin(Vector2.Dot(p, crackDirection) * 9f));
            // The second factor fades the crack in between depths 0.05 and 0.12, so it stops short
            // of the rim.
            var crack = (1f - Smooth(0.015f, 0.05f, crackLine)) * Smooth(0.05f, 0.12f, inside);
            var shade = 0.55f + 0.45f * Math.Clamp(Vector2.Dot(p, light) * 0.5f + 0.5f, 0f, 1f);
            return new Color(shade, edgeBand, crack, alpha);
        });
    }

    /// <summary>
    /// Exact for a circle, otherwise an approximation scaled by the shorter radius, which makes the
    /// long tips of the slit fade more gradually than its sides.
    /// </summary>
    private static float Ellipse(float x, float y, float rx, float ry) => (new Vector2(x / rx, y / ry).Length() - 1f) * MathF.Min(rx, ry);

    /// <summary>Coverage of a signed distance (negative inside) with a soft pixel edge.</summary>
    private static float Edge(float distance) => 1f - Smooth(-0.03f, 0.03f, distance);

    /// <summary>
    /// A smooth step from 0 at e0 to 1 at e1, with 0.5 halfway. It needs e0 and e1 to differ;
    /// callers write falling ramps as 1 minus the result.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
