namespace Norva.Runtime;

/// <summary>2D (the XY plane, 2D colliders) or 3D (the XZ plane, 3D colliders).</summary>
public enum DimensionMode { Two = 0, Three = 1 }
