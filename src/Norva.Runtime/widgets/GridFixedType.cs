namespace Norva.Runtime;

/// <summary>Which of a grid's counts is fixed; the other grows with the item count.</summary>
public enum GridFixedType
{
    ColumnCountFixed = 0,
    RowCountFixed = 1,
}
