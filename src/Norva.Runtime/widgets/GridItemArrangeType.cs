namespace Norva.Runtime;

/// <summary>The corner a grid lays its items out from.</summary>
public enum GridItemArrangeType
{
    TopLeftToBottomRight = 0,
    BottomLeftToTopRight = 1,
    TopRightToBottomLeft = 2,
    BottomRightToTopLeft = 3,
}
