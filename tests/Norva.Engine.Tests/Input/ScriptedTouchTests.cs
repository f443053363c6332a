/*
 * Plays scripted touches into a headless World and checks what UI objects under one canvas
 * receive. Calls on ScriptedTouchSource only queue up; each World.Step then plays the next phase
 * of each finger, so a test needs at least as many steps as a finger has phases. Results are read
 * from click listeners, from the event log in Dragged and from Input.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests;

public sealed class ScriptedTouchTests : IDisposable
{
    private readonly ScriptedTouchSource m_Touches = new();
    private readonly World m_World;
    private readonly RectTransform m_Canvas;

    /// <summary>
    /// xUnit builds a new instance for each test, so no touch or object carries over. The console
    /// switch is static, which is why Dispose turns it back on.
    /// </summary>
    public ScriptedTouchTests()
    {
        Debug.WriteToConsole = false;
        m_World = World.CreateHeadless(m_Touches, 0.1f);
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        m_Canvas = (RectTransform)canvas.transform;
    }

    public void Dispose()
    {
        m_World.Dispose();
        Debug.WriteToConsole = true;
    }

    /// <summary>
    /// Makes a box of 100 by 100 with an Image for the raycaster to hit. The tests touch a box at
    /// zero at (270, 480), so one at x = -150 is touched at 270 - 150 = 120.
    /// </summary>
    private RectTransform Box(string name, Vector2 at)
    {
        var rt = (RectTransform)GameObject.CreateWithRectTransform(name).transform;
        rt.SetParent(m_Canvas, false);
        rt.sizeDelta = new Vector2(100, 100);
        rt.anchoredPosition = at;
        rt.gameObject.AddComponent<Image>();
        return rt;
    }

    /// <summary>
    /// Logs drag events in the order they arrive, with deltas in whole numbers, so one list
    /// comparison checks order, count and distance.
    /// </summary>
    private sealed class Dragged : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin " + e.pointerId);
        public void OnDrag(PointerEventData e) => Seen.Add($"drag {e.delta.X:0},{e.delta.Y:0}");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
    }

    [Fact]
    public void A_scripted_tap_clicks_a_button()
    {
        var clicks = 0;
        Box("button", Vector2.Zero).gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        m_Touches.Begin(0, new Vector2(270, 480)).End(0);

        // Begin and End were queued together but take a step each. The click belongs to the
        // release, so it is still missing after the first step.
        m_World.Step();
        Assert.Equal(0, clicks);
        Assert.True(Input.GetMouseButtonDown(0));
        m_World.Step();
        Assert.Equal(1, clicks);
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_scripted_drag_on_a_list_moves_past_the_threshold_then_ends_and_takes_the_click_from_the_row()
    {
        var clicks = 0;
        RectTransform list = Box("list", Vector2.Zero);
        Dragged dragged = list.gameObject.AddComponent<Dragged>();
        // The row lies over the list and has a Button but no drag handler, so the drag has to pass
        // up to its parent.
        RectTransform row = Box("row", Vector2.Zero);
        row.SetParent(list, false);
        row.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);

        m_Touches.Begin(0, new Vector2(270, 480)).MoveTo(0, new Vector2(275, 480)).MoveTo(0, new Vector2(300, 470)).End(0);
        // Four phases and one step to spare, which would reveal any event after the end.
        m_World.Step(5);

        // The first move, 5 across, starts no drag. The second starts it and reports 300 - 275 =
        // 25, the distance since the last step and not since the press.
        Assert.Equal(["begin 0", "drag 25,-10", "end"], dragged.Seen);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_cancelled_touch_ends_its_drag_without_a_click_or_a_drop()
    {
        var clicks = 0;
        RectTransform box = Box("box", Vector2.Zero);
        box.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Dragged dragged = box.gameObject.AddComponent<Dragged>();

        m_Touches.Begin(0, new Vector2(270, 480)).MoveTo(0, new Vector2(300, 480)).Cancel(0);
        m_World.Step(4);

        // The move of 30 both begins the drag and reports it in one step. Cancel still sends the
        // end, so a handler can clean up, but the Button gets no click.
        Assert.Equal(["begin 0", "drag 30,0", "end"], dragged.Seen);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Two_fingers_each_press_their_own_button()
    {
        var clicks = new List<string>();
        Box("left", new Vector2(-150, 0)).gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("left"));
        Box("right", new Vector2(150, 0)).gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("right"));

        m_Touches.Begin(0, new Vector2(120, 480)).Begin(1, new Vector2(420, 480));
        m_World.Step();
        // Finger 1 lifts first while finger 0 stays down. Each finger must remember its own
        // pressed button, or the wrong one would click.
        m_Touches.End(1);
        m_World.Step();
        Assert.Equal(["right"], clicks);
        m_Touches.End(0);
        m_World.Step();
        Assert.Equal(["right", "left"], clicks);
        Assert.Equal(0, m_Touches.DownCount);
    }

    /// <summary>
    /// No step runs here: the source checks each call against the calls before it. That is why
    /// MoveTo is refused right after End, though the lift has not been played yet.
    /// </summary>
    [Fact]
    public void Script_mistakes_are_refused_when_made()
    {
        m_Touches.Begin(0, Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => m_Touches.Begin(0, Vector2.One));
        Assert.Throws<InvalidOperationException>(() => m_Touches.End(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => m_Touches.Begin(-1, Vector2.Zero));
        m_Touches.End(0);
        Assert.Throws<InvalidOperationException>(() => m_Touches.MoveTo(0, Vector2.One));
    }
}
