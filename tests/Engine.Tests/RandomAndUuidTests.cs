/*
 * Checks the random helpers by drawing many values, and the UUID helpers by parsing, normalising
 * and comparing text. No seed is set, so the range checks must hold for each draw, while the
 * coverage check relies on odds.
 */
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Tests;

public class RandomAndUuidTests
{
    [Fact]
    public void Random_values_stay_inside_their_ranges()
    {
        for (var i = 0; i < 2000; i++)
        {
            var v = UniformRandom.Value;
            Assert.InRange(v, 0f, 1f);
            // The integer form leaves out its upper bound, so Range(3, 6) gives 3, 4 or 5. The
            // float form also takes its bounds in reverse order.
            Assert.InRange(UniformRandom.Range(3, 6), 3, 5);
            Assert.InRange(UniformRandom.Range(-1.5f, 2.5f), -1.5f, 2.5f);
            Assert.InRange(UniformRandom.Range(2f, -2f), -2f, 2f);
        }

        // An empty integer range returns its lower bound instead of throwing.
        Assert.Equal(4, UniformRandom.Range(4, 4));
        Assert.Equal(1.25f, UniformRandom.Range(1.25f, 1.25f));
        // Every integer in a small range comes up.
        var seen = Enumerable.Range(0, 500).Select(_ => UniformRandom.Range(0, 4)).ToHashSet();
        // A uniform source misses a given value in 500 draws with a chance of 0.75 to the power
        // 500.
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
    }

    [Theory]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E", true)]
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e}", false)]
    [InlineData("0f8fad5bd9cb469fa16570867728950e", false)]
    [InlineData(" 0f8fad5b-d9cb-469f-a165-70867728950e", false)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950g", false)]
    [InlineData("0f8fad5b-d9cb-469f-a16570867728950e-", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_hyphenated_form_parses(string? text, bool valid)
    {
        Assert.Equal(valid, Uuid.TryParse(text, out _));
        // Parsing accepts upper case, but the canonical text is lower case; rejected input gives
        // null.
        Assert.Equal(valid ? text!.ToLowerInvariant() : null, Uuid.ToCanonical(text));
    }

    [Fact]
    public void New_uuids_are_canonical_and_distinct()
    {
        var a = Uuid.NewString();
        Assert.Equal(a, Uuid.ToCanonical(a));
        Assert.NotEqual(a, Uuid.NewString());
        Assert.Matches("^[0-9a-f]{32}$", Uuid.NewCompact());
        Assert.True(Uuid.SameValue(a, a.ToUpperInvariant()));
        Assert.False(Uuid.SameValue(a, Uuid.NewString()));
    }
}
