namespace Norva.Engine;

/// <summary>A system registered in a frame phase (see <see cref="World.AddSystem"/>).</summary>
public readonly record struct FrameSystem(FramePhase Phase, int Order, string Name);
