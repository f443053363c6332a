namespace Norva.Runtime;

/// <summary>Settings a script hands to the grid view at set-up; a field left unset keeps the view's value.</summary>
/// <remarks>Each field holds a value of its kind or nothing: a 2D vector, a padding record, a fixed type, a count.</remarks>
public sealed class GridViewSettingParam
{
    public object? mItemSize;
    public object? mPadding;
    public object? mItemPadding;
    public object? mGridFixedType;
    public object? mFixedRowOrColumnCount;
}
