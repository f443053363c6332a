using System.Collections;

namespace Norva.Engine;

/// <summary>Base of the things a per-frame task can wait for.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after LateUpdate and drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait that asks every frame whether it is still waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running per-frame task. Yield it from another task to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { NextFrame, ScaledUntil, RealUntil, EndOfFrame, Condition, Child }

    internal readonly MonoBehaviour Owner;
    internal readonly IEnumerator Routine;
    internal WaitKind Wait;
    internal double Until;
    internal CustomYieldInstruction? Condition;
    internal Coroutine? Child;
    internal readonly List<Coroutine> Waiters = new(0);
    internal int LastStepFrame = -1;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>True once the task ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Runs the per-frame tasks: first step inside the start call, then one step per frame.</summary>
internal sealed class CoroutineScheduler
{
    // Scaled waits compare with a small tolerance so that, say, five steps of 0.1 reach 0.5.
    private const double Epsilon = 1e-6;

    private readonly List<Coroutine?> m_Running = new();
    private List<Coroutine> m_EndOfFrame = new();
    // The other half of the end-of-frame list: the batch being resumed, so a steady frame allocates nothing.
    private List<Coroutine> m_EndOfFrameBatch = new();
    private int m_Holes;

    public int Count => m_Running.Count - m_Holes;

    public Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy || !owner.enabled)
        {
            Debug.LogWarning($"Coroutine couldn't be started because '{owner.name}' is inactive or destroyed.");
            co.IsDone = true;
            return co;
        }
        owner.RunningCoroutines++;
        m_Running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        Finish(co, resumeWaiters: false);
        if (co.Child != null) Stop(co.Child);
    }

    public void StopAll(MonoBehaviour owner)
    {
        for (int i = 0; i < m_Running.Count; i++)
        {
            Coroutine? co = m_Running[i];
            if (co != null && co.Owner == owner && !co.IsDone)
                Finish(co, resumeWaiters: false);
        }
    }

    /// <summary>The per-frame resume pass, after Update.</summary>
    public void ResumeFrame()
    {
        int frame = Time.frameCount;
        int count = m_Running.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine? co = m_Running[i];
            if (co == null || co.IsDone || co.LastStepFrame == frame)
                continue;
            bool ready = co.Wait switch
            {
                Coroutine.WaitKind.NextFrame => true,
                Coroutine.WaitKind.ScaledUntil => Time.s_Time + Epsilon >= co.Until,
                Coroutine.WaitKind.RealUntil => Time.s_UnscaledTime + Epsilon >= co.Until,
                Coroutine.WaitKind.Condition => !KeepWaiting(co),
                _ => false,
            };
            if (ready)
                Step(co);
        }
        Compact();
    }

    public void ResumeEndOfFrame()
    {
        if (m_EndOfFrame.Count == 0) return;
        List<Coroutine> batch = m_EndOfFrame;
        m_EndOfFrame = m_EndOfFrameBatch;
        try
        {
            for (int i = 0; i < batch.Count; i++)
                if (!batch[i].IsDone)
                    Step(batch[i]);
        }
        finally
        {
            batch.Clear();
            m_EndOfFrameBatch = batch;
        }
        Compact();
    }

    private static bool KeepWaiting(Coroutine co)
    {
        try { return co.Condition!.keepWaiting; }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    private void Step(Coroutine co)
    {
        co.LastStepFrame = Time.frameCount;
        object? yielded;
        try
        {
            if (!co.Routine.MoveNext())
            {
                Finish(co, resumeWaiters: true);
                return;
            }
            yielded = co.Routine.Current;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Finish(co, resumeWaiters: true);
            return;
        }
        co.Condition = null;
        co.Child = null;
        switch (yielded)
        {
            case null:
                co.Wait = Coroutine.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                co.Wait = Coroutine.WaitKind.ScaledUntil;
                co.Until = Time.s_Time + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                co.Wait = Coroutine.WaitKind.RealUntil;
                co.Until = Time.s_UnscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                co.Wait = Coroutine.WaitKind.EndOfFrame;
                m_EndOfFrame.Add(co);
                break;
            case CustomYieldInstruction c:
                co.Wait = Coroutine.WaitKind.Condition;
                co.Condition = c;
                break;
            case Coroutine other:
                WaitFor(co, other);
                break;
            case IEnumerator nested:
                co.Wait = Coroutine.WaitKind.Child;
                var child = new Coroutine(co.Owner, nested);
                co.Child = child;
                child.Waiters.Add(co);
                co.Owner.RunningCoroutines++;
                m_Running.Add(child);
                Step(child);
                break;
            default:
                // Anything else (numbers, texts) waits one frame.
                co.Wait = Coroutine.WaitKind.NextFrame;
                break;
        }
    }

    private void WaitFor(Coroutine co, Coroutine other)
    {
        if (other.IsDone)
        {
            co.Wait = Coroutine.WaitKind.NextFrame;
            return;
        }
        co.Wait = Coroutine.WaitKind.Child;
        co.Child = other;
        other.Waiters.Add(co);
    }

    private void Finish(Coroutine co, bool resumeWaiters)
    {
        co.IsDone = true;
        co.Owner.RunningCoroutines--;
        int index = m_Running.IndexOf(co);
        if (index >= 0)
        {
            m_Running[index] = null;
            m_Holes++;
        }
        if (co.Waiters.Count == 0) return;
        Coroutine[] waiters = co.Waiters.ToArray();
        co.Waiters.Clear();
        foreach (Coroutine w in waiters)
        {
            if (w.IsDone || w.Child != co) continue;
            w.Child = null;
            if (resumeWaiters)
                Step(w);
            else
                w.Wait = Coroutine.WaitKind.NextFrame;
        }
    }

    private void Compact()
    {
        if (m_Holes == 0) return;
        m_Running.RemoveAll(c => c == null);
        m_Holes = 0;
    }

    public void Clear()
    {
        m_Running.Clear();
        m_EndOfFrame.Clear();
        m_Holes = 0;
    }
}
