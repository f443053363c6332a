using System.Numerics;

namespace Norva.Runtime;

/// <summary>What a play request carries besides its parameters: the world position (kept, not applied).</summary>
public sealed class PlaySoundInfoShell
{
    public Vector3 WorldPosition { get; set; }

    public static PlaySoundInfoShell Create(Vector3 worldPosition) => new() { WorldPosition = worldPosition };

    public void Clear() => WorldPosition = Vector3.Zero;
}
