namespace Norva.Runtime;

/// <summary>Where a UI drag stands: none yet, its first moving frame, later moving frames, ended.</summary>
public enum DragPhase { None = 0, Begin = 1, OnGoing = 2, End = 3 }
