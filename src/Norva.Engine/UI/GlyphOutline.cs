using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>Undoes the glyph enlargement of an outline mesh, so the window can draw each glyph as it was with
/// copies around it: every corner moved out by the width (away from its triangle's box centre), its texture
/// coordinate moved along the triangle's edges in step.</summary>
internal static class GlyphOutline
{
    /// <summary>The triangle before it was grown by <paramref name="w"/>: positions and texture coordinates.</summary>
    public static void Restore(in UIVertex a, in UIVertex b, in UIVertex c, float w, Span<Vector2> positions, Span<Vector2> uvs)
    {
        Vector2 pa = XY(a.position), pb = XY(b.position), pc = XY(c.position);
        // The box centre does not move: its left and right edges move out by the same width.
        float cx = (MathF.Min(pa.X, MathF.Min(pb.X, pc.X)) + MathF.Max(pa.X, MathF.Max(pb.X, pc.X))) / 2;
        float cy = (MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)) + MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))) / 2;
        Span<Vector2> d = stackalloc Vector2[3];
        Vector2 Out(Vector2 p) => new(p.X > cx ? w : -w, p.Y > cy ? w : -w);
        d[0] = Out(pa); d[1] = Out(pb); d[2] = Out(pc);
        positions[0] = pa - d[0]; positions[1] = pb - d[1]; positions[2] = pc - d[2];
        uvs[0] = new Vector2(a.uv0.X, a.uv0.Y); uvs[1] = new Vector2(b.uv0.X, b.uv0.Y); uvs[2] = new Vector2(c.uv0.X, c.uv0.Y);

        Vector2 ab = positions[1] - positions[0], bc = positions[2] - positions[1];
        bool firstIsX = MathF.Abs(Vector2.Dot(Unit(ab), Vector2.UnitX)) > MathF.Abs(Vector2.Dot(Unit(bc), Vector2.UnitX));
        Vector2 x = firstIsX ? ab : bc, y = firstIsX ? bc : ab;
        if (x.Length() < 1e-5f || y.Length() < 1e-5f) return; // the effect left such texture coordinates alone
        float sx = Vector2.Dot(x, Vector2.UnitX) > 0 ? 1 : -1, sy = Vector2.Dot(y, Vector2.UnitY) > 0 ? 1 : -1;
        // grown uv_k = uv_k + p_k (uv_B - uv_A) + q_k (uv_C - uv_B), with p and q taken by the edge each one scaled.
        Span<float> m = stackalloc float[9];
        for (int k = 0; k < 3; k++)
        {
            float alongX = d[k].X * sx / x.Length(), alongY = d[k].Y * sy / y.Length();
            float p = firstIsX ? alongX : alongY, q = firstIsX ? alongY : alongX;
            m[k * 3 + 0] = (k == 0 ? 1 : 0) - p;
            m[k * 3 + 1] = (k == 1 ? 1 : 0) + p - q;
            m[k * 3 + 2] = (k == 2 ? 1 : 0) + q;
        }
        float det = Det(m);
        if (MathF.Abs(det) < 1e-8f) return;
        Span<float> us = [uvs[0].X, uvs[1].X, uvs[2].X], vs = [uvs[0].Y, uvs[1].Y, uvs[2].Y];
        for (int k = 0; k < 3; k++)
            uvs[k] = new Vector2(Solve(m, us, k, det), Solve(m, vs, k, det));
    }

    private static float Det(ReadOnlySpan<float> m)
        => m[0] * (m[4] * m[8] - m[5] * m[7]) - m[1] * (m[3] * m[8] - m[5] * m[6]) + m[2] * (m[3] * m[7] - m[4] * m[6]);

    // Cramer's rule: column k replaced by the right-hand side.
    private static float Solve(ReadOnlySpan<float> m, ReadOnlySpan<float> rhs, int k, float det)
    {
        Span<float> t = stackalloc float[9];
        m.CopyTo(t);
        for (int row = 0; row < 3; row++) t[row * 3 + k] = rhs[row];
        return Det(t) / det;
    }

    private static Vector2 XY(Vector3 p) => new(p.X, p.Y);
    private static Vector2 Unit(Vector2 p) => p.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(p);
}
