namespace VaskKrevlin.Core;

/// <summary>One row of a board layout.</summary>
public struct RowDef
{
    public BrickRow row;
    public BrickFaction faction;
    public BrickTier[] tiers;

    public RowDef(BrickRow row, BrickFaction faction, BrickTier[] tiers)
    {
        this.row = row;
        this.faction = faction;
        this.tiers = tiers;
    }
}
