using System.Diagnostics;

namespace Norva.Engine;

/// <summary>The running engine: scenes, lifecycle, per-frame tasks, time, and the frame loop.</summary>
/// <remarks>
/// One frame, in this order:
/// 1. time advances (frame count, delta, scaled and unscaled time);
/// 2. the backend reads input and window events (pause, focus, resize, close);
/// 3. work posted from other threads runs (<see cref="MainThread"/>);
/// 4. Start of every behaviour enabled since the last frame;
/// 5. Update of every enabled behaviour, by execution order, then by enabling order;
/// 6. per-frame tasks resume (next frame, waits that ran out, conditions met);
/// 7. <see cref="AfterUpdate"/> hooks (tweens, layout);
/// 8. LateUpdate;
/// 9. drawing (<see cref="Render"/>, then <see cref="RenderOverlay"/>); headless runs do the same work without pixels;
/// 10. end of frame: end-of-frame waits resume, then pending Destroy calls take effect.
/// Skipped while paused unless <see cref="Application.runInBackground"/> is on: steps 4 to 10.
/// While a frame runs, <see cref="MainThread.Context"/> is the synchronization context, so an <c>await</c>
/// in framework code resumes in step 3 of a later frame, on the main thread.
/// </remarks>
public sealed class World : IDisposable
{
    private static World? s_Current;
    private readonly List<(Object target, double due)> m_DestroyQueue = new();
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private bool m_QuitSent;
    private bool m_Paused;
    private bool m_Focused = true;

    private World(IEngineBackend backend)
    {
        Backend = backend;
        Scenes = new SceneSet();
    }

    /// <summary>The engine of this process. Creating a new one replaces it (tests start clean this way).</summary>
    public static World Current => s_Current ?? throw new InvalidOperationException("No engine is running; create one with World.Create.");

    public static bool HasCurrent => s_Current != null;

    public IEngineBackend Backend { get; }
    public SceneSet Scenes { get; }
    internal Lifecycle Lifecycle { get; } = new();
    internal CoroutineScheduler Coroutines { get; } = new();

    /// <summary>Runs after Update and per-frame tasks, before LateUpdate.</summary>
    public event Action? AfterUpdate;

    /// <summary>Draws the frame; called with the backend's renderer.</summary>
    public event Action<IRenderer>? Render;

    /// <summary>Draws over everything <see cref="Render"/> drew (screen canvases).</summary>
    public event Action<IRenderer>? RenderOverlay;

    /// <summary>Raised after the end-of-frame phase.</summary>
    public event Action? FrameEnded;

    public int BehaviourCount => Lifecycle.UpdatingCount;
    public int CoroutineCount => Coroutines.Count;
    public bool IsPaused => m_Paused;

    public static World Create(IEngineBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        s_Current?.Dispose();
        Time.Reset();
        PlayerPrefs.Reset();
        MainThread.Reset();
        LayerMask.Reset();
        Input.Reset();
        var world = new World(backend);
        s_Current = world;
        Application.isPlaying = true;
        backend.Attach(world);
        return world;
    }

    /// <summary>A world without a window whose frames all last <paramref name="delta"/> seconds.</summary>
    public static World CreateHeadless(float delta = 1f / 60f, int width = 540, int height = 960)
        => Create(new HeadlessBackend(delta, width, height));

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        SynchronizationContext? outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try { StepFrame(); }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
    }

    private void StepFrame()
    {
        float delta = Backend.NextFrameDelta();
        Time.Advance(delta, Backend is HeadlessBackend ? Time.s_UnscaledTime + delta : m_Clock.Elapsed.TotalSeconds);
        Backend.PollEvents();
        if (m_Paused && !Application.runInBackground)
        {
            Input.s_State.ClearEdges();
            return;
        }
        MainThread.Drain();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Coroutines.ResumeFrame();
        Invoke(AfterUpdate);
        Lifecycle.RunLateUpdates();
        Backend.BeginDraw();
        try { Render?.Invoke(Backend.Renderer); }
        catch (Exception e) { Debug.LogException(e); }
        try { RenderOverlay?.Invoke(Backend.Renderer); }
        catch (Exception e) { Debug.LogException(e); }
        Backend.EndDraw();
        Coroutines.ResumeEndOfFrame();
        RunDestroys();
        Invoke(FrameEnded);
        Input.s_State.ClearEdges();
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the application quits.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Application.IsQuitRequested && !Backend.CloseRequested; i++)
            Step();
    }

    /// <summary>Runs until the window closes, the application quits or <paramref name="maxFrames"/> ran (0: no limit); then sends quit.</summary>
    public void Run(int maxFrames = 0)
    {
        while (!Application.IsQuitRequested && !Backend.CloseRequested && (maxFrames <= 0 || Time.frameCount < maxFrames))
            Step();
        SendApplicationQuit();
    }

    private static void Invoke(Action? hooks)
    {
        if (hooks == null) return;
        foreach (Action hook in hooks.GetInvocationList())
        {
            try { hook(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Pause notice (minimised or focus lost with pause on); sent once per change.</summary>
    public void SendApplicationPause(bool paused)
    {
        if (m_Paused == paused) return;
        m_Paused = paused;
        Lifecycle.Broadcast(mb => mb.OnApplicationPause(paused));
    }

    public void SendApplicationFocus(bool focused)
    {
        if (m_Focused == focused) return;
        m_Focused = focused;
        Application.RaiseFocusChanged(focused);
        Lifecycle.Broadcast(mb => mb.OnApplicationFocus(focused));
    }

    /// <summary>Quit notice; sent at most once.</summary>
    public void SendApplicationQuit()
    {
        if (m_QuitSent) return;
        m_QuitSent = true;
        Lifecycle.Broadcast(mb => mb.OnApplicationQuit());
        // Behaviours may still set preferences while quitting; write them afterwards.
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void SendLowMemory()
    {
        try { Application.RaiseLowMemory(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void QueueDestroy(Object target, float delay) => m_DestroyQueue.Add((target, Time.s_Time + Math.Max(0f, delay)));

    private void RunDestroys()
    {
        // Destroy calls made by OnDestroy handlers join this same pass.
        for (int i = 0; i < m_DestroyQueue.Count; i++)
        {
            (Object target, double due) = m_DestroyQueue[i];
            if (due > Time.s_Time + 1e-6) continue;
            m_DestroyQueue[i] = (null!, 0);
            if (target.IsAlive())
                DestroyNow(target);
        }
        m_DestroyQueue.RemoveAll(e => e.target is null);
    }

    internal void DestroyNow(Object target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                Debug.LogError("A transform cannot be destroyed on its own; destroy its object.");
                target.IsDestroyPending = false;
                break;
            case Component component:
                DestroyComponent(component);
                break;
            default:
                target.MarkDestroyed();
                (target as IDestroyable)?.OnDestroyed();
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        var objects = new List<GameObject>();
        Collect(go, objects);
        // Every descendant gets OnDisable and OnDestroy; then the whole subtree is gone at once.
        foreach (GameObject o in objects)
            foreach (Component c in o.ComponentList.ToArray())
                if (c is Behaviour b && !b.IsDestroyed)
                    Lifecycle.CallOnDestroy(b);
        if (!go.IsDestroyed)
            go.transform.Detach();
        foreach (GameObject o in objects)
        {
            foreach (Component c in o.ComponentList)
            {
                if (c is MonoBehaviour mb && mb.RunningCoroutines > 0) Coroutines.StopAll(mb);
                c.MarkDestroyed();
                c.OnRemovedFromObject();
            }
            o.MarkDestroyed();
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform child in go.transform.ChildList.ToArray())
            Collect(child.gameObject, into);
    }

    private void DestroyComponent(Component component)
    {
        if (component is Behaviour b)
            Lifecycle.CallOnDestroy(b);
        if (component is MonoBehaviour mb && mb.RunningCoroutines > 0)
            Coroutines.StopAll(mb);
        component.gameObject.RemoveComponentEntry(component);
        component.MarkDestroyed();
        component.OnRemovedFromObject();
    }

    /// <summary>Shuts the engine down: every object left in a scene is destroyed and every open bundle closed,
    /// so nothing of this run reads as alive afterwards.</summary>
    public void Dispose()
    {
        if (s_Current == this)
        {
            foreach (Scene scene in Scenes.LoadedScenes.ToArray())
                Scenes.UnloadScene(scene);
            // Bundles are the process's open files; an engine started after this one must be able to open them again.
            AssetBundle.UnloadAllAssetBundles(true);
            s_Current = null;
            Application.isPlaying = false;
        }
        Coroutines.Clear();
        Backend.Dispose();
    }
}

/// <summary>Assets and other engine objects that release something when destroyed.</summary>
public interface IDestroyable
{
    void OnDestroyed();
}
