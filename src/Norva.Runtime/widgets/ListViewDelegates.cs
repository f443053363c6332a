namespace Norva.Runtime;

// What a list view asks of its script and tells it.

/// <summary>The item factory: an item from <see cref="ListView.NewListViewItem"/> filled for the index, or nothing.</summary>
public delegate ListViewItem? OnListViewGetItemByIndex(int index);

/// <summary>The list's object has started.</summary>
public delegate void OnListViewStart();

/// <summary>A snap has finished on this item.</summary>
public delegate void OnListViewSnapItemFinished(ListViewItem item);

/// <summary>The item nearest the snap point changed.</summary>
public delegate void OnListViewSnapNearestChanged(ListViewItem item);
