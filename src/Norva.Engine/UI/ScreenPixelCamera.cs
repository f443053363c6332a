using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>Keeps the camera on its object looking at the screen canvases so that its world units are screen
/// pixels (origin bottom left), as a camera for screen-space UI is; it draws nothing itself.</summary>
[DisallowMultipleComponent]
public sealed class ScreenPixelCamera : MonoBehaviour
{
    /// <summary>How far in front of the canvases the camera stands.</summary>
    public float distance = 100f;

    protected override void OnEnable() => Fit();

    protected internal override void Update() => Fit();

    private void Fit()
    {
        Camera? camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.orthographic = true;
        camera.orthographicSize = Math.Max(1, Screen.height) / 2f;
        transform.rotation = Quaternion.Identity;
        transform.position = new Vector3(Screen.width / 2f, Screen.height / 2f, -distance);
    }
}
