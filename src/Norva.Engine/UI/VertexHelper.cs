using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>A graphic's mesh while it is built and modified: vertices and triangles (three indices each).</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_Vertices = new();
    private readonly List<int> m_Indices = new();

    public int currentVertCount => m_Vertices.Count;
    public int currentIndexCount => m_Indices.Count;

    internal List<UIVertex> Vertices => m_Vertices;
    internal List<int> Indices => m_Indices;

    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
    }

    public void AddVert(UIVertex v) => m_Vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv0;
        m_Vertices.Add(v);
    }

    public void AddTriangle(int a, int b, int c)
    {
        m_Indices.Add(a);
        m_Indices.Add(b);
        m_Indices.Add(c);
    }

    /// <summary>Four corners as one quad: triangles (0, 1, 2) and (2, 3, 0) of them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = m_Vertices.Count;
        for (int i = 0; i < 4; i++) m_Vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad: corners (min, min), (min, max), (max, max), (max, min) with the matching
    /// texture coordinates, triangles (0, 1, 2) and (2, 3, 0) of them.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 colour)
    {
        int start = m_Vertices.Count;
        AddVert(new Vector3(min.X, min.Y, 0), colour, new Vector4(uvMin.X, uvMin.Y, 0, 0));
        AddVert(new Vector3(min.X, max.Y, 0), colour, new Vector4(uvMin.X, uvMax.Y, 0, 0));
        AddVert(new Vector3(max.X, max.Y, 0), colour, new Vector4(uvMax.X, uvMax.Y, 0, 0));
        AddVert(new Vector3(max.X, min.Y, 0), colour, new Vector4(uvMax.X, uvMin.Y, 0, 0));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = m_Vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => m_Vertices[i] = vertex;

    /// <summary>The mesh as a triangle stream: three vertices per triangle, in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int i in m_Indices) stream.Add(m_Vertices[i]);
    }

    /// <summary>Appends a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = m_Vertices.Count;
        int whole = stream.Count - stream.Count % 3;
        for (int i = 0; i < whole; i++)
        {
            m_Vertices.Add(stream[i]);
            m_Indices.Add(start + i);
        }
    }
}
