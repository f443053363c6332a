namespace Norva.Runtime;

/// <summary>The item factory: the item of a cell, or none for no item now.</summary>
public delegate GridViewItem? OnGridViewGetItemByRowColumn(int itemIndex, int row, int col);
