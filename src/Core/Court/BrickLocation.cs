/*
 * Identifies a brick by row and column and compares by value, so two separately built locations
 * find the same dictionary entry.
 */
namespace VaskKrevlin.Core;

/// <summary>A brick's row and column: the key of every brick table.</summary>
public readonly struct BrickLocation : IEquatable<BrickLocation>
{
    public BrickLocation(BrickRow row, BrickColumn column)
    {
        Row = row;
        Column = column;
    }

    public BrickRow Row { get; }

    public BrickColumn Column { get; }

    public bool Equals(BrickLocation other) => Row == other.Row && Column == other.Column;

    public override bool Equals(object? obj) => obj is BrickLocation other && Equals(other);

    /// <summary>
    /// Hashes the same two fields that Equals compares; a field added to one must be added to both.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine((byte)Row, (byte)Column);

    public override string ToString() => $"{Row}-{Column}";

    public static bool operator ==(BrickLocation left, BrickLocation right) => left.Equals(right);

    public static bool operator !=(BrickLocation left, BrickLocation right) => !left.Equals(right);
}
