namespace Norva.Engine;

/// <summary>Fills one frame of touches (and the pointer's hover position) at the start of the frame.</summary>
public interface ITouchSource
{
    void Fill(TouchFrame frame, double time);
}
