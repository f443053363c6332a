using Norva.Engine.UI;

namespace Norva.Engine;

/// <summary>The running engine: scenes, lifecycle, per-frame tasks, time, and the frame loop.</summary>
/// <remarks>
/// One frame is a fixed list of phases (<see cref="Phases"/>), in this order:
/// 1. <see cref="FramePhase.Input"/>: time advances; the window's events are pumped (size, focus, minimise as pause,
///    close); the keyboard part fills keys and typed text, the touch source all pointer input (touches, the
///    mouse's other buttons, the wheel);
/// 2. <see cref="FramePhase.MainThreadWork"/>: work posted from other threads runs (<see cref="MainThread"/>);
/// 3. <see cref="FramePhase.Start"/>: Start of every behaviour enabled since the last frame;
/// 4. <see cref="FramePhase.FixedUpdate"/>: FixedUpdate once per <see cref="Time.fixedDeltaTime"/> of scaled time
///    that has built up (none, one or several times; a long stall is not caught up beyond a third of a second);
/// 5. <see cref="FramePhase.Update"/>: Update of every enabled behaviour, by execution order, then by enabling order;
/// 6. <see cref="FramePhase.PerFrameTasks"/>: per-frame tasks resume (next frame, waits that ran out, conditions met);
/// 7. <see cref="FramePhase.Tweens"/>: tweens and timers advance;
/// 8. <see cref="FramePhase.UIEvents"/>: the event system sends pointer events for the frame's touches;
///    then <see cref="AfterUpdate"/> hooks;
/// 9. <see cref="FramePhase.LateUpdate"/>: LateUpdate;
/// 10. <see cref="FramePhase.Layout"/>: UI rectangles and layout groups, then the UI draw list;
/// 11. <see cref="FramePhase.Render"/>: the renderer begins the frame, <see cref="Render"/> hooks draw (the background,
///     world overlays under the sprites), the sprite renderers draw through the enabled cameras, then the canvases;
/// 12. <see cref="FramePhase.OverlayGUI"/>: <see cref="RenderOverlay"/> hooks draw over everything;
/// 13. <see cref="FramePhase.EndOfFrame"/>: the renderer ends the frame, end-of-frame waits resume, pending Destroy calls
///    take effect, <see cref="FrameEnded"/> hooks run, the window presents the frame and waits out the frame time,
///    and the frame's input edges are cleared. A window whose driver draws on threads of its own shows the frame
///    before it waits, or, when frames run back to back, just before the next frame's Render (its update overlaps
///    the driver's drawing).
/// Engine systems (tweens, the UI toolkit) are created with the engine, so their place never depends on who used them first.
///
/// Framework systems take a slot in a phase (<see cref="AddSystem"/>): an order number, where the phase's own work
/// above is 0; lower orders run first, equal orders in the order they were added. The slots in use
/// (<see cref="SystemOrder"/>):
///
/// | phase       | order | system                                                   |
/// |-------------|-------|----------------------------------------------------------|
/// | Update      | -100  | touch gestures (before every Update)                     |
/// | LateUpdate  | +100  | audio: sources pass their gains, the device mixes        |
/// | OverlayGUI  | +100  | the debugger's immediate-mode GUI (over overlay hooks)   |
/// | OverlayGUI  | +200  | the vibration marker (over everything)                   |
///
/// While paused (minimised) with <see cref="Application.runInBackground"/> off, only phases 1 and 2 run; the window
/// then idles for the frame time, still pumping its events, so a restore is seen.
/// Every phase is guarded: one that throws is logged and the frame goes on.
/// While a frame runs, <see cref="MainThread.Context"/> is the synchronization context, so an <c>await</c>
/// in framework code resumes in the main-thread work phase of a later frame, on the main thread.
/// </remarks>
public sealed class World : IDisposable
{
    // Beyond this much scaled time in one frame, fixed steps are dropped rather than caught up.
    private const double MaxFixedCatchUp = 1.0 / 3.0;
    private const int MaxFixedStepsPerFrame = 1000;

    private static World? s_Current;
    private readonly List<(Object target, double due)> m_DestroyQueue = new();
    private readonly (FramePhase Phase, Action Run)[] m_Phases;
    private readonly List<(FrameSystem System, Action Run, long Seq)> m_Systems = new();
    // Per phase, the systems before and after its own work; rebuilt only when a system is added or removed.
    private readonly Action[][] m_Before, m_After;
    private long m_SystemSeq;
    private readonly HookList<Action> m_AfterUpdate = new(), m_FrameEnded = new();
    private readonly HookList<Action<IRenderer>> m_Render = new(), m_RenderOverlay = new();
    private bool m_QuitSent;
    private bool m_Paused;
    private bool m_Focused = true;
    private bool m_WindowMinimized;
    private double m_FixedBacklog;

    private World(IEngineBackend backend)
    {
        Backend = backend;
        Parts = backend.Parts;
        Scenes = new SceneSet();
        Tweens = new TweenRunner();
        UI = new UISystem();
        m_Phases =
        [
            (FramePhase.Input, ReadInput),
            (FramePhase.MainThreadWork, MainThread.Drain),
            (FramePhase.Start, Lifecycle.RunStarts),
            (FramePhase.FixedUpdate, RunFixedSteps),
            (FramePhase.Update, Lifecycle.RunUpdates),
            (FramePhase.PerFrameTasks, Coroutines.ResumeFrame),
            (FramePhase.Tweens, Tweens.Tick),
            (FramePhase.UIEvents, RunUIEvents),
            (FramePhase.LateUpdate, Lifecycle.RunLateUpdates),
            (FramePhase.Layout, UI.Layout),
            (FramePhase.Render, RenderFrame),
            (FramePhase.OverlayGUI, RenderOverlayGUI),
            (FramePhase.EndOfFrame, EndFrame),
        ];
        int count = m_Phases.Length;
        m_Before = new Action[count][];
        m_After = new Action[count][];
        for (int i = 0; i < count; i++) { m_Before[i] = []; m_After[i] = []; }
        AddSystem(SystemOrder.AudioPhase, SystemOrder.Audio, "audio", UpdateAudio);
        AddSystem(SystemOrder.HapticsMarkerPhase, SystemOrder.HapticsMarker, "vibration marker", () => Haptics.DrawMarker(Parts.Renderer));
    }

    /// <summary>The engine of this process. Creating a new one replaces it (tests start clean this way).</summary>
    public static World Current => s_Current ?? throw new InvalidOperationException("No engine is running; create one with World.Create.");

    public static bool HasCurrent => s_Current != null;

    public IEngineBackend Backend { get; }

    /// <summary>The window, renderer, input, audio, clock, device and clipboard this engine was created with.</summary>
    public EngineParts Parts { get; }

    public SceneSet Scenes { get; }
    internal Lifecycle Lifecycle { get; } = new();
    internal CoroutineScheduler Coroutines { get; } = new();
    internal TweenRunner Tweens { get; }
    internal SpriteDrawing Sprites { get; } = new();
    // Enabled colliders of active objects, in the order they were enabled: what physics queries walk.
    internal List<Collider2D> Colliders2D { get; } = new();
    internal List<Collider> Colliders3D { get; } = new();
    internal UISystem UI { get; }
    internal AudioSystem Audio { get; } = new();

    /// <summary>The phases of a frame, in the order they run.</summary>
    public IReadOnlyList<FramePhase> Phases => Array.ConvertAll(m_Phases, p => p.Phase);

    /// <summary>The systems in the phase slots, in the order they run.</summary>
    public IReadOnlyList<FrameSystem> Systems
    {
        get
        {
            var all = new List<(FrameSystem System, Action Run, long Seq)>(m_Systems);
            all.Sort(CompareSystems);
            return all.ConvertAll(s => s.System);
        }
    }

    /// <summary>Puts <paramref name="run"/> in a slot of <paramref name="phase"/>: orders below 0 run before the phase's
    /// own work, above 0 after it, equal orders in the order added. Each call is guarded.
    /// Disposing the result takes the system out.</summary>
    public IDisposable AddSystem(FramePhase phase, int order, string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (order == 0) throw new ArgumentOutOfRangeException(nameof(order), "Order 0 is the phase's own work.");
        if (Array.FindIndex(m_Phases, p => p.Phase == phase) < 0) throw new ArgumentOutOfRangeException(nameof(phase));
        var entry = (new FrameSystem(phase, order, name), run, m_SystemSeq++);
        m_Systems.Add(entry);
        RebuildSystems();
        return new SystemHandle(this, entry.Item3);
    }

    private sealed class SystemHandle(World world, long seq) : IDisposable
    {
        private bool m_Done;
        public void Dispose()
        {
            if (m_Done) return;
            m_Done = true;
            world.m_Systems.RemoveAll(s => s.Seq == seq);
            world.RebuildSystems();
        }
    }

    private static int CompareSystems((FrameSystem System, Action Run, long Seq) a, (FrameSystem System, Action Run, long Seq) b)
    {
        int c = a.System.Phase.CompareTo(b.System.Phase);
        if (c == 0) c = a.System.Order.CompareTo(b.System.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    }

    private void RebuildSystems()
    {
        var sorted = new List<(FrameSystem System, Action Run, long Seq)>(m_Systems);
        sorted.Sort(CompareSystems);
        for (int i = 0; i < m_Phases.Length; i++)
        {
            FramePhase phase = m_Phases[i].Phase;
            m_Before[i] = RunsOf(sorted, phase, before: true);
            m_After[i] = RunsOf(sorted, phase, before: false);
        }
    }

    // Plain loops: the query operators over these tuples are compiled at run time, on the first frame's way.
    private static Action[] RunsOf(List<(FrameSystem System, Action Run, long Seq)> sorted, FramePhase phase, bool before)
    {
        var runs = new List<Action>();
        foreach ((FrameSystem system, Action run, _) in sorted)
            if (system.Phase == phase && (before ? system.Order < 0 : system.Order > 0))
                runs.Add(run);
        return runs.ToArray();
    }

    /// <summary>Runs in the UI events phase, after the pointer events: after Update, per-frame tasks and tweens, before LateUpdate.</summary>
    public event Action? AfterUpdate { add => m_AfterUpdate.Add(value); remove => m_AfterUpdate.Remove(value); }

    /// <summary>Draws the frame, before the sprites and the canvases; called with the renderer.</summary>
    public event Action<IRenderer>? Render { add => m_Render.Add(value); remove => m_Render.Remove(value); }

    /// <summary>Draws over everything else (the immediate-mode GUI's place).</summary>
    public event Action<IRenderer>? RenderOverlay { add => m_RenderOverlay.Add(value); remove => m_RenderOverlay.Remove(value); }

    /// <summary>Raised after the end-of-frame waits and destroys, before the frame is presented.</summary>
    public event Action? FrameEnded { add => m_FrameEnded.Add(value); remove => m_FrameEnded.Remove(value); }

    public int BehaviourCount => Lifecycle.UpdatingCount;
    public int CoroutineCount => Coroutines.Count;
    public bool IsPaused => m_Paused;
    public bool IsFocused => m_Focused;

    public static World Create(IEngineBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (backend.Parts is not { } parts) throw new ArgumentException("The backend has no parts.", nameof(backend));
        if (parts.MissingPart() is string missing) throw new ArgumentException($"The engine part '{missing}' is missing.", nameof(backend));
        s_Current?.Dispose();
        ResetStatics();
        var world = new World(backend);
        s_Current = world;
        Application.isPlaying = true;
        world.ApplyWindow(backend.Parts.Window.Poll());
        return world;
    }

    /// <summary>An engine over these parts; what is left out is headless.</summary>
    public static World Create(EngineParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        return Create(new PartsBackend(parts));
    }

    /// <summary>A world without a window whose frames all last <paramref name="delta"/> seconds.</summary>
    public static World CreateHeadless(float delta = 1f / 60f, int width = 540, int height = 960)
        => Create(new HeadlessBackend(delta, width, height));

    /// <summary>A headless world whose touches come from <paramref name="touches"/>.</summary>
    public static World CreateHeadless(ITouchSource touches, float delta = 1f / 60f, int width = 540, int height = 960)
        => Create(new HeadlessBackend(delta, width, height, touches));

    private static readonly List<Action> s_StaticsResets = new();

    /// <summary>Registers what resets a caller's process-wide state when an engine shuts down (or is
    /// replaced), so the next engine starts as clean as the engine's own statics do. Registering twice is once.</summary>
    public static void AddStaticsReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_StaticsResets)
            if (!s_StaticsResets.Contains(reset))
                s_StaticsResets.Add(reset);
    }

    private static void RunStaticsResets()
    {
        Action[] resets;
        lock (s_StaticsResets)
            resets = s_StaticsResets.ToArray();
        foreach (Action reset in resets)
        {
            try { reset(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // Nothing of an earlier engine in this process may leak into the next one.
    private static void ResetStatics()
    {
        Time.Reset();
        RepeatedErrors.Reset();
        Font.ResetLoaded();
        PlayerPrefs.Reset();
        MainThread.Reset();
        LayerMask.Reset();
        Input.Reset();
        Screen.Reset();
        Application.ResetRunState();
        Haptics.Reset();
        Sensors.Reset();
    }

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
        (FramePhase Phase, Action Run)[] phases = m_Phases;
        for (int i = 0; i < phases.Length; i++)
        {
            Invoke(m_Before[i]);
            RunPhase(phases[i].Run);
            Invoke(m_After[i]);
            if (phases[i].Phase == FramePhase.MainThreadWork && m_Paused && !Application.runInBackground)
            {
                try
                {
                    Parts.Window.FrameRate = PacedFrameRate;
                    Parts.Window.Idle();
                }
                catch (Exception e) { Debug.LogException(e); }
                Input.s_State.ClearEdges();
                return;
            }
        }
    }

    private static void RunPhase(Action phase)
    {
        try { phase(); }
        catch (Exception e) { RepeatedErrors.Log(phase, e); }
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the application quits.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames && !Application.IsQuitRequested && !Parts.Window.CloseRequested; i++)
            Step();
    }

    /// <summary>Runs until the window closes, the application quits or <paramref name="maxFrames"/> ran (0: no limit); then sends quit.</summary>
    public void Run(int maxFrames = 0)
    {
        while (!Application.IsQuitRequested && !Parts.Window.CloseRequested && (maxFrames <= 0 || Time.frameCount < maxFrames))
            Step();
        SendApplicationQuit();
    }

    private void ReadInput()
    {
        float delta = Parts.Clock.NextFrameDelta();
        Time.Advance(delta, Parts.Clock.Realtime);
        try { ApplyWindow(Parts.Window.Poll()); }
        catch (Exception e) { Debug.LogException(e); }
        try { Parts.Keyboard.Read(Input.s_State); }
        catch (Exception e) { Debug.LogException(e); }
        Parts.Touches.Fill(Input.s_Touches, Time.s_UnscaledTime);
    }

    private void ApplyWindow(WindowStatus status)
    {
        if (status.Width > 0 && status.Height > 0)
            ApplySize(status.Width, status.Height);
        Screen.s_Dpi = status.Dpi > 0 && float.IsFinite(status.Dpi) ? status.Dpi : 96f;
        if (status.Focused is bool focused)
            SendApplicationFocus(focused);
        if (status.Minimized != m_WindowMinimized)
        {
            m_WindowMinimized = status.Minimized;
            SendApplicationPause(status.Minimized);
        }
    }

    private void ApplySize(int width, int height)
    {
        if (width == Screen.width && height == Screen.height) return;
        Screen.SetSize(width, height);
        UI.ScreenResized();
    }

    /// <summary>Resizes the window and shows the new size to the game at once.</summary>
    internal void Resize(int width, int height)
    {
        Parts.Window.Resize(width, height);
        (int w, int h) = Parts.Window.Size;
        ApplySize(w, h);
    }

    private void RunFixedSteps()
    {
        float step = Time.fixedDeltaTime;
        float frameDelta = Time.s_DeltaTime;
        m_FixedBacklog += frameDelta;
        int max = (int)Math.Clamp(Math.Ceiling(MaxFixedCatchUp / step), 1, MaxFixedStepsPerFrame);
        int n = 0;
        // The small slack keeps a frame of exactly N steps (0.1 s at 0.02) from losing its last one to rounding.
        while (m_FixedBacklog >= step - 1e-7 && n < max)
        {
            m_FixedBacklog -= step;
            n++;
            Time.s_DeltaTime = step;
            try { Lifecycle.RunFixedUpdates(); }
            finally { Time.s_DeltaTime = frameDelta; }
        }
        if (n == max) m_FixedBacklog = Math.Min(m_FixedBacklog, step);
        if (m_FixedBacklog < 0) m_FixedBacklog = 0;
    }

    private void RunUIEvents()
    {
        UI.ProcessEvents();
        Invoke(m_AfterUpdate.Snapshot);
    }

    private void RenderFrame()
    {
        IRenderer renderer = Parts.Renderer;
        renderer.BeginFrame();
        Invoke(m_Render.Snapshot, renderer);
        Sprites.Draw(renderer);
        UI.Draw(renderer);
    }

    private void RenderOverlayGUI()
    {
        IRenderer renderer = Parts.Renderer;
        Invoke(m_RenderOverlay.Snapshot, renderer);
    }

    private void UpdateAudio() => Audio.Update(Parts.Audio, Time.unscaledDeltaTime);

    private void EndFrame()
    {
        try { Parts.Renderer.EndFrame(); }
        catch (Exception e) { Debug.LogException(e); }
        try { Coroutines.ResumeEndOfFrame(); }
        catch (Exception e) { Debug.LogException(e); }
        try { RunDestroys(); }
        catch (Exception e) { Debug.LogException(e); }
        Invoke(m_FrameEnded.Snapshot);
        try
        {
            Parts.Window.FrameRate = PacedFrameRate;
            Parts.Window.Present();
        }
        finally { Input.s_State.ClearEdges(); }
    }

    // The window paces frames; the settings are the application's, read here so the window reads no statics.
    private static int PacedFrameRate => Application.vSyncCount > 0 ? 60 : Application.targetFrameRate;

    private static void Invoke(Action[] hooks)
    {
        foreach (Action hook in hooks)
        {
            try { hook(); }
            catch (Exception e) { RepeatedErrors.Log(hook, e); }
        }
    }

    private static void Invoke(Action<IRenderer>[] hooks, IRenderer renderer)
    {
        foreach (Action<IRenderer> hook in hooks)
        {
            try { hook(renderer); }
            catch (Exception e) { RepeatedErrors.Log(hook, e); }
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
        try { Application.RaiseFocusChanged(focused); }
        catch (Exception e) { Debug.LogException(e); }
        BroadcastFocus(focused);
    }

    // Apart, so the window's focus read every frame makes no closure when nothing changed.
    private void BroadcastFocus(bool focused) => Lifecycle.Broadcast(mb => mb.OnApplicationFocus(focused));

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
        if (m_DestroyQueue.Count == 0) return;
        // Destroy calls made by OnDestroy handlers join this same pass.
        bool any = false;
        for (int i = 0; i < m_DestroyQueue.Count; i++)
        {
            (Object target, double due) = m_DestroyQueue[i];
            if (due > Time.s_Time + 1e-6) continue;
            m_DestroyQueue[i] = (null!, 0);
            any = true;
            if (target.IsAlive())
                DestroyNow(target);
        }
        if (any) m_DestroyQueue.RemoveAll(static e => e.target is null);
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
        UI.MarkDirty();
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
        UI.MarkDirty();
    }

    /// <summary>Shuts the engine down: every object left in a scene is destroyed and every open bundle closed,
    /// so nothing of this run reads as alive afterwards.</summary>
    /// <summary>Set when <see cref="Dispose"/> begins: what is destroyed from then on goes with the engine.</summary>
    public bool IsShuttingDown { get; private set; }

    public void Dispose()
    {
        IsShuttingDown = true;
        if (s_Current == this)
        {
            foreach (Scene scene in Scenes.LoadedScenes.ToArray())
                Scenes.UnloadScene(scene);
            // Bundles are the process's open files; an engine started after this one must be able to open them again.
            AssetBundle.UnloadAllAssetBundles(true);
            s_Current = null;
            Application.isPlaying = false;
            MainThread.Retire();
            RunStaticsResets();
        }
        Coroutines.Clear();
        Backend.Dispose();
    }
}
