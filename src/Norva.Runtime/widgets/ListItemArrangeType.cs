namespace Norva.Runtime;

/// <summary>Where item 0 of a list sits and which way the list grows.</summary>
public enum ListItemArrangeType
{
    TopToBottom = 0,
    BottomToTop = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}
