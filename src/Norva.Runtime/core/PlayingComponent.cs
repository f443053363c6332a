namespace Norva.Runtime;

/// <summary>A registered service with no behaviour of its own; the game proper runs in the scripts.</summary>
public class PlayingComponent : NorvaComponent
{
}
