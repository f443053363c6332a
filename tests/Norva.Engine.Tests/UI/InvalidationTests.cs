/*
 * Checks that values the UI keeps between uses, namely the draw list, rectangles, matrices and the
 * canvas scale, are renewed when their inputs change and kept when they don't. The usual pattern
 * is to step the world so the values are filled, change something, then query again, often with no
 * step between so that a stale value would show. Version and BuildCount reveal whether the draw
 * list was rebuilt, and TopHit shows which graphic a raycast finds. A last test covers the
 * delivery of wheel and drag preparation events.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class InvalidationTests : UITest
{
    private readonly List<string> m_Clicks = new();

    /// <summary>Each change, made after the frame's draw list was built, is seen by the next raycast at once.</summary>
    public static TheoryData<string, Action<Button, Canvas>, string?> Changes => new()
    {
        { "deactivating the button", (b, _) => b.gameObject.SetActive(false), "back" },
        { "disabling its image", (b, _) => b.GetComponent<Image>()!.enabled = false, "back" },
        { "its image no longer a target", (b, _) => b.GetComponent<Image>()!.raycastTarget = false, "back" },
        { "a canvas group that blocks no hits", (b, _) => b.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false, "back" },
        { "its canvas tied with the other and moved before it", (_, c) => { c.sortingOrder = 0; c.transform.SetAsFirstSibling(); }, "back" },
        { "destroying it", (b, _) => Object.DestroyImmediate(b.gameObject), "back" },
        { "sorting its canvas below the other", (_, c) => c.sortingOrder = -1, "back" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_raycasts_reshapes_the_reused_draw_list(string _, Action<Button, Canvas> change, string? expected)
    {
        // The small front button lies over the middle of the large back one, so the centre hits
        // "front" until the change removes it, stops it taking hits or sorts it lower; then "back"
        // shows through.
        Canvas under = MakeCanvas("under", order: 0);
        MakeButton("back", under.transform, Vector2.Zero, new Vector2(400, 400), m_Clicks);
        Canvas over = MakeCanvas("over", order: 1);
        Button front = MakeButton("front", over.transform, Vector2.Zero, new Vector2(100, 100), m_Clicks);
        World.Step();
        Assert.Equal("front", TopHit(Centre())?.name);

        // No step follows the change, so the raycast itself has to notice that the list is out of
        // date. In the tied case both canvases have order 0 and sibling order decides, leaving the
        // one moved first underneath.
        change(front, over);

        Assert.Equal(expected, TopHit(Centre())?.name);
    }

    [Fact]
    public void Raycasts_in_a_frame_reuse_one_draw_list_until_something_changes()
    {
        Canvas canvas = MakeCanvas("c");
        MakeButton("a", canvas.transform, Vector2.Zero, new Vector2(100, 100), m_Clicks);
        World.Step();
        // Read after the step, once the list exists, so any later increase would mean that a
        // raycast or a move had invalidated it.
        int version = World.UI.Version;
        for (int i = 0; i < 10; i++) TopHit(Centre());
        Assert.Equal(version, World.UI.Version);

        // Moving a graphic keeps the list; its hit test reads the new place.
        ((RectTransform)canvas.transform.GetChild(0)).anchoredPosition = new Vector2(200, 0);
        Assert.Equal(version, World.UI.Version);
        // The button now spans 150 to 250 right of the centre, so the old place must miss and the
        // new one hit, though the list is the same.
        Assert.Null(TopHit(Centre()));
        Assert.Equal("a", TopHit(Centre(200))?.name);
    }

    [Fact]
    public void Steady_frames_keep_the_draw_list_and_a_change_of_presence_or_order_rebuilds_it_once()
    {
        Canvas canvas = MakeCanvas("c");
        Button a = MakeButton("a", canvas.transform, Vector2.Zero, new Vector2(100, 100), m_Clicks);
        MakeButton("b", canvas.transform, Vector2.Zero, new Vector2(100, 100), m_Clicks);
        World.Step();
        // The first step has already built the list, so ten further steps with no change must
        // leave this count alone.
        int builds = World.UI.BuildCount;
        for (int i = 0; i < 10; i++) World.Step();
        Assert.Equal(builds, World.UI.BuildCount);

        // Both buttons cover the same area and "b" was on top as the later sibling; moving "a"
        // last reverses that.
        a.transform.SetAsLastSibling();
        World.Step();
        // The second step shows that the rebuild happens once and is not repeated on each frame
        // after a change.
        World.Step();
        Assert.Equal(builds + 1, World.UI.BuildCount);
        Assert.Equal("a", TopHit(Centre())?.name);
    }

    [Fact]
    public void A_mask_that_grows_between_steady_frames_clips_at_its_new_size()
    {
        Canvas canvas = MakeCanvas("c");
        // The mask reaches 50 from the centre while the button spans 100 to 200, fully outside. At
        // a width of 400 the mask reaches 200 and takes it all in.
        RectTransform mask = MakeRect("mask", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        mask.gameObject.AddComponent<RectMask2D>();
        MakeButton("outside", mask, new Vector2(150, 0), new Vector2(100, 100), m_Clicks);
        World.Step();
        World.Step();
        // The button is beyond the mask's edge: clipped.
        Assert.Null(TopHit(Centre(150)));

        // Resizing changes neither presence nor order, so the clip has to follow even where the
        // draw list is kept.
        mask.sizeDelta = new Vector2(400, 100);
        World.Step();

        Assert.Equal("outside", TopHit(Centre(150))?.name);
    }

    [Fact]
    public void Kept_rectangles_and_matrices_follow_a_parent_that_moves_or_resizes()
    {
        Canvas canvas = MakeCanvas("c");
        RectTransform parent = MakeRect("parent", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        RectTransform child = MakeRect("child", parent, Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a zero size delta make the child exactly fill its
        // parent, so every change to the parent must show in the child.
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        World.Step();
        Assert.Equal(new Rect(170, 380, 200, 200), child.GetScreenRect());

        parent.sizeDelta = new Vector2(100, 50);
        // Read without a step: the local rectangle is centred on the pivot and takes the parent's
        // new 100 by 50 at once.
        Assert.Equal(new Rect(-50, -25, 100, 50), child.rect);
        parent.localScale = new Vector3(2, 2, 1);
        parent.anchoredPosition = new Vector2(10, 0);
        // Scale 2 makes 100 by 50 into 200 by 100, and the move puts the centre at (280, 480), so
        // the corner is (280 - 100, 480 - 50).
        Assert.Equal(new Rect(180, 430, 200, 100), child.GetScreenRect());
        canvas.transform.localScale = Vector3.One;
        Assert.Equal(new Vector3(280, 480, 0), child.position);
    }

    [Fact]
    public void The_canvas_scale_follows_a_resize_in_the_same_frame()
    {
        Canvas canvas = MakeCanvas("c");
        CanvasScaler scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        World.Step();
        // 540 / 1080 and 960 / 1920 are both 0.5, so width and height agree here.
        Assert.Equal(0.5f, canvas.scaleFactor, 4);

        // No step follows; the scale and the canvas rectangle must be right as soon as the
        // resolution changes.
        Screen.SetResolution(1080, 1920);
        Assert.Equal(1f, canvas.scaleFactor, 4);
        Assert.Equal(new Rect(-540, -960, 1080, 1920), canvas.rectTransform.rect);
        // A match of 1 goes by height alone: 1920 / 1920 = 1, where the width would have given 540
        // / 1080 = 0.5.
        scaler.matchWidthOrHeight = 1f;
        Screen.SetResolution(540, 1920);
        Assert.Equal(1f, canvas.scaleFactor, 4);
    }

    /// <summary>
    /// Writes each event it receives into one list, so a test can check order and also the absence
    /// of a drag.
    /// </summary>
    private sealed class Wheel : MonoBehaviour, IScrollHandler, IInitializePotentialDragHandler, IDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnScroll(PointerEventData e) => Seen.Add($"scroll {e.scrollDelta.Y:0.0}");
        public void OnInitializePotentialDrag(PointerEventData e) => Seen.Add("potential drag");
        public void OnDrag(PointerEventData e) => Seen.Add("drag");
    }

    [Fact]
    public void The_wheel_scrolls_what_the_pointer_is_over_and_a_press_prepares_a_drag()
    {
        Canvas canvas = MakeCanvas("c");
        Wheel list = Make<Image>("list", canvas.transform, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<Wheel>();
        // This scroll happens 300 from the centre, outside the list's reach of 100, so it must not
        // be delivered.
        Input.State.ScrollDelta = new Vector2(0, 0.2f);
        MoveTo(Centre(300, 0));
        Input.State.ScrollDelta = new Vector2(0, -0.1f);
        MoveTo(Centre());
        // Press and release at one point: the press announces a potential drag, but with no
        // movement no drag may follow.
        Press(Centre());
        Release(Centre());
        Assert.Equal(["scroll -0.1", "potential drag"], list.Seen);
    }
}
