using System.Numerics;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// Procedural textures for generated art: tileable noise, soft orbs, 9-slice panels and shape masks. Everything is
/// deterministic for a given seed, so generated assets look the same on every run. Row 0 is the top of the image.
/// </summary>
public static class TextureGenerators
{
    /// <summary>A texture whose every pixel comes from <paramref name="pixel"/>(u, v) with u, v in 0..1 at pixel centres, v = 0 at the top.</summary>
    public static Texture2D FromFunction(int width, int height, string name, Func<float, float, Color> pixel,
        TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        var t = new Texture2D(width, height, name) { WrapMode = wrap };
        for (var row = 0; row < height; row++)
        {
            var v = (row + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                t.SetPixel(x, row, pixel((x + 0.5f) / width, v));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Smooth value noise on a lattice of <paramref name="cells"/> that wraps at the edges, in 0..1.</summary>
    public static float[] ValueNoise(int size, int cells, int seed, int octaves = 1)
    {
        cells = Math.Max(1, cells);
        var result = new float[size * size];
        var amplitude = 1f;
        var total = 0f;
        for (var o = 0; o < Math.Max(1, octaves); o++)
        {
            var n = cells << o;
            var lattice = Lattice(n, seed + o * 7919);
            for (var y = 0; y < size; y++)
            {
                var fy = y / (float)size * n;
                var iy = (int)fy;
                var ty = Smooth(fy - iy);
                for (var x = 0; x < size; x++)
                {
                    var fx = x / (float)size * n;
                    var ix = (int)fx;
                    var tx = Smooth(fx - ix);
                    var x0 = ix % n;
                    var x1 = (ix + 1) % n;
                    var y0 = iy % n;
                    var y1 = (iy + 1) % n;
                    var a = lattice[y0 * n + x0] + (lattice[y0 * n + x1] - lattice[y0 * n + x0]) * tx;
                    var b = lattice[y1 * n + x0] + (lattice[y1 * n + x1] - lattice[y1 * n + x0]) * tx;
                    result[y * size + x] += (a + (b - a) * ty) * amplitude;
                }
            }

            total += amplitude;
            amplitude *= 0.5f;
        }

        for (var i = 0; i < result.Length; i++)
        {
            result[i] /= total;
        }

        return result;
    }

    /// <summary>A tileable grey noise texture (repeat wrap): r = g = b = the noise, alpha 1.</summary>
    public static Texture2D Noise(int size, int cells, int seed, int octaves = 3, string name = "noise")
    {
        var values = ValueNoise(size, cells, seed, octaves);
        var t = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var v = values[y * size + x];
                t.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Four independent tileable noises in r, g, b and a (one texture fetch gives four patterns).</summary>
    public static Texture2D NoisePack(int size, int cells, int seed, string name = "noise pack")
    {
        var r = ValueNoise(size, cells, seed, 3);
        var g = ValueNoise(size, cells * 2, seed + 1, 2);
        var b = ValueNoise(size, Math.Max(1, cells / 2), seed + 2, 3);
        var a = ValueNoise(size, cells * 4, seed + 3, 1);
        var t = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Repeat };
        for (var i = 0; i < size * size; i++)
        {
            t.SetPixel(i % size, i / size, new Color(r[i], g[i], b[i], a[i]));
        }

        t.Apply();
        return t;
    }

    /// <summary>A soft white disc: bright core, alpha falling to 0 at the rim.</summary>
    public static Texture2D Orb(int size, string name = "orb")
    {
        var t = new Texture2D(size, size, name);
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                var core = Math.Clamp(1f - d, 0f, 1f);
                var alpha = Math.Clamp((1f - d) * 3f, 0f, 1f);
                var v = 0.55f + 0.45f * MathF.Pow(core, 0.5f);
                t.SetPixel(x, y, new Color(v, v, v, alpha));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A square 9-slice panel: a bright 2-pixel rim, a lighter border band and a darker centre.</summary>
    public static Texture2D Panel(int size, int border, string name = "panel")
    {
        var t = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                var v = edge < 2 ? 1f : edge < border ? 0.75f : 0.55f;
                t.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// Signed distance to a rounded rectangle centred in the unit square (u, v in 0..1), with half-size
    /// <paramref name="halfSize"/> and corner <paramref name="radius"/>: negative inside.
    /// </summary>
    public static float RoundedRectDistance(float u, float v, Vector2 halfSize, float radius)
    {
        var q = new Vector2(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) - halfSize + new Vector2(radius);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>1 inside the edge, 0 outside, with a linear ramp of <paramref name="feather"/> across it.</summary>
    public static float Coverage(float distance, float feather) =>
        Math.Clamp(0.5f - distance / Math.Max(feather, 1e-5f), 0f, 1f);

    /// <summary>A white rounded-rectangle alpha mask.</summary>
    public static Texture2D RoundedRectMask(int width, int height, float radius, float feather, string name = "mask")
    {
        var half = new Vector2(0.5f - feather, 0.5f - feather);
        return FromFunction(width, height, name, (u, v) =>
        {
            var a = Coverage(RoundedRectDistance(u, v, half, radius), feather);
            return new Color(1f, 1f, 1f, a);
        });
    }

    /// <summary>The same integer hash on every platform, in 0..1.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static float[] Lattice(int n, int seed)
    {
        var cells = new float[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                cells[y * n + x] = Hash(x, y, seed);
            }
        }

        return cells;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
