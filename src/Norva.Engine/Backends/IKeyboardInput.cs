namespace Norva.Engine;

/// <summary>Keys and typed characters since the last frame, written into the frame's input state.</summary>
public interface IKeyboardInput
{
    void Read(InputState state);
}
