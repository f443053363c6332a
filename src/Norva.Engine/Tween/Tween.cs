namespace Norva.Engine;

public enum Ease { Linear = 0, InQuad, OutQuad, InOutQuad }

public enum LoopType { Restart = 0 }

/// <summary>A timed change, a timer, or a sequence of them; advanced once per frame by the engine.</summary>
/// <remarks>
/// Start values are read on a tween's first frame (in a sequence: when its turn comes), so a tween queued
/// behind another starts from where that one left the value. Nothing runs inside the call that makes a tween:
/// values move and callbacks fire only in the per-frame tick, even for a zero duration.
/// A tween whose target has been destroyed ends silently, without its completion.
/// </remarks>
public abstract class Tween
{
    private Action? m_OnComplete;
    internal Sequence? Owner;
    internal int CompletedLoops;
    internal float Elapsed;

    public string? id { get; private set; }
    public Object? target { get; private set; }
    public int loops { get; private set; } = 1;
    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>Length of one loop in seconds.</summary>
    public abstract float Duration { get; }

    /// <summary>Still running (not complete, not killed).</summary>
    public bool IsActive() => !IsKilled && !IsComplete;

    /// <summary>Several tweens may share an id; killing by id ends them all.</summary>
    public Tween SetId(string? value) { id = value; return this; }

    public Tween SetTarget(Object? value) { target = value; return this; }

    /// <summary>Runs <paramref name="count"/> times (-1: forever), restarting from the start values.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count == 0 ? 1 : Math.Max(-1, count);
        return this;
    }

    public Tween OnComplete(Action? callback) { m_OnComplete = callback; return this; }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive()) return;
        if (complete)
        {
            if (TargetGone) { IsKilled = true; return; }
            JumpToEnd();
            if (IsKilled) return;
            Finish();
            return;
        }
        IsKilled = true;
    }

    internal bool TargetGone => target is not null && !target.IsAlive();

    /// <summary>Moves time on; true once the tween is over (completed or killed).</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive()) return true;
        if (TargetGone) { IsKilled = true; return true; }
        Elapsed += dt;
        while (true)
        {
            float d = Duration;
            ApplyAt(Math.Min(Elapsed, d));
            if (!IsActive()) return true;
            if (TargetGone) { IsKilled = true; return true; }
            if (Elapsed < d) return false;
            CompletedLoops++;
            if (loops != -1 && CompletedLoops >= loops)
            {
                Finish();
                return true;
            }
            Elapsed -= d;
            Rewind();
            // A zero-length loop restarts once per frame, not forever within one.
            if (d <= 0f) { Elapsed = 0f; return false; }
        }
    }

    private void Finish()
    {
        IsComplete = true;
        if (m_OnComplete == null) return;
        try { m_OnComplete(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void JumpToEnd() => ApplyAt(Duration);

    /// <summary>Shows the state at <paramref name="time"/> seconds into the current loop.</summary>
    internal abstract void ApplyAt(float time);

    /// <summary>Back to the start of a loop.</summary>
    internal abstract void Rewind();

    internal void KillSilently() => IsKilled = true;

    internal void Register() => TweenRunner.Current.Add(this);
}

/// <summary>One value moved from its start to an end over a duration; with no value, a plain timer.</summary>
public sealed class Tweener : Tween
{
    private readonly float m_Duration;
    private Action<float>? m_Apply;
    private Func<Action<float>>? m_Begin;
    private Ease m_Ease = Ease.OutQuad;

    /// <param name="apply">Gets the eased progress, 0 to 1.</param>
    internal Tweener(float duration, Action<float>? apply)
    {
        m_Duration = Math.Max(0f, float.IsNaN(duration) ? 0f : duration);
        m_Apply = apply;
    }

    /// <param name="begin">Reads the start values on the first frame and gives what applies the progress.</param>
    internal Tweener(float duration, Func<Action<float>> begin) : this(duration, (Action<float>?)null) => m_Begin = begin;

    public override float Duration => m_Duration;

    public Tweener SetEase(Ease ease) { m_Ease = ease; return this; }

    internal override void ApplyAt(float time)
    {
        if (TargetGone) return;
        if (m_Begin != null)
        {
            Func<Action<float>> begin = m_Begin;
            m_Begin = null;
            m_Apply = begin();
        }
        if (m_Apply == null) return;
        // At or past the end is the end, also for an endless tween (inf / inf would be NaN).
        float t = m_Duration <= 0f || time >= m_Duration ? 1f : Mathf.Clamp01(time / m_Duration);
        m_Apply(Evaluate(m_Ease, t));
    }

    internal override void Rewind() => ApplyAt(0f);

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
        _ => 1f - (1f - t) * (1f - t),
    };
}

/// <summary>Tweens, intervals and callbacks laid out on one timeline.</summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float Start;
        public bool Done;
    }

    private readonly List<Item> m_Items = new();
    private float m_End;
    private float m_LastStart;

    public override float Duration => m_End;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Place(tween, m_End);

    /// <summary>Adds a tween starting with the one added last.</summary>
    public Sequence Join(Tween tween) => Place(tween, m_LastStart);

    public Sequence AppendInterval(float seconds)
    {
        m_LastStart = m_End;
        m_End += float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_Items.Add(new Item { Callback = callback, Start = m_End });
        m_LastStart = m_End;
        return this;
    }

    private Sequence Place(Tween tween, float start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Owner != null)
            throw new InvalidOperationException("A tween can be placed in one sequence only, and not in itself.");
        // The sequence drives it from now on.
        tween.Owner = this;
        TweenRunner.Current.Remove(tween);
        m_Items.Add(new Item { Tween = tween, Start = start });
        m_LastStart = start;
        m_End = Math.Max(m_End, start + tween.Duration);
        return this;
    }

    internal override void ApplyAt(float time)
    {
        // Items appended by a callback wait for the next call; indexing keeps the frame free of copies.
        int count = m_Items.Count;
        for (int i = 0; i < count; i++)
        {
            Item item = m_Items[i];
            if (!IsActive()) return;
            if (item.Start > time) continue;
            if (item.Callback != null)
            {
                if (item.Done) continue;
                item.Done = true;
                try { item.Callback(); }
                catch (Exception e) { Debug.LogException(e); }
                continue;
            }
            Tween t = item.Tween!;
            if (t.TargetGone || t.IsKilled)
            {
                // A part whose object is gone ends the whole sequence, silently.
                KillSilently();
                return;
            }
            t.ApplyAt(Math.Min(time - item.Start, t.Duration));
        }
    }

    internal override void Rewind()
    {
        for (int i = m_Items.Count - 1; i >= 0; i--)
        {
            Item item = m_Items[i];
            item.Done = false;
            if (item.Tween is Tween t && !t.TargetGone) t.Rewind();
        }
    }
}

/// <summary>Creating, finding and killing tweens.</summary>
public static class Tweens
{
    public static Sequence Sequence()
    {
        var s = new Sequence();
        s.Register();
        return s;
    }

    /// <summary>Moves a float from its value on the tween's first frame to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Make(duration, () =>
        {
            float from = getter();
            return t => setter(from + (endValue - from) * t);
        }, null);

    /// <summary>Calls <paramref name="callback"/> once <paramref name="delay"/> seconds have passed (scaled time).</summary>
    public static Tweener DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new Tweener(delay, (Action<float>?)null);
        t.OnComplete(callback);
        t.Register();
        return t;
    }

    /// <summary>A tween bound to <paramref name="target"/>: when it is destroyed, the tween ends silently.</summary>
    public static Tweener Make(float duration, Action<float> apply, Object? target)
    {
        var t = new Tweener(duration, apply);
        t.SetTarget(target);
        t.Register();
        return t;
    }

    /// <summary>The same, with start values read by <paramref name="begin"/> on the tween's first frame.</summary>
    public static Tweener Make(float duration, Func<Action<float>> begin, Object? target)
    {
        var t = new Tweener(duration, begin);
        t.SetTarget(target);
        t.Register();
        return t;
    }

    /// <summary>Ends every running tween with the id; returns how many. None running: nothing happens.</summary>
    public static int Kill(string id, bool complete = false) => TweenRunner.Current.Kill(id, null, complete);

    /// <summary>Ends every running tween with the id that is bound to <paramref name="target"/> (none: any target).</summary>
    public static int Kill(string id, Object? target, bool complete = false) => TweenRunner.Current.Kill(id, target, complete);

    /// <summary>Whether a tween with the id bound to <paramref name="target"/> still runs.</summary>
    public static bool IsActive(string id, Object? target) => TweenRunner.Current.Any(t => t.id == id && (target is null || ReferenceEquals(t.target, target)));

    /// <summary>Ends every running tween bound to the target.</summary>
    public static int Kill(Object target, bool complete = false) => TweenRunner.Current.Kill(null, target, complete);

    public static bool IsActive(string id) => TweenRunner.Current.Any(t => t.id == id);

    /// <summary>Tweens and sequences running on their own (not inside a sequence).</summary>
    public static int ActiveCount => TweenRunner.Current.Count;
}

/// <summary>Advances the running tweens once per frame, after Update and the per-frame tasks.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> m_Active = new();
    private readonly List<Tween> m_Ticking = new();

    // The engine makes one when it is created and ticks it in its tween phase.
    internal TweenRunner() { }

    public static TweenRunner Current => World.Current.Tweens;

    public int Count => m_Active.Count(t => t.IsActive());

    public void Add(Tween t) => m_Active.Add(t);
    public void Remove(Tween t) => m_Active.Remove(t);

    public bool Any(Func<Tween, bool> match) => m_Active.Any(t => t.IsActive() && match(t));

    private readonly List<Tween> m_Killing = new();

    /// <summary>Ends the running tweens with <paramref name="id"/> (any when null) bound to <paramref name="target"/>
    /// (any when null). Makes no garbage: scripts kill tweens on every drag.</summary>
    public int Kill(string? id, Object? target, bool complete)
    {
        if (m_Active.Count == 0) return 0;
        // A completion may start or kill tweens; the pass walks its own copy, reused (it may nest).
        List<Tween> pass = m_Killing.Count == 0 ? m_Killing : new List<Tween>();
        pass.AddRange(m_Active);
        int n = 0;
        try
        {
            foreach (Tween t in pass)
            {
                if (!t.IsActive() || (id != null && t.id != id) || (target is not null && !ReferenceEquals(t.target, target))) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally { pass.Clear(); }
        if (n > 0) m_Active.RemoveAll(static t => !t.IsActive());
        return n;
    }

    internal void Tick()
    {
        if (m_Active.Count == 0) return;
        float dt = Time.deltaTime;
        // Tweens made by callbacks during the tick wait for the next frame.
        m_Ticking.AddRange(m_Active);
        try
        {
            foreach (Tween t in m_Ticking)
            {
                if (t.Owner != null) continue;
                t.Advance(dt);
            }
        }
        finally { m_Ticking.Clear(); }
        m_Active.RemoveAll(static t => !t.IsActive());
    }
}
