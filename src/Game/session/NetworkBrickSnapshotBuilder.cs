/*
 * Packs a brick view into its snapshot state and writes such a state back to a view, with decoding
 * left to NetworkSnapshotDecoder.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>One brick's snapshot state to and from its view.</summary>
public static class NetworkBrickSnapshotBuilder
{
    public static NetworkBrickState BuildState(byte brickId, IBrickView? brick)
    {
        // A brick that is not present gives the default state; its health of 0 makes IsDestroyed
        // true, but its brickId is 0 too, not the id passed in.
        if (!brick.IsPresent())
        {
            return default;
        }

        return new NetworkBrickState
        {
            brickId = brickId,
            flags = NetworkPacker.PackBrickFlags(brick!.Faction, brick.Tier, brick.IsCrown),
            health = NetworkPacker.PackHealth(brick.CurrentHealth),
        };
    }

    public static void ApplyState(IBrickView? brick, in NetworkBrickState state)
    {
        if (!brick.IsPresent())
        {
            return;
        }

        // The state is absolute, not a change, so applying the same one again sends the view the
        // same four values.
        brick!.SetFaction(GetFaction(state));
        brick.SetTier(GetTier(state));
        brick.SetCrown(IsCrown(state));
        brick.SetHealth(GetHealth(state));
    }

    public static BrickFaction GetFaction(in NetworkBrickState state) => NetworkSnapshotDecoder.GetFaction(state);

    public static BrickTier GetTier(in NetworkBrickState state) => NetworkSnapshotDecoder.GetTier(state);

    public static bool IsCrown(in NetworkBrickState state) => NetworkSnapshotDecoder.IsCrown(state);

    public static int GetHealth(in NetworkBrickState state) => NetworkSnapshotDecoder.GetHealth(state);

    public static BrickLocation GetLocation(in NetworkBrickState state) => NetworkSnapshotDecoder.GetLocation(state);

    /// <summary>
    /// Tests the packed health directly, so no decoding is needed and no other field matters.
    /// </summary>
    public static bool IsDestroyed(in NetworkBrickState state) => state.health == 0;
}
