/*
 * Adds shorthand for moving a rect transform by one edge or one coordinate at a time. Each setter
 * reads the current vector, changes a single component and assigns the vector back, so the other
 * components keep their values. The edge setters work on offsetMin and offsetMax, and the position
 * helpers on anchoredPosition or anchoredPosition3D. rectTransform supplies the receiver, and its
 * result needs a null check before a setter is called on it.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

// The layout transform of UI objects: its rectangle, edges and anchored position.
public static partial class NorvaEngineExtension
{
    /// <summary>The object's transform when it is a rect transform; null for a plain transform.</summary>
    public static RectTransform? rectTransform(this GameObject go) => go.transform as RectTransform;

    public static RectTransform? rectTransform(this Component c) => c.transform as RectTransform;

    /// <summary>
    /// Vector2 is a struct, so o is a copy; without the final assignment the rectangle would not
    /// change.
    /// </summary>
    public static void SetLeft(this RectTransform rt, float left) { Vector2 o = rt.offsetMin; o.X = left; rt.offsetMin = o; }
    /// <summary>
    /// The sign is flipped because right is an inset: SetRight(10) stores offsetMax.X = -10, and a
    /// negative argument pushes the edge outwards.
    /// </summary>
    public static void SetRight(this RectTransform rt, float right) { Vector2 o = rt.offsetMax; o.X = -right; rt.offsetMax = o; }
    /// <summary>
    /// Flipped like SetRight, on the Y of the same vector: SetTop(20) stores offsetMax.Y = -20 and
    /// leaves the right edge alone.
    /// </summary>
    public static void SetTop(this RectTransform rt, float top) { Vector2 o = rt.offsetMax; o.Y = -top; rt.offsetMax = o; }
    public static void SetBottom(this RectTransform rt, float bottom) { Vector2 o = rt.offsetMin; o.Y = bottom; rt.offsetMin = o; }

    public static void SetAnchoredPositionX3D(this RectTransform rt, float newValue) { Vector3 p = rt.anchoredPosition3D; p.X = newValue; rt.anchoredPosition3D = p; }
    public static void SetAnchoredPositionY3D(this RectTransform rt, float newValue) { Vector3 p = rt.anchoredPosition3D; p.Y = newValue; rt.anchoredPosition3D = p; }
    public static void SetAnchoredPositionZ3D(this RectTransform rt, float newValue) { Vector3 p = rt.anchoredPosition3D; p.Z = newValue; rt.anchoredPosition3D = p; }
    /// <summary>
    /// Relative to the current value, so repeated calls add up, unlike the Set forms.
    /// </summary>
    public static void AddAnchoredPositionX3D(this RectTransform rt, float deltaValue) { Vector3 p = rt.anchoredPosition3D; p.X += deltaValue; rt.anchoredPosition3D = p; }
    public static void AddAnchoredPositionY3D(this RectTransform rt, float deltaValue) { Vector3 p = rt.anchoredPosition3D; p.Y += deltaValue; rt.anchoredPosition3D = p; }
    public static void AddAnchoredPositionZ3D(this RectTransform rt, float deltaValue) { Vector3 p = rt.anchoredPosition3D; p.Z += deltaValue; rt.anchoredPosition3D = p; }

    public static void SetAnchoredPositionX(this RectTransform rt, float newValue) { Vector2 p = rt.anchoredPosition; p.X = newValue; rt.anchoredPosition = p; }
    public static void SetAnchoredPositionY(this RectTransform rt, float newValue) { Vector2 p = rt.anchoredPosition; p.Y = newValue; rt.anchoredPosition = p; }
    public static void AddAnchoredPositionX(this RectTransform rt, float deltaValue) { Vector2 p = rt.anchoredPosition; p.X += deltaValue; rt.anchoredPosition = p; }
    public static void AddAnchoredPositionY(this RectTransform rt, float deltaValue) { Vector2 p = rt.anchoredPosition; p.Y += deltaValue; rt.anchoredPosition = p; }

    /// <summary>Lays out the rectangle and everything below it now instead of at the end of the frame.</summary>
    public static void ForceRebuildLayoutImmediate(this RectTransform rt) => LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
}
