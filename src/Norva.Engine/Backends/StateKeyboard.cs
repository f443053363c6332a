namespace Norva.Engine;

/// <summary>No keyboard of its own: the input state is what a test wrote into it.</summary>
public sealed class StateKeyboard : IKeyboardInput
{
    public void Read(InputState state) { }
}
