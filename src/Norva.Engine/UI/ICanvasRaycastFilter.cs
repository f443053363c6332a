using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>A component on a graphic's object or above it that may turn pointer hits on that graphic away.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Whether <paramref name="screenPoint"/> (pixels, y up) may hit; <paramref name="eventCamera"/> is null for overlay canvases.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
