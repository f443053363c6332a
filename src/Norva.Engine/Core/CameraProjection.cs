using System.Numerics;

namespace Norva.Engine;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 origin { get; } = origin;
    public Vector3 direction { get; } = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>Screen (pixels, y up) to world conversions of a camera.</summary>
public static class CameraProjection
{
    /// <summary>The world point under a screen point, <c>screen.Z</c> world units in front of the camera.</summary>
    public static Vector3 ScreenToWorldPoint(this Camera camera, Vector3 screen)
    {
        Transform t = camera.transform;
        (float nx, float ny) = Normalised(screen);
        float halfH, halfW;
        if (camera.orthographic)
        {
            halfH = camera.orthographicSize;
            halfW = halfH * Aspect;
            return t.position + t.right * (nx * halfW) + t.up * (ny * halfH) + t.forward * screen.Z;
        }
        halfH = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad) * screen.Z;
        halfW = halfH * Aspect;
        return t.position + t.right * (nx * halfW) + t.up * (ny * halfH) + t.forward * screen.Z;
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public static Ray ScreenPointToRay(this Camera camera, Vector3 screen)
    {
        Vector3 near = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, camera.nearClipPlane));
        Vector3 direction = camera.orthographic ? camera.transform.forward : near - camera.transform.position;
        return new Ray(near, direction);
    }

    /// <summary>The screen point (pixels, y up) of a world point; z is its depth in front of the camera.</summary>
    public static Vector3 WorldToScreenPoint(this Camera camera, Vector3 world)
    {
        Transform t = camera.transform;
        Vector3 local = world - t.position;
        float depth = Vector3.Dot(local, t.forward);
        float halfH = camera.orthographic ? camera.orthographicSize : MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad) * depth;
        float halfW = halfH * Aspect;
        if (halfH == 0f || halfW == 0f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = Vector3.Dot(local, t.right) / halfW, ny = Vector3.Dot(local, t.up) / halfH;
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, depth);
    }

    /// <summary>A screen point as a fraction of the screen, (0,0) bottom left.</summary>
    public static Vector3 ScreenToViewportPoint(this Camera camera, Vector3 screen)
        => new(screen.X / Math.Max(1, Screen.width), screen.Y / Math.Max(1, Screen.height), screen.Z);

    public static Vector3 ViewportToWorldPoint(this Camera camera, Vector3 viewport)
        => camera.ScreenToWorldPoint(new Vector3(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z));

    private static float Aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    private static (float, float) Normalised(Vector3 screen)
        => (screen.X / Math.Max(1, Screen.width) * 2f - 1f, screen.Y / Math.Max(1, Screen.height) * 2f - 1f);
}
