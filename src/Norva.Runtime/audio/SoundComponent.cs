namespace Norva.Runtime;

/// <summary>Sound groups and sound agents.</summary>
public class SoundComponent : NorvaComponent
{
}
