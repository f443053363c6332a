namespace Norva.Engine.UI;

/// <summary>A component that rewrites its graphic's mesh each time the mesh is built, before drawing.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
