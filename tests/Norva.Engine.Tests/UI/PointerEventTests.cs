/*
 * Exercises how presses, moves and releases turn into pointer callbacks, button clicks and drags.
 * A test builds a canvas with the helpers inherited from UITest, then feeds the pointer through
 * Press, MoveTo, Release or Click, and reads what handlers recorded in lists and counters. Offsets
 * passed to Centre are in pixels from the middle of the screen, where the canvas's main target
 * sits. Order matters throughout: a drag needs a press first, and its deltas depend on the
 * previous pointer position.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class PointerEventTests : UITest
{
    /// <summary>
    /// Writes each callback as text into one list, so a single comparison checks the order, the
    /// count and the deltas together.
    /// </summary>
    private sealed class DragProbe : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.delta.X}");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
    }

    /// <summary>
    /// The click has to arrive within the Release call itself, and the extra step afterwards shows
    /// that it isn't raised again. The 5 px slip keeps the pointer on the button, which reaches 50
    /// px from the centre.
    /// </summary>
    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once_in_the_release_frame()
    {
        var clicks = new List<string>();
        Canvas canvas = MakeCanvas("c");
        MakeButton("ok", canvas.transform, Vector2.Zero, new Vector2(100, 100), clicks);
        Press(Centre());
        Assert.Empty(clicks);
        MoveTo(Centre(5, 0));
        Release(Centre(5, 0));
        Assert.Equal(["ok"], clicks);
        World.Step();
        Assert.Equal(["ok"], clicks);
    }

    /// <summary>
    /// Button a covers -50 to 50 vertically and b covers 150 to 250, so the release lands on a
    /// button that never got the press. Neither may click.
    /// </summary>
    [Fact]
    public void Releasing_away_from_the_pressed_button_does_not_click()
    {
        var clicks = new List<string>();
        Canvas canvas = MakeCanvas("c");
        MakeButton("a", canvas.transform, Vector2.Zero, new Vector2(100, 100), clicks);
        MakeButton("b", canvas.transform, new Vector2(0, 200), new Vector2(100, 100), clicks);
        Press(Centre());
        Release(Centre(0, 200));
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_or_under_a_non_interactable_group_does_not_click(bool buttonOff, bool groupOff)
    {
        var clicks = new List<string>();
        Canvas canvas = MakeCanvas("c");
        Button b = MakeButton("b", canvas.transform, Vector2.Zero, new Vector2(100, 100), clicks);
        b.interactable = !buttonOff;
        // The group sits on the canvas object, so it has to reach the button from an ancestor
        // while the button's own flag stays on.
        if (groupOff) canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Click(Centre());
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The pointer goes 0, 4, 12, 20. At 4 px nothing begins; at 12 px the drag begins and the same
    /// move reports a delta of 8, counted from the last position (12 - 4), not from the press. The
    /// release at 20 px is still over the button, so only the drag can have cancelled the click.
    /// </summary>
    [Fact]
    public void A_drag_past_the_threshold_begins_moves_and_ends_and_cancels_the_click_below()
    {
        var clicks = new List<string>();
        Canvas canvas = MakeCanvas("c");
        DragProbe list = Make<DragProbe>("list", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        // With its raycast target off, the background takes no hit. The press lands on the button,
        // and the drag has to find the list by going up the parents.
        Make<Image>("list-bg", list.transform, Vector2.Zero, new Vector2(400, 400)).raycastTarget = false;
        MakeButton("item", list.transform, Vector2.Zero, new Vector2(100, 100), clicks);

        Press(Centre());
        MoveTo(Centre(4, 0));
        Assert.DoesNotContain("begin", list.Log);
        MoveTo(Centre(12, 0));
        MoveTo(Centre(20, 0));
        Release(Centre(20, 0));
        // No "down" or "up" appears although the probe handles both: those events stop at the
        // button, the first object on the way up with a handler for them.
        Assert.Equal(["begin", "drag 8", "drag 8", "end"], list.Log);
        Assert.Empty(clicks);
    }

    // Counts its drags; the first one adds a second counter to its object, which the same event must not reach.
    private sealed class DragCounter : UIBehaviour, IDragHandler
    {
        public int Drags;
        public bool AddsAnother;
        public void OnDrag(PointerEventData e)
        {
            Drags++;
            // Drags is already raised here, so 1 means the first event. The added counter leaves
            // AddsAnother false and adds no further ones.
            if (AddsAnother && Drags == 1) gameObject.AddComponent<DragCounter>();
        }
    }

    [Fact]
    public void Drag_frames_allocate_nothing_and_a_handler_added_during_a_drag_event_hears_from_the_next_one()
    {
        Canvas canvas = MakeCanvas("c");
        DragCounter first = Make<Image>("piece", canvas.transform, Vector2.Zero, new Vector2(400, 400)).gameObject.AddComponent<DragCounter>();
        first.AddsAnother = true;
        Press(Centre());
        MoveTo(Centre(20, 0));
        DragCounter added = first.gameObject.GetComponents<DragCounter>().Single(c => c != first);
        // The handler added during the event exists by now but has heard nothing, so the event
        // must go to the handlers that were there when it started.
        Assert.Equal((1, 0), (first.Drags, added.Drags));
        MoveTo(Centre(30, 0));
        Assert.Equal((2, 1), (first.Drags, added.Drags));

        int step = 0;
        // Alternates between -20 and 20, so the pointer really moves on each call and a drag event
        // is raised. Staying in one place would measure idle frames.
        void Drag() => MoveTo(Centre((step++ & 1) == 0 ? -20 : 20, 0));
        // Warms up the path first, so one-time costs such as JIT compilation stay out of the
        // measured windows.
        for (int i = 0; i < 20; i++) Drag();
        // The least of a few windows: a first use elsewhere in the process can land in one.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Drag();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // The added counter missed just the first event. A gap other than 1 would mean that a drag
        // reached one handler and not the other.
        Assert.Equal(first.Drags - 1, added.Drags);
        Release(Centre());
    }

    /// <summary>
    /// The child image takes the hit but handles nothing, so the events go up to its parent, where
    /// both probes must hear them and not just the first.
    /// </summary>
    [Fact]
    public void Down_and_up_reach_every_handler_on_the_first_object_that_has_one()
    {
        Canvas canvas = MakeCanvas("c");
        DragProbe first = Make<DragProbe>("target", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        DragProbe second = first.gameObject.AddComponent<DragProbe>();
        Make<Image>("child", first.transform, Vector2.Zero, new Vector2(100, 100));
        Click(Centre());
        Assert.Equal(["down", "up"], first.Log);
        Assert.Equal(["down", "up"], second.Log);
    }

    [Fact]
    public void Clicks_close_together_count_up()
    {
        Canvas canvas = MakeCanvas("c");
        Button b = MakeButton("b", canvas.transform, Vector2.Zero, new Vector2(100, 100), new List<string>());
        Click(Centre());
        Click(Centre());
        Assert.Equal(2, EventSystem.current.pointer.clickCount);
        // Lets enough time pass that the next click starts a new count at 1 and doesn't become the
        // third in the row.
        World.Step(5);
        Click(Centre());
        Assert.Equal(1, EventSystem.current.pointer.clickCount);
        Assert.True(b.IsAlive());
    }

    /// <summary>
    /// The "$ref" of 1 points at the component with id 1 inside the template. The test reads
    /// ClosedBy from the instantiated copy, so the copied button must call the copied DialogScreen,
    /// not the template's. A listener added at run time has to fire alongside the stored call.
    /// </summary>
    [Fact]
    public void A_button_binding_from_a_template_calls_its_method_with_the_fixed_argument()
    {
        const string json = """
        { "objects": [ { "name": "dialog", "rectTransform": true, "components": [
            { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_SizeDelta": [200, 200] } },
            { "id": 1, "type": "Norva.Engine.Tests.UI.PointerEventTests+DialogScreen" } ],
          "children": [ { "name": "close", "rectTransform": true, "components": [
            { "type": "Norva.Engine.UI.Image" },
            { "type": "Norva.Engine.UI.Button", "fields": { "m_OnClick": { "m_PersistentCalls": [
                { "target": { "$ref": 1 }, "methodName": "Close", "argument": "by-button" } ] } } } ] } ] } ] }
        """;
        GameObject template = SceneLoader.LoadTemplate(json, "dialog.json");
        Canvas canvas = MakeCanvas("c");
        GameObject dialog = Object.Instantiate(template, canvas.transform);
        var extra = new List<string>();
        dialog.GetComponentInChildren<Button>()!.onClick.AddListener(() => extra.Add("runtime"));
        Click(Centre());
        Assert.Equal("by-button", dialog.GetComponent<DialogScreen>()!.ClosedBy);
        Assert.Equal(["runtime"], extra);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The JSON above names this nested type, with its "+" separator, and the Close method as
    /// strings. Renaming either one here without the JSON breaks the binding.
    /// </summary>
    public sealed class DialogScreen : MonoBehaviour
    {
        public string ClosedBy = "";
        public void Close(string by) => ClosedBy = by;
    }
}
