using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Lays the characters of a text on a circular arc around the text's origin, each turned to follow it.</summary>
public class TextEffectCurve : BaseMeshEffect
{
    public int radius = 100;
    public float spaceCoff = 1f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || radius == 0) return;
        UIVertex v = default;
        int quads = vh.currentVertCount / 4;
        for (int q = 0; q < quads; q++)
        {
            int first = 4 * q;
            UIVertex a = default, c = default;
            vh.PopulateUIVertex(ref a, first);
            vh.PopulateUIVertex(ref c, first + 2);
            Vector3 centre = (a.position + c.position) / 2f;
            float angle = MathF.PI / 2 - centre.X * spaceCoff / radius;
            var onArc = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0);
            // Move the centre to the origin, turn, then put it on the arc.
            Matrix4x4 t = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationZ(angle - MathF.PI / 2) * Matrix4x4.CreateTranslation(onArc);
            for (int k = 0; k < 4; k++)
            {
                vh.PopulateUIVertex(ref v, first + k);
                v.position = Vector3.Transform(v.position, t);
                vh.SetUIVertex(v, first + k);
            }
        }
    }
}
