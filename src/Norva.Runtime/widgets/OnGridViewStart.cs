namespace Norva.Runtime;

/// <summary>Fired when a grid view starts.</summary>
public delegate void OnGridViewStart();
