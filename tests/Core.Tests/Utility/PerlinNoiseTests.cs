/*
 * Tests the properties callers of the noise function rely on: repeatable values between 0 and 1, a
 * wide and balanced spread, smooth change, and variation along both axes.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Utility;

public class PerlinNoiseTests
{
    [Fact]
    public void IsDeterministicAndInUnitRange()
    {
        // Sweeps x from -185 to about 185 and y from 7.67 down to about -5.3, so negative
        // coordinates are covered too.
        for (int i = -500; i < 500; i++)
        {
            float x = i * 0.37f;
            float y = 1.17f - i * 0.013f;
            float a = PerlinNoise.Noise(x, y);
            Assert.Equal(a, PerlinNoise.Noise(x, y));
            Assert.InRange(a, 0f, 1f);
        }
    }

    [Fact]
    public void SignedFormSpansNearlyMinusOneToOne()
    {
        // The bot's arguments: x drifts with the tick, y is rating * 0.001 plus a fixed offset.
        float lo = 1f, hi = -1f;
        double sum = 0;
        int count = 0;
        foreach (float offset in new[] { 0.17f, 0.5f, 0.31f, 0.85f, 0.25f })
        {
            for (int elo = 0; elo <= 2000; elo += 500)
            {
                // Steps of 13 give 5042 ticks for each of the 25 offset and rating pairs, about
                // 126000 samples in total.
                for (int tick = 0; tick < 65536; tick += 13)
                {
                    float signed = 2f * PerlinNoise.Noise(3.11f + tick * 0.017f, elo * 0.001f + offset) - 1f;
                    lo = MathF.Min(lo, signed);
                    hi = MathF.Max(hi, signed);
                    sum += signed;
                    count++;
                }
            }
        }
        // A signed value beyond 0.9 needs raw noise above 0.95, and one below -0.9 needs it under
        // 0.05.
        Assert.True(lo < -0.9f, $"lowest {lo}");
        Assert.True(hi > 0.9f, $"highest {hi}");
        Assert.InRange(sum / count, -0.05, 0.05);
    }

    [Fact]
    public void IsContinuous()
    {
        float previous = PerlinNoise.Noise(-20f, 1.5f);
        for (int i = 1; i < 40000; i++)
        {
            // Computing x from i avoids the rounding error that repeated addition would build up.
            float x = -20f + i * 0.001f;
            float value = PerlinNoise.Noise(x, 1.5f);
            // A change under 0.01 per step of 0.001 allows a slope of up to about 10.
            Assert.True(MathF.Abs(value - previous) < 0.01f, $"jump at {x}");
            previous = value;
        }
    }

    [Fact]
    public void IsNotConstantAlongEitherAxis()
    {
        Assert.NotEqual(PerlinNoise.Noise(10.3f, 1.2f), PerlinNoise.Noise(11.7f, 1.2f));
        Assert.NotEqual(PerlinNoise.Noise(10.3f, 1.2f), PerlinNoise.Noise(10.3f, 2.6f));
        // NaN gives the midpoint, which becomes 0 in the signed form.
        Assert.Equal(0.5f, PerlinNoise.Noise(float.NaN, 1f));
    }
}
