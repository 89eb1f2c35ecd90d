/*
 * Pins the outward form of the shared records: exact JSON text, enum numbers and names, the order
 * of the known ids, and what default values turn into. The JSON record tests write a value,
 * compare the whole string, then read it back and compare fields, so a break in either direction
 * shows up. The tests share no mutable state and can run in any order.
 */
using System.Text.Json;
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests;

/// <summary>What the records promise the rest of the program: JSON shape, text parsing, defaults.</summary>
public class SharedRecordContractTests
{
    [Fact]
    public void ProfileTravelsAsJsonUnderItsFieldNames()
    {
        var profile = new PlayerProfileSnapshot("Ann", "arbiter_core", "wardens_pledge_a", "gold_1");
        string json = JsonSerializer.Serialize(profile);
        // The whole string is compared, so renaming a field or changing the order of writing fails
        // here even if the record still reads back correctly.
        Assert.Equal("{\"displayName\":\"Ann\",\"profileIconId\":\"arbiter_core\",\"profileBorderId\":\"wardens_pledge_a\",\"rankId\":\"gold_1\"}", json);

        var back = JsonSerializer.Deserialize<PlayerProfileSnapshot>(json);
        Assert.Equal(("Ann", "arbiter_core", "wardens_pledge_a", "gold_1"),
            (back.displayName, back.profileIconId, back.profileBorderId, back.rankId));
    }

    [Fact]
    public void IdentityTravelsAsJsonWithIntegerSlotAndNestedProfile()
    {
        var identity = new NetworkPlayerIdentity(NetworkPlayerSlot.Top, "p-7", new PlayerProfileSnapshot("Bo", "i", "b", "r"));
        string json = JsonSerializer.Serialize(identity);
        // Top is written as the bare number 2 and the profile as a nested object, so renumbering
        // the slot enum would change this JSON.
        Assert.Equal("{\"playerSlot\":2,\"playerId\":\"p-7\",\"profile\":{\"displayName\":\"Bo\",\"profileIconId\":\"i\",\"profileBorderId\":\"b\",\"rankId\":\"r\"}}", json);

        var back = JsonSerializer.Deserialize<NetworkPlayerIdentity>(json);
        Assert.Equal((NetworkPlayerSlot.Top, "p-7", "Bo"), (back.playerSlot, back.playerId, back.profile.displayName));
        Assert.True(back.IsAssigned);
    }

    [Fact]
    public void GameTypeTravelsAsItsInteger()
    {
        Assert.Equal("1", JsonSerializer.Serialize(GameType.DualBall));
        Assert.Equal(GameType.DualBall, JsonSerializer.Deserialize<GameType>("1"));
    }

    [Theory]
    [InlineData(typeof(BrickFaction), "rEd", (int)BrickFaction.Red)]
    [InlineData(typeof(NetworkPlayerSlot), "top", (int)NetworkPlayerSlot.Top)]
    [InlineData(typeof(PlayerMode), "onlinepvp", (int)PlayerMode.OnlinePvP)]
    [InlineData(typeof(GameType), "DUALBALL", (int)GameType.DualBall)]
    [InlineData(typeof(BoardType), "crown", (int)BoardType.Crown)]
    [InlineData(typeof(WardenAbilityKind), "disrupt", (int)WardenAbilityKind.Disrupt)]
    public void EnumsParseFromTextIgnoringCase(Type type, string text, int expected)
    {
        // TryParse hands back a boxed enum of the given type, and converting it to int lets one
        // test body serve unrelated enums.
        Assert.True(Enum.TryParse(type, text, ignoreCase: true, out object? value));
        Assert.Equal(expected, Convert.ToInt32(value));
    }

    [Fact]
    public void KnownIdListHasFortySevenEntriesInOrder()
    {
        Assert.Equal(47, VaskSharedIds.AllKnownIds.Count);
        // Fixed positions catch an insertion or swap that keeps the count at 47 but shifts these
        // ids; 46 is the last index.
        Assert.Equal("wardens", VaskSharedIds.AllKnownIds[0]);
        Assert.Equal("equalizer", VaskSharedIds.AllKnownIds[12]);
        Assert.Equal("rank_crown", VaskSharedIds.AllKnownIds[38]);
        Assert.Equal("wardens_pledge_a", VaskSharedIds.AllKnownIds[46]);
        Assert.False(VaskSharedIds.ContainsKnownId("Wardens"));
        Assert.Equal(12, VaskLiveConfigVersions.All.Count);
        Assert.All(VaskLiveConfigVersions.All, v => Assert.Equal(v.CatalogId + ".v1", v.VersionedId));
    }

    [Fact]
    public void OddEnumValuesFormatAsTheirFallbacks()
    {
        Assert.Equal("Neutral", Terminology.FormatFaction((BrickFaction)7));
        Assert.Equal("Node", Terminology.FormatTier((BrickTier)7));
        // The defined Neutral member prints as "Violet", so the "Neutral" returned for the
        // undefined value 7 is fallback text and not that member's label.
        Assert.Equal("Violet", Terminology.FormatFaction(BrickFaction.Neutral));
        Assert.Equal("nope", Terminology.Get("nope"));
        Assert.Equal("fb", Terminology.Get("nope", "fb"));
    }

    [Fact]
    public void DefaultLoadoutsAreNotConfiguredAndSanitiseToDefaults()
    {
        Assert.False(default(WardenVisualLoadout).IsConfigured);
        // A default struct skips the constructor, so Sanitized has to supply both ids itself.
        Assert.Equal(("equalizer", "default"), (default(WardenVisualLoadout).Sanitized().wardenId, default(WardenVisualLoadout).Sanitized().wardenSkinId));
        Assert.Equal(WardenAbilityKind.Equaliser, new WardenVisualLoadout("MISSILE", null).AbilityKind);
        Assert.Equal(WardenAbilityKind.Disrupt, new WardenVisualLoadout(" disruptor ", null).AbilityKind);
        Assert.False(default(KrevlinVisualLoadout).IsConfigured);
        Assert.False(default(FalloutVisualLoadout).IsConfigured);
        Assert.False(default(FieldVisualLoadout).IsConfigured);
        Assert.Equal("default", default(FieldVisualLoadout).Sanitized().fieldSkinId);
    }
}
