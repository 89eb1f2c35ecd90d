/*
 * Checks the float, int and vector range types on ordinary, reversed, zero-width and extreme
 * bounds. Interpolation turns a fraction into a value, inverse interpolation does the opposite,
 * and remapping chains the two, so a zero-width source falls back to the minimum throughout.
 * Random draws use seeded generators where a test passes one in, and otherwise check bounds alone.
 * The last test covers the defaults of the option attributes.
 */
using System.Numerics;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Utility;

public class RangeTypeTests
{
    /// <summary>
    /// LerpNeg1Pos1 maps -1..1 onto the range, so 0 gives the middle, 4, and -3 is limited to -1
    /// and gives 2. Unclamped, 1.5 gives 2 + 1.5 * 4 = 8, while Lerp01 stops at 6. Descending
    /// starts from the maximum: 6 - 0.25 * 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f, "LerpClampedDescending", 0.25f, 5f)]
    [InlineData(2f, 6f, "InverseLerp", 7f, 1f)]
    [InlineData(3f, 3f, "InverseLerp", 3f, 0f)]
    [InlineData(6f, 2f, "Clamp", 4f, 6f)] // below min wins before the max test
    [InlineData(2f, 6f, "Clamp", 7f, 6f)]
    [InlineData(2f, 6f, "Lerp01", 1.5f, 6f)]
    [InlineData(2f, 6f, "LerpUnclamped", 1.5f, 8f)]
    [InlineData(2f, 6f, "LerpNeg1Pos1", 0f, 4f)]
    [InlineData(2f, 6f, "LerpNeg1Pos1", -3f, 2f)]
    public void MinMaxFloatOperations(float min, float max, string op, float arg, float expected)
    {
        var range = new MinMaxFloat(min, max);
        // Inline data cannot carry delegates, so the method is picked by name, and a mistyped name
        // throws instead of passing quietly.
        float actual = op switch
        {
            "LerpClampedDescending" => range.LerpClampedDescending(arg),
            "InverseLerp" => range.InverseLerp(arg),
            "Clamp" => range.Clamp(arg),
            "Lerp01" => range.Lerp01(arg),
            "LerpUnclamped" => range.LerpUnclamped(arg),
            "LerpNeg1Pos1" => range.LerpNeg1Pos1(arg),
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, actual, 5);
    }

    [Fact]
    public void MinMaxFloatRemapAndText()
    {
        var range = new MinMaxFloat(10f, 20f);
        Assert.Equal(15f, range.Remap(5f, 0f, 10f));
        // The source range 3..3 has no width, so the fraction is taken as 0 and the result is the
        // minimum.
        Assert.Equal(10f, range.Remap(5f, 3f, 3f));
        Assert.Equal("[10, 20.5]", new MinMaxFloat(10f, 20.5f).ToString());
        Assert.Equal(3f, new MinMaxFloat(3f).Midpoint);
    }

    [Fact]
    public void MinMaxFloatRandomStaysInsideEitherOrder()
    {
        var random = new Random(7);
        foreach (var range in new[] { new MinMaxFloat(1f, 2f), new MinMaxFloat(2f, 1f) })
        {
            for (int i = 0; i < 500; i++)
            {
                float v = range.RandomValue(random);
                Assert.InRange(v, 1f, 2f);
            }
        }
        // The literal 4.0000001f rounds to 4f, so this is a zero-width range and must return
        // exactly 4.
        Assert.Equal(4f, new MinMaxFloat(4f, 4.0000001f).RandomValue(random));
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(new MinMaxFloat(5f, -5f).RandomValue(), -5f, 5f);
            Assert.InRange(new MinMaxVector3(Vector3.Zero, Vector3.One).RandomInBox().Z, 0f, 1f);
        }
    }

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Fractions outside 0..1 are
    /// limited first, so 2 gives the maximum and -1 the minimum.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0.5f, 2)]
    [InlineData(0, 7, 0.5f, 4)]
    [InlineData(0, 10, 2f, 10)]
    [InlineData(-10, 10, -1f, -10)]
    public void MinMaxIntLerpRoundsHalfToEven(int min, int max, float t, int expected) =>
        Assert.Equal(expected, new MinMaxInt(min, max).Lerp01(t));

    [Fact]
    public void MinMaxIntQueries()
    {
        // The middle of -3 and 0 is -1.5, which is cut towards zero to -1; rounding down would
        // give -2.
        Assert.Equal(-1, new MinMaxInt(-3, 0).Midpoint);
        // Adding these two bounds as ints would overflow, so the midpoint has to be worked out
        // without that.
        Assert.Equal(int.MaxValue - 1, new MinMaxInt(int.MaxValue - 2, int.MaxValue).Midpoint);
        Assert.Equal(3, new MinMaxInt(1, 5).Clamp(3));
        Assert.Equal(5, new MinMaxInt(1, 5).Clamp(9));
        Assert.Equal(1, new MinMaxInt(1, 5).Clamp(-9));
        Assert.Equal(0.5f, new MinMaxInt(0, 10).InverseLerp(5));
        Assert.Equal(0f, new MinMaxInt(4, 4).InverseLerp(9));
        Assert.Equal(2, new MinMaxInt(0, 10).Remap(0.5f, 0f, 2f)); // 2.5 rounds to even
        Assert.Equal("[1, 3]", new MinMaxInt(1, 3).ToString());
    }

    [Fact]
    public void MinMaxIntRandomIncludesBothEndsAndSurvivesIntMax()
    {
        var random = new Random(11);
        var seen = new HashSet<int>();
        // 400 draws over three values make it practically certain that each turns up, which shows
        // that the maximum is included.
        for (int i = 0; i < 400; i++) seen.Add(new MinMaxInt(1, 3).RandomValue(random));
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(v => v));

        for (int i = 0; i < 200; i++)
        {
            // Random.Next excludes its upper bound, and adding 1 to int.MaxValue to include it
            // would overflow.
            int v = new MinMaxInt(int.MaxValue - 1, int.MaxValue).RandomValue(random);
            Assert.True(v >= int.MaxValue - 1);
        }
        Assert.Equal(int.MaxValue, new MinMaxInt(int.MaxValue).RandomValue(random));
        // This range holds 2^32 values, more than an int can count. Any int satisfies the
        // assertion, so the point is that the call returns.
        int full = new MinMaxInt(int.MinValue, int.MaxValue).RandomValue(random);
        Assert.InRange(full, int.MinValue, int.MaxValue);
    }

    [Fact]
    public void MinMaxVector3Projection()
    {
        var range = new MinMaxVector3(Vector3.Zero, new Vector3(10f, 0f, 0f));
        // The point is projected onto the segment: the dot product 3 * 10 over the squared length
        // 100 gives 0.3, and the y and z offsets have no effect.
        Assert.Equal(0.3f, range.InverseLerp(new Vector3(3f, 5f, -2f)), 5);
        Assert.Equal(0f, new MinMaxVector3(Vector3.One).InverseLerp(new Vector3(4f)));
        Assert.Equal(new Vector3(5f, 0f, 0f), range.Midpoint);
        Assert.Equal(10f, range.Distance);
        Assert.Equal(new Vector3(10f, 0f, 0f), range.LerpNeg1Pos1(5f));
        // Projection puts the point a tenth of the way along the source, so it lands at x = 1
        // whatever its y and z are.
        Assert.Equal(new Vector3(1f, 0f, 0f),
            range.RemapProjected(new Vector3(1f, 9f, 9f), Vector3.Zero, new Vector3(10f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, range.RemapProjected(Vector3.One, Vector3.One, Vector3.One));
        // Here each axis has its own fraction: x is 1 of 2, giving 5, while the zero-width y and z
        // sources must not produce NaN.
        Assert.Equal(new Vector3(5f, 0f, 0f),
            range.RemapPerComponent(new Vector3(1f, 7f, 0f), Vector3.Zero, new Vector3(2f, 7f, 0f)));
    }

    [Fact]
    public void MinMaxVector3ClampAndRandomUseEachAxisBounds()
    {
        // The y bounds are reversed and the z bounds equal, so each axis must sort its own limits;
        // y = 0 then clamps to 2.
        var range = new MinMaxVector3(new Vector3(1f, 5f, -1f), new Vector3(3f, 2f, -1f));
        Assert.Equal(new Vector3(3f, 2f, -1f), range.Clamp(new Vector3(9f, 0f, 4f)));
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            Vector3 v = range.RandomInBox(random);
            Assert.InRange(v.X, 1f, 3f);
            Assert.InRange(v.Y, 2f, 5f);
            Assert.Equal(-1f, v.Z);
            Vector3 s = range.RandomOnSegment(random);
            // A point on the segment has the same fraction on x as along the whole line, for
            // example x = 2 gives 0.5. A point drawn from the box generally does not.
            Assert.Equal(range.InverseLerp(s), (s.X - 1f) / 2f, 3);
        }
        Assert.Equal("[<1, 5, -1> -> <3, 2, -1>]", range.ToString());
    }

    [Fact]
    public void OptionAttributesDefaults()
    {
        var plain = new MinMaxFloatOptionsAttribute();
        Assert.True(plain.showSlider);
        Assert.False(plain.useLimits);
        // Passing limits to the constructor is what turns them on; the slider stays enabled either
        // way.
        var limited = new MinMaxIntOptionsAttribute(2, 9);
        Assert.True(limited.useLimits);
        Assert.True(limited.showSlider);
        Assert.Equal((2, 9), (limited.limitMin, limited.limitMax));
    }
}
