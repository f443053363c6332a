namespace Norva.Engine;

/// <summary>A scene or UI camera: projection settings only; drawing reads them.</summary>
public sealed class Camera : Behaviour
{
    public bool orthographic = true;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public int depth;
}
