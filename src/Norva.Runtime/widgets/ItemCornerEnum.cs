namespace Norva.Runtime;

/// <summary>An item's corners, in the order a rectangle's corners are read.</summary>
public enum ItemCornerEnum
{
    LeftBottom = 0,
    LeftTop = 1,
    RightTop = 2,
    RightBottom = 3,
}
