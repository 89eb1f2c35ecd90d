namespace VaskKrevlin.Game.Backend;

// The ranked hub's answer as plain records: the public fields are the JSON keys, in order. A key the answer
// leaves out leaves its field unset; the lists are never null once the client has read them.

/// <summary>The whole hub of the signed-in player.</summary>
public sealed class RankedHubSnapshot
{
    public RankedRankState? rankState;
    public RankedRankGuidance? rankGuidance;
    public RankedPlayerLoadout? currentLoadout;
    public RankedMatchHistoryEntry?[] matchHistory = Array.Empty<RankedMatchHistoryEntry?>();
    public RankedSeasonHistoryEntry?[] seasonHistory = Array.Empty<RankedSeasonHistoryEntry?>();
    public RankedLeaderboardEntry?[] leaderboard = Array.Empty<RankedLeaderboardEntry?>();
}

/// <summary>The player's place on the ladder; the screen shows only the rank id.</summary>
public sealed class RankedRankState
{
    public string? playerId;
    public string? seasonId;
    public string? rankId;
    public int rankProgress;
    public int winStreak;
    public int lossStreak;
    public int crownPromotionWins;
    public int crownLossStreak;
    public bool bronzeOnboardingComplete;
}

/// <summary>What moving up or down takes, and what the next rank pays; nextRankId is empty at the top.</summary>
public sealed class RankedRankGuidance
{
    public string? nextRankId;
    public string? rankUpRewardCurrencyId;
    public int rankUpRewardAmount;
    public bool canRankUp;
    public bool canRankDown;
    public int winsToRankUp;
    public int lossesToRankDown;
}

/// <summary>The Warden and skins a player brings.</summary>
public sealed class RankedPlayerLoadout
{
    public string? wardenId;
    public string? wardenSkinId;
    public string? krevlinSkinId;
    public string? brickSkinId;
    public string? wallSkinId;
    public string? falloutSkinId;
    public string? fieldSkinId;

    public static RankedPlayerLoadout? FromAccountLoadout(AccountLoadout? loadout) => loadout == null ? null : new RankedPlayerLoadout
    {
        wardenId = loadout.WardenId,
        wardenSkinId = loadout.WardenSkinId,
        krevlinSkinId = loadout.KrevlinSkinId,
        brickSkinId = loadout.BrickSkinId,
        wallSkinId = loadout.WallSkinId,
        falloutSkinId = loadout.FalloutSkinId,
        fieldSkinId = loadout.FieldSkinId,
    };
}

/// <summary>One player of a recorded match as they played it.</summary>
public sealed class RankedPlayerIdentity
{
    public string? playerId;
    public string? displayName;
    public string? profileIconId;
    public string? profileBorderId;
    public RankedPlayerLoadout? loadout;
}

/// <summary>One recent match; won is from the signed-in player's side, Azure is the bottom player.</summary>
public sealed class RankedMatchHistoryEntry
{
    public string? matchId;
    public string? completedAt;
    public bool won;
    public RankedPlayerIdentity? azurePlayer;
    public RankedPlayerIdentity? crimsonPlayer;
}

/// <summary>A past season and the rank reached in it.</summary>
public sealed class RankedSeasonHistoryEntry
{
    public string? seasonId;
    public string? rankId;
}

/// <summary>One player of the season's leaderboard.</summary>
public sealed class RankedLeaderboardEntry
{
    public string? playerId;
    public string? displayName;
    public string? profileIconId;
    public string? profileBorderId;
    public RankedPlayerLoadout? loadout;
    public string? rankId;
    public int wins;
    public int losses;
    public int winStreak;
}
