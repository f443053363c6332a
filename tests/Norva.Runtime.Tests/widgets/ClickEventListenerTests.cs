/*
 * Checks how ClickEventListener turns pointer events into click, double-click, down and up
 * callbacks. MakeDot builds a canvas with one image and registers four handlers that append to
 * m_Seen, so a test can compare that list with the exact order of calls it expects. Two tests call
 * the listener's pointer methods directly. The last one drives simulated mouse input through
 * World.Step, so hit testing and click counting take part as well.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

public sealed class ClickEventListenerTests : FrameworkTest
{
    private readonly List<string> m_Seen = new();

    private ClickEventListener MakeDot(out GameObject dot)
    {
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        // The handlers log go.name, so renaming this object breaks the expected strings.
        dot = GameObject.CreateWithRectTransform("dot");
        dot.transform.SetParent(canvas.transform, false);
        ((RectTransform)dot.transform).sizeDelta = new Vector2(100, 100);
        dot.AddComponent<Image>();
        ClickEventListener l = ClickEventListener.Get(dot);
        l.SetClickEventHandler(go => m_Seen.Add("click " + go.name));
        l.SetDoubleClickEventHandler(go => m_Seen.Add("double " + go.name));
        l.SetPointerDownHandler(go => m_Seen.Add("down " + go.name));
        l.SetPointerUpHandler(go => m_Seen.Add("up " + go.name));
        return l;
    }

    /// <summary>
    /// A count of 3 reports a plain click again, so the double click needs exactly two, not two or
    /// more.
    /// </summary>
    [Theory]
    [InlineData(1, "click dot")]
    [InlineData(2, "double dot")]
    [InlineData(3, "click dot")]
    public void Only_a_click_count_of_two_is_a_double_click(int count, string expected)
    {
        ClickEventListener l = MakeDot(out _);
        l.OnPointerClick(new PointerEventData { clickCount = count });
        Assert.Equal([expected], m_Seen);
    }

    [Fact]
    public void Get_gives_the_object_s_one_listener_and_pressed_holds_from_down_to_up_without_handlers()
    {
        ClickEventListener l = MakeDot(out GameObject dot);
        Assert.Same(l, ClickEventListener.Get(dot));
        Assert.Single(dot.GetComponents<ClickEventListener>());
        // With null handlers the pressed state must still follow down and up, and nothing may be
        // logged.
        l.SetPointerDownHandler(null);
        l.SetPointerUpHandler(null);
        Assert.False(l.IsPressd);
        l.OnPointerDown(new PointerEventData());
        Assert.True(l.IsPressd);
        l.OnPointerUp(new PointerEventData());
        Assert.False(l.IsPressd);
        Assert.Empty(m_Seen);
    }

    [Fact]
    public void Two_quick_clicks_in_the_window_give_down_up_click_then_down_up_double()
    {
        MakeDot(out _);
        Vector2 centre = new(270, 480);
        for (int i = 0; i < 2; i++)
        {
            Input.State.MousePosition = centre;
            Input.State.PressMouse(0);
            // Press and release each get a frame of their own, so neither hides the other.
            World.Step();
            Input.State.ReleaseMouse(0);
            World.Step();
        }
        Assert.Equal(["down dot", "up dot", "click dot", "down dot", "up dot", "double dot"], m_Seen);
    }
}
