namespace Norva.Runtime;

/// <summary>Player data by storage way, section and item.</summary>
public class PersistComponent : NorvaComponent
{
}
