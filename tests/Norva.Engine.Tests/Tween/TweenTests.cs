/*
 * Steps a world frame by frame and compares tweened values and callback order with numbers worked
 * out by hand. A tween or sequence made between steps does nothing until the next World.Step,
 * takes its start value on its first frame, and then advances by the scaled frame time until it
 * completes, is killed or loses its target. Most expectations count frames of a tenth of a second,
 * so changing the step length in the constructor would change them throughout.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.Tween;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// One World.Step() is 0.1 seconds, so a 0.4 second tween takes four steps.
    /// </summary>
    public TweenTests() : base(0.1f) { }

    private static CanvasGroup MakeGroup(string name = "g") => GameObject.CreateWithRectTransform(name).AddComponent<CanvasGroup>();

    /// <summary>
    /// Callers can therefore still attach OnComplete or change settings after creating the tween,
    /// even one of zero length.
    /// </summary>
    [Fact]
    public void Nothing_moves_or_completes_inside_the_creating_call_even_for_zero_seconds()
    {
        CanvasGroup g = MakeGroup();
        int done = 0;
        g.FadeTo(0f, 0f).OnComplete(() => done++);
        Assert.Equal(1f, g.alpha);
        Assert.Equal(0, done);
        World.Step();
        Assert.Equal(0f, g.alpha);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_linear_tween_steps_once_per_frame_from_the_value_on_its_first_frame()
    {
        CanvasGroup g = MakeGroup();
        g.alpha = 0.8f;
        ((Tweener)g.FadeTo(0.4f, 0.4f)).SetEase(Ease.Linear);
        g.alpha = 0f; // set after the tween was made, before its first frame: this is the start
        var seen = new List<float>();
        // From 0 to 0.4 in four frames is 0.1 a frame, and the fifth frame shows that the value
        // stays put. Starting from the 0.8 present at creation would have given 0.7 first.
        for (int i = 0; i < 5; i++) { World.Step(); seen.Add(MathF.Round(g.alpha, 3)); }
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.4f], seen);
    }

    [Fact]
    public void A_fade_out_queued_behind_a_fade_in_starts_from_where_the_fade_in_ended()
    {
        // A toast: fade in at once, fade out after a pause; both made on the same frame.
        CanvasGroup g = MakeGroup();
        g.alpha = 0f;
        ((Tweener)g.FadeTo(1f, 0.2f)).SetEase(Ease.Linear);
        // The fade in takes frames 1 and 2 and the pause ends with frame 3, so the fade out runs
        // over frames 4 to 7 in steps of 0.25. Had its start been taken when it was made, with
        // alpha at 0, it would have run from 0 to 0 and the toast would vanish at once.
        Sequence end = Tweens.Sequence();
        end.AppendInterval(0.3f);
        end.Append(((Tweener)g.FadeTo(0f, 0.4f)).SetEase(Ease.Linear));
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { World.Step(); seen.Add(MathF.Round(g.alpha, 3)); }
        Assert.Equal([0.5f, 1f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0f], seen);
    }

    [Fact]
    public void A_float_tween_reads_its_getter_on_its_first_frame()
    {
        float value = 5f;
        ((Tweener)Tweens.To(() => value, v => value = v, 10f, 0.1f)).SetEase(Ease.Linear);
        value = 8f;
        World.Step();
        Assert.Equal(10f, value);
        float other = 1f;
        ((Tweener)Tweens.To(() => other, v => other = v, 3f, 0.2f)).SetEase(Ease.Linear);
        // Half of the way from 2 to 3 is 2.5; a start taken at creation, from 1, would give 2.
        other = 2f;
        World.Step();
        Assert.Equal(2.5f, other, 4);
    }

    [Fact]
    public void Colour_alpha_and_position_tweens_end_exactly_on_their_targets()
    {
        GameObject go = GameObject.CreateWithRectTransform("cell");
        Image image = go.AddComponent<Image>();
        image.color = new Color(1f, 1f, 1f, 1f);
        // Values whose float steps from + (to - from) x 1 miss the target.
        var target = new Color(0.227451f, 0.2784314f, 0.3686275f, 1f);
        image.ColorTo(target, 0.3f);
        var rect = (RectTransform)go.transform;
        rect.anchoredPosition = new Vector2(0.1f, 0.7f);
        rect.AnchorPosTo(new Vector2(-420.3f, 0.3f), 0.3f);
        CanvasGroup group = MakeGroup();
        group.alpha = 0.9f;
        group.FadeTo(0.3f, 0.3f);
        // Three frames make up the 0.3 seconds; the fourth leaves room for rounding in the summed
        // frame times.
        World.Step(4);
        // Compared without a tolerance, so the last frame has to assign the target itself and not
        // a computed value close to it.
        Assert.Equal(target, image.color);
        Assert.Equal(new Vector2(-420.3f, 0.3f), rect.anchoredPosition);
        Assert.Equal(0.3f, group.alpha);
    }

    /// <summary>
    /// At half time the curve gives 1 - (1 - 0.5)² = 0.75, where a linear one would give 0.5.
    /// </summary>
    [Fact]
    public void The_default_ease_is_out_quadratic() => Assert.Equal(0.75f, Tweener.Evaluate(Ease.OutQuad, 0.5f));

    [Fact]
    public void Appended_and_joined_tweens_intervals_and_callbacks_run_on_one_timeline()
    {
        var log = new List<string>();
        CanvasGroup a = MakeGroup("a"), b = MakeGroup("b");
        Sequence s = Tweens.Sequence();
        // Join starts b together with a, and the next step waits for the longer of the two. The
        // first callback is thus due at 0.4 seconds, frame 4, and the one after the interval at
        // 0.6, frame 6.
        s.Append(((Tweener)a.FadeTo(0f, 0.2f)).SetEase(Ease.Linear))
         .Join(((Tweener)b.FadeTo(0.5f, 0.4f)).SetEase(Ease.Linear))
         .AppendCallback(() => log.Add($"cb {Time.frameCount}"))
         .AppendInterval(0.2f)
         .AppendCallback(() => log.Add($"end {Time.frameCount}"));
        s.OnComplete(() => log.Add($"done {Time.frameCount}"));
        World.Step();
        Assert.Equal(0.5f, a.alpha, 3);
        // A quarter of b's 0.4 seconds has passed: 1 - 0.5 × 0.25 = 0.875.
        Assert.Equal(0.875f, b.alpha, 3);
        World.Step(3);
        Assert.Equal(0f, a.alpha, 3);
        Assert.Equal(0.5f, b.alpha, 3);
        Assert.Equal(["cb 4"], log);
        World.Step(2);
        // The last callback and the completion fall on the same frame, with the callback first.
        Assert.Equal(["cb 4", "end 6", "done 6"], log);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Loops_restart_from_the_start_values_and_forever_keeps_going()
    {
        CanvasGroup g = MakeGroup();
        int calls = 0;
        Sequence s = Tweens.Sequence();
        s.Append(((Tweener)g.FadeTo(0f, 0.2f)).SetEase(Ease.Linear)).AppendCallback(() => calls++);
        s.SetLoops(-1, LoopType.Restart).SetId("pulse");
        // One round lasts two frames. After three, the first round is over and the second is half
        // done, with alpha restarted from 1; after ten, five rounds are complete.
        World.Step(3);
        Assert.Equal(0.5f, g.alpha, 3);
        Assert.Equal(1, calls);
        World.Step(7);
        Assert.Equal(5, calls);
        Assert.True(Tweens.IsActive("pulse"));

        var counted = Tweens.Sequence();
        int rounds = 0;
        // SetLoops(3) means three rounds in total, not three repeats after the first.
        counted.AppendInterval(0.1f).AppendCallback(() => rounds++).SetLoops(3);
        World.Step(5);
        Assert.Equal(3, rounds);
        Assert.False(counted.IsActive());
    }

    [Fact]
    public void Kill_by_id_ends_every_sequence_with_it_without_completing_and_is_a_no_op_otherwise()
    {
        CanvasGroup g = MakeGroup();
        var log = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // The lambdas need a copy of their own, since a for loop has a single i that would
            // read 2 by the time they ran.
            int n = i;
            Tweens.Sequence().Append(g.FadeTo(0f, 1f)).AppendCallback(() => log.Add("cb" + n)).SetId("fade").OnComplete(() => log.Add("done" + n));
        }
        Tweens.DelayedCall(0.5f, () => log.Add("other"));
        World.Step(2);
        float alpha = g.alpha;
        // Kill returns how many it ended, so the second call finds none left.
        Assert.Equal(2, Tweens.Kill("fade"));
        Assert.Equal(0, Tweens.Kill("fade"));
        Assert.False(Tweens.IsActive("fade"));
        // Two seconds is well past the end of the one-second fades, so any that survived would
        // have changed alpha or the log. The delayed call has no id and must still fire.
        World.Step(20);
        Assert.Equal(alpha, g.alpha);
        Assert.Equal(["other"], log);
    }

    [Fact]
    public void Kill_by_target_leaves_other_targets_running()
    {
        CanvasGroup a = MakeGroup("a"), b = MakeGroup("b");
        a.FadeTo(0f, 0.2f);
        b.FadeTo(0f, 0.2f);
        // The component being faded is the tween's target, so no id is needed. Killed before its
        // first frame, a never leaves 1.
        Assert.Equal(1, Tweens.Kill(a));
        World.Step(2);
        Assert.Equal(1f, a.alpha);
        Assert.Equal(0f, b.alpha);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_completes()
    {
        CanvasGroup g = MakeGroup();
        var log = new List<string>();
        Tweens.Sequence().Append(g.FadeTo(0f, 1f)).AppendCallback(() => log.Add("cb")).SetId("x").OnComplete(() => log.Add("done"));
        World.Step();
        // Only a tenth of the fade has run. Completing must still set the end value, run the
        // callback that was not yet reached, and then call OnComplete, in that order.
        Tweens.Kill("x", complete: true);
        Assert.Equal(0f, g.alpha);
        Assert.Equal(["cb", "done"], log);
    }

    [Fact]
    public void A_sequence_whose_target_is_destroyed_ends_silently()
    {
        CanvasGroup g = MakeGroup();
        var log = new List<string>();
        Sequence s = Tweens.Sequence();
        s.Append(g.FadeTo(0f, 0.5f)).AppendCallback(() => log.Add("cb")).OnComplete(() => log.Add("done"));
        World.Step();
        Object.Destroy(g.gameObject);
        // One second is twice the length of the fade, so a callback that was merely late would
        // show up too.
        World.Step(10);
        Assert.Empty(log);
        Assert.Empty(Errors);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Starting_and_killing_inside_callbacks_is_safe_and_new_tweens_wait_for_the_next_frame()
    {
        var log = new List<string>();
        // This callback changes the set of running tweens while that set is being advanced. The
        // call with zero delay made inside it must wait for frame 2, even though it is already
        // due.
        Tweens.DelayedCall(0.1f, () =>
        {
            log.Add($"first {Time.frameCount}");
            Tweens.Kill("later");
            Tweens.DelayedCall(0f, () => log.Add($"chained {Time.frameCount}"));
        });
        Tweens.DelayedCall(0.5f, () => log.Add("killed")).SetId("later");
        // Five frames reach the 0.5 seconds at which "later" would have fired if the kill had not
        // worked.
        World.Step(5);
        Assert.Equal(["first 1", "chained 2"], log);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens()
    {
        CanvasGroup g = MakeGroup();
        g.FadeTo(0f, 0.5f);
        Time.timeScale = 0f;
        World.Step(3);
        Assert.Equal(1f, g.alpha);
        Time.timeScale = 1f;
        // The frozen frames count for nothing: the fade still needs its full five frames after the
        // scale is back at 1.
        World.Step(5);
        Assert.Equal(0f, g.alpha);
    }

    [Fact]
    public void Colour_position_and_rotation_tweens_reach_their_ends()
    {
        Image img = GameObject.CreateWithRectTransform("img").AddComponent<Image>();
        var rt = img.rectTransform;
        img.ColorTo(Color.red, 0.2f);
        rt.AnchorPosTo(new Vector2(10, -20), 0.2f);
        rt.LocalRotateZTo(90f, 0.2f);
        Transform card = new GameObject("card").transform;
        card.LocalRotateYTo(60f, 0.3f);
        World.Step(3);
        Assert.Equal(Color.red, img.color);
        Assert.Equal(new Vector2(10, -20), rt.anchoredPosition);
        Assert.Equal(90f, rt.localEulerAngles.Z, 2);
        Assert.Equal(60f, card.localEulerAngles.Y, 2);
    }
    [Fact]
    public void A_running_sequence_allocates_nothing_per_frame()
    {
        CanvasGroup a = MakeGroup("a"), b = MakeGroup("b");
        // A round is 0.3 + 0.1 seconds, four frames, so each measured window of 40 steps crosses
        // about ten restarts, and those must not allocate either.
        Tweens.Sequence().Append(a.FadeTo(0f, 0.3f)).Join(b.FadeTo(0f, 0.3f)).AppendInterval(0.1f).SetLoops(-1);
        // Lets the first frames do their one-time work before measuring starts.
        World.Step(3);
        // The least of a few windows: a once-off first use elsewhere in the frame (seen under load) is not the sequence's.
        Assert.Equal(0, Norva.Testing.Allocations.Least(4, () => World.Step(40)));
    }

    // Odd lengths from scripts: a NaN interval must not spin an endless loop inside one frame,
    // and an endless tween completed by a kill lands on its end value, not NaN.
    [Fact]
    public void A_nan_interval_in_an_endless_sequence_and_an_endless_tween_killed_to_its_end_stay_sane()
    {
        int rounds = 0;
        Sequence s = Tweens.Sequence();
        s.AppendInterval(float.NaN).AppendCallback(() => rounds++).SetLoops(-1);
        // The NaN length counts as zero, which makes a round take no time at all; only a limit per
        // frame keeps the endless loop from hanging.
        Assert.Equal(0f, s.Duration);
        World.Step(3);
        // Three frames may give at most one round each.
        Assert.InRange(rounds, 1, 3);

        CanvasGroup g = MakeGroup();
        // The full name is needed because Tween alone would mean the namespace these tests are in.
        Norva.Engine.Tween forever = g.FadeTo(0f, float.PositiveInfinity);
        World.Step(2);
        Assert.Equal(1f, g.alpha, 3);
        // Dividing infinity by infinity gives NaN, so the end value has to be set directly and not
        // worked out from the progress.
        forever.Kill(complete: true);
        Assert.Equal(0f, g.alpha);
    }
}
