namespace Norva.Runtime;

/// <summary>A glide ended on the item.</summary>
public delegate void OnGridViewSnapItemFinished(GridViewItem item);
