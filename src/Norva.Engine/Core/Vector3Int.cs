namespace Norva.Engine;

/// <summary>Three whole numbers: a cell of a grid.</summary>
public readonly record struct Vector3Int(int x, int y, int z)
{
    public override string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
