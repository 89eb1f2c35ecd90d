/*
 * Checks the stick dead zone along X: up to 0.125 reads as 0, from 0.925 as 1, and 0.525, halfway
 * between, as 0.5, with the sign kept and NaN read as 0.
 */
using System.Numerics;
using VaskKrevlin.Engine.Backends.Raylib;

namespace VaskKrevlin.Engine.Tests.Input;

public class StickDeadZoneTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.125f, 0f, 0f)]
    [InlineData(0.525f, 0f, 0.5f)]
    [InlineData(0.925f, 0f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-0.525f, 0f, -0.5f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Real_sticks_rest_at_zero_and_reach_one_before_the_rim(float x, float y, float expectedX)
    {
        var v = RaylibInputBackend.DeadZone(new Vector2(x, y));

        Assert.Equal(expectedX, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
    }
}
