using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>One vertex of a graphic's mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0, uv1, uv2, uv3;

    public static UIVertex simpleVert => new() { normal = new Vector3(0, 0, -1), tangent = new Vector4(1, 0, 0, -1), color = new Color32(255, 255, 255, 255) };
}
