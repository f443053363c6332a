namespace Norva.Runtime;

/// <summary>Where <see cref="PersistComponent"/> keeps a section.</summary>
public enum PersistWayType : byte
{
    /// <summary>One encrypted file per section in the persistent folder.</summary>
    FileFragment = 0,
    /// <summary>The engine's key-value preferences.</summary>
    PlayerPrefs = 1,
}
