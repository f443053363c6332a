namespace Norva.Runtime;

/// <summary>Named configuration values from the scrambled configuration asset.</summary>
public class ConfigComponent : NorvaComponent
{
}
