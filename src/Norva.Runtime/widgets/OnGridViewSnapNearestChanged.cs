namespace Norva.Runtime;

/// <summary>The cell nearest the snap point changed.</summary>
public delegate void OnGridViewSnapNearestChanged();
