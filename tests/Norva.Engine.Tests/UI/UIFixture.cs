/*
 * Builds canvases, rects and buttons for UI tests and plays a mouse against them through
 * Input.State. The pointer helpers write the position, change the button where needed and step the
 * world once, so a test can look at the result of exactly that frame. Points are in screen pixels,
 * while rects are placed relative to their parent.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

/// <summary>Canvases, images and a mouse driven frame by frame.</summary>
public abstract class UITest : EngineTest
{
    protected UITest() : base(0.1f) { }

    protected static Canvas MakeCanvas(string name, int order = 0, Transform? parent = null, bool raycaster = true)
    {
        GameObject go = GameObject.CreateWithRectTransform(name);
        if (parent != null) go.transform.SetParent(parent, false);
        Canvas c = go.AddComponent<Canvas>();
        // A nested canvas takes its place from its parent unless it overrides sorting; without
        // this the order set below would not count.
        if (parent != null) c.overrideSorting = true;
        c.sortingOrder = order;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    protected static RectTransform MakeRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        GameObject go = GameObject.CreateWithRectTransform(name);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    protected static T Make<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component
        => MakeRect(name, parent, position, size).gameObject.AddComponent<T>();

    /// <summary>A button with an image under it, centred at the canvas's centre plus <paramref name="position"/>.</summary>
    protected static Button MakeButton(string name, Transform parent, Vector2 position, Vector2 size, List<string> clicks)
    {
        Image img = Make<Image>(name, parent, position, size);
        Button b = img.gameObject.AddComponent<Button>();
        // Tests may hand one list to several buttons, which then records the order of clicks
        // across them.
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Screen point of the canvas centre (540x960 headless screen) plus an offset.</summary>
    protected static Vector2 Centre(float dx = 0, float dy = 0) => new(270 + dx, 480 + dy);

    protected void MoveTo(Vector2 p) { Input.State.MousePosition = p; World.Step(); }
    protected void Press(Vector2 p) { Input.State.MousePosition = p; Input.State.PressMouse(0); World.Step(); }
    protected void Release(Vector2 p) { Input.State.MousePosition = p; Input.State.ReleaseMouse(0); World.Step(); }
    /// <summary>
    /// Takes two frames, so the button is seen down in one step and up in the next.
    /// </summary>
    protected void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>
    /// Raycasts at once, without stepping the world, and takes the first hit as the topmost; null
    /// means nothing was hit.
    /// </summary>
    protected static GameObject? TopHit(Vector2 p)
    {
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(p, hits);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }
}
