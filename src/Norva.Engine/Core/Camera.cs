namespace Norva.Engine;

/// <summary>A scene or UI camera: projection settings; the engine draws the sprite renderers through every enabled one.</summary>
public sealed class Camera : Behaviour
{
    public bool orthographic = true;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public int depth;
    /// <summary>Layers of the objects this camera draws (bit per layer); 0 draws nothing (a camera only for conversions).</summary>
    public int cullingMask = -1;

    internal override void InvokeOnEnable() => World.Current.Sprites.AddCamera(this);
    internal override void InvokeOnDisable() => World.Current.Sprites.RemoveCamera(this);
}
