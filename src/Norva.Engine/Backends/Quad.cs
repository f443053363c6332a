using System.Numerics;

namespace Norva.Engine;

/// <summary>Four screen points (bottom-left, top-left, top-right, bottom-right) with texture coordinates (0..1, origin bottom left).</summary>
public struct Quad
{
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;

    public Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        this.p0 = p0; this.p1 = p1; this.p2 = p2; this.p3 = p3;
        this.uv0 = uv0; this.uv1 = uv1; this.uv2 = uv2; this.uv3 = uv3;
    }
}
