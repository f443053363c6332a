using System.Numerics;

namespace Norva.Engine;

/// <summary>A vertex as the renderer takes it: a screen point (origin bottom left), a texture coordinate, a colour.</summary>
public struct MeshVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;

    public MeshVertex(Vector2 position, Vector2 uv, Color32 color) { this.position = position; this.uv = uv; this.color = color; }
}
