/*
 * Plays mouse edges by hand into a MouseTouchSource and checks what each frame then shows. The two
 * theories spell the edges as letters, one string a frame: they send a frame's edges, call Fill
 * once, turn the TouchFrame into text and compare it with the expected row. Source and frame live
 * through a whole case, so an edge left waiting by one Fill shows in a later one. The last test
 * goes through a World and reads the same state from Input.
 */
using System.Numerics;

namespace Norva.Engine.Tests;

public sealed class MouseTouchSourceTests
{
    /// <summary>
    /// B is A plus (30, -40), so a finger mirrored about A lands at A minus (30, -40), which is
    /// (70, 240) in the Ctrl case.
    /// </summary>
    private static readonly Vector2 A = new(100, 200), B = new(130, 160);

    /// <summary>Each frame: the edges that arrived before it ("p" press at A, "c" press at A with Left Ctrl,
    /// "m" move to B, "r" release at the pointer), then what the frame shows ("finger:phase@x,y" per touch).</summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { "a press and a release between two frames", ["pr", "", ""], ["0:Began@100,200", "0:Ended@100,200", ""] },
        { "press, move, lift", ["p", "m", "", "r"], ["0:Began@100,200", "0:Moved@130,160", "0:Stationary@130,160", "0:Ended@130,160"] },
        { "a move before the press frame shows the next frame", ["pm", "", "r"], ["0:Began@100,200", "0:Moved@130,160", "0:Ended@130,160"] },
        { "two clicks in one frame come one after the other", ["prpr", "", "", ""], ["0:Began@100,200", "0:Ended@100,200", "0:Began@100,200", "0:Ended@100,200"] },
        { "Left Ctrl mirrors a second finger about the press point", ["c", "m", "r"],
            ["0:Began@100,200 1:Began@100,200", "0:Moved@130,160 1:Moved@70,240", "0:Ended@130,160 1:Ended@70,240"] },
        { "a release with no press is ignored", ["r", "p", ""], ["", "0:Began@100,200", "0:Stationary@100,200"] },
    };

    /// <summary>
    /// A touch takes one phase a frame, so edges that arrive together are spread over later frames.
    /// With "pr" the first Fill shows Began, the second shows Ended though no new edge came, and
    /// the third shows nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Edges_become_touches_one_phase_change_a_frame(string _, string[] edges, string[] frames)
    {
        var source = new MouseTouchSource();
        var frame = new TouchFrame();
        // Follows the last press or move so that "r" lifts where the mouse is. It starts at A
        // because one case releases before any press.
        Vector2 pointer = A;
        for (int f = 0; f < edges.Length; f++)
        {
            foreach (char e in edges[f])
            {
                switch (e)
                {
                    case 'p': pointer = A; source.Press(A, mirror: false); break;
                    case 'c': pointer = A; source.Press(A, mirror: true); break;
                    case 'm': pointer = B; source.Move(B); break;
                    case 'r': source.Release(pointer); break;
                }
            }
            // Fill comes after the frame's edges, and also runs for frames without edges, since
            // those are the ones that show what was left waiting.
            source.Fill(frame, f);
            Assert.Equal(frames[f], Describe(frame));
        }
    }

    /// <summary>
    /// The first Fill shows the press at A and so sets the base for the delta. The second shows B,
    /// giving (30, -40) for the real finger and the opposite for the mirrored one.
    /// </summary>
    [Fact]
    public void Deltas_are_the_move_since_the_last_frame()
    {
        var source = new MouseTouchSource();
        var frame = new TouchFrame();
        source.Press(A, mirror: true);
        source.Fill(frame, 0);
        source.Move(B);
        source.Fill(frame, 1);
        Assert.Equal(B - A, frame[0].deltaPosition);
        Assert.Equal(A - B, frame[1].deltaPosition);
        // The second argument of Fill comes back as the time of the touch.
        Assert.Equal(1, frame[0].time);
    }

    [Fact]
    public void A_flood_of_clicks_between_frames_stays_bounded_and_the_pointer_never_sticks_down()
    {
        var source = new MouseTouchSource();
        var frame = new TouchFrame();
        for (int i = 0; i < 100_000; i++) { source.Press(A, false); source.Release(A); }
        // This press has no release. Were a NaN position taken as a press, the finger would stay
        // down and the loop below would run to its limit.
        source.Press(new Vector2(float.NaN, 1), false);
        int frames = 0;
        // Fill has to run before Count means anything, hence do-while. The limit of 1000 ends the
        // loop if a touch never lifts.
        do { source.Fill(frame, frames++); }
        while (frame.Count > 0 && frames < 1000);
        // A click takes two frames, Began and Ended, and the last frame counted is the empty one,
        // so 40 frames leave room for 19 whole clicks out of the 100,000.
        Assert.True(frames <= 40, $"{frames} frames to drain");
        Assert.Equal(0, frame.Count);
    }

    /// <summary>Per frame: edges of button 1 ("d" down, "u" up) and wheel notches ("w"), then what the frame shows.</summary>
    public static TheoryData<string, string[], string[]> ButtonCases => new()
    {
        { "a right click between two frames shows both edges, not held", ["du", ""], ["pressed released 0", "- 0"] },
        { "held across frames", ["d", "", "u"], ["pressed held 0", "held 0", "released 0"] },
        { "a second press while held is no new edge", ["d", "d", "u"], ["pressed held 0", "held 0", "released 0"] },
        { "wheel notches add up, 0.1 each, for one frame", ["www", ""], ["- 0.3", "- 0"] },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Other_buttons_and_the_wheel_ride_in_the_touch_frame(string _, string[] edges, string[] frames)
    {
        var source = new MouseTouchSource();
        var frame = new TouchFrame();
        for (int f = 0; f < edges.Length; f++)
        {
            foreach (char e in edges[f])
            {
                if (e == 'd') source.PressButton(1);
                else if (e == 'u') source.ReleaseButton(1);
                else source.Wheel(new Vector2(0, 1));
            }
            source.Fill(frame, f);
            var parts = new List<string>();
            if (frame.ButtonPressed(1)) parts.Add("pressed");
            if (frame.ButtonHeld(1)) parts.Add("held");
            if (frame.ButtonReleased(1)) parts.Add("released");
            // The dash keeps a place for the buttons, so a frame with only wheel movement still
            // reads as two words.
            if (parts.Count == 0) parts.Add("-");
            // The invariant culture keeps the decimal point on every machine, and one decimal
            // hides the float error of adding 0.1 three times.
            parts.Add(frame.Scroll.Y.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(frames[f], string.Join(' ', parts));
            // Edges of button 1 must not show up under another number.
            Assert.False(frame.ButtonHeld(2) || frame.ButtonPressed(2));
        }
    }

    [Fact]
    public void Scripts_read_the_other_buttons_and_the_wheel_from_the_touch_source_not_the_keyboard()
    {
        var source = new MouseTouchSource();
        using World world = World.Create(new EngineParts { Touches = source });
        source.PressButton(2);
        source.Wheel(new Vector2(0, -2));
        world.Step();
        Assert.True(Input.GetMouseButtonDown(2) && Input.GetMouseButton(2) && Input.anyKeyDown);
        // Two notches down at 0.1 each give -0.2, compared to five decimals because it is a float.
        Assert.Equal(-0.2f, Input.mouseScrollDelta.Y, 5);
        // The keyboard part's state says nothing of the mouse any more.
        Input.State.PressMouse(1);
        source.ReleaseButton(2);
        world.Step();
        Assert.True(Input.GetMouseButtonUp(2));
        Assert.False(Input.GetMouseButton(1) || Input.GetMouseButton(2));
        // No notch came since the last step, so the scroll is back to zero by itself.
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
    }

    /// <summary>
    /// Touches are listed in frame order with positions rounded to whole numbers. A frame without
    /// touches gives an empty string, which the cases use for "nothing shown".
    /// </summary>
    private static string Describe(TouchFrame frame)
    {
        var parts = new List<string>();
        for (int i = 0; i < frame.Count; i++)
        {
            Touch t = frame[i];
            parts.Add($"{t.fingerId}:{t.phase}@{t.position.X:0},{t.position.Y:0}");
        }
        return string.Join(' ', parts);
    }
}
