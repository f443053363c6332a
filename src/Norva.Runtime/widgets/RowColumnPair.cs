namespace Norva.Runtime;

/// <summary>Row and column of a grid cell, compared by value.</summary>
public struct RowColumnPair : IEquatable<RowColumnPair>
{
    public int mRow;
    public int mColumn;

    public RowColumnPair(int row, int column)
    {
        mRow = row;
        mColumn = column;
    }

    public readonly bool Equals(RowColumnPair other) => mRow == other.mRow && mColumn == other.mColumn;
    public override readonly bool Equals(object? obj) => obj is RowColumnPair other && Equals(other);

    // Row and column both count, so cells spread over a hash table instead of all colliding.
    public override readonly int GetHashCode() => HashCode.Combine(mRow, mColumn);

    public static bool operator ==(RowColumnPair a, RowColumnPair b) => a.Equals(b);
    public static bool operator !=(RowColumnPair a, RowColumnPair b) => !a.Equals(b);
    public override readonly string ToString() => Txt.Format("({0}, {1})", mRow, mColumn);
}
