using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine;

/// <summary>Turns the frame's touches into gesture events: one finger (start, held, up), two fingers (start, held,
/// up, cancel), swipes, pinches, drags of a touch that landed on a picked object, and touches over UI elements.
/// It runs in the gestures slot, before every Update, while it is enabled.</summary>
/// <remarks>
/// Within a frame a touch's move is reported before its lift; a lift raises drag end, then swipe end, then touch
/// up, then UI touch up when the touch was ever over a UI element. A second finger landing ends the one-finger
/// gesture that way and starts a two-finger one. Switched off, nothing is raised, and fingers down when it is
/// switched on again stay silent until they lift. Handlers run over a snapshot of the subscribers; one that
/// throws is logged and the others still run. An event type whose handlers all subscribed borrowing may be
/// raised with the record raised for it last time, refilled: those handlers read it only while they run.
/// </remarks>
public sealed class GestureDetector : MonoBehaviour
{
    private enum Mode { None, One, Two, Muted }

    private struct Finger
    {
        public int Id;
        public Vector2 Start, Last;
        public double StartTime;
        public GameObject? Picked;
        public bool Swiping, Dragging, EverOverUI;
    }

    private static readonly int s_TypeCount = Enum.GetValues<GestureType>().Length;

    private readonly HookList<Action<Gesture>>[] m_Handlers = new HookList<Action<Gesture>>[s_TypeCount];
    // Per type, the handlers among m_Handlers that borrow (never more of one than m_Handlers holds), and the
    // record that may be refilled while only they listen.
    private readonly HookList<Action<Gesture>>[] m_Borrowers = new HookList<Action<Gesture>>[s_TypeCount];
    private readonly Gesture?[] m_Lent = new Gesture?[s_TypeCount];
    // Per type, the record of its own handed out for the lent one (Keep) since it was last refilled.
    private readonly Gesture?[] m_Kept = new Gesture?[s_TypeCount];
    private readonly List<RaycastResult> m_UIHits = new();
    private readonly Action m_Tick;
    private IDisposable? m_System;
    private Mode m_Mode;
    private Finger m_A, m_B;
    private float m_LastDistance;
    private bool m_Enable = true;
    // The records a still finger is reported with again.
    private Gesture? m_Held, m_Cover, m_Held2;
    private Gesture? m_Current;

    /// <summary>Pixels a finger must move from its landing point before a swipe (and a drag) starts.</summary>
    public float swipeThreshold = 6f;

    /// <summary>The camera objects are picked through; none picks nothing.</summary>
    public Camera? pickCamera;

    public GestureDetector()
    {
        for (int i = 0; i < m_Handlers.Length; i++)
        {
            m_Handlers[i] = new HookList<Action<Gesture>>();
            m_Borrowers[i] = new HookList<Action<Gesture>>();
        }
        m_Tick = Tick;
    }

    /// <summary>The switch of all event raising.</summary>
    public bool enable
    {
        get => m_Enable;
        set
        {
            if (m_Enable == value) return;
            m_Enable = value;
            // Fingers already down stay silent until lifted, in both directions.
            if (m_Mode != Mode.None) m_Mode = Mode.Muted;
        }
    }

    /// <summary>The gesture of the current frame while a finger is down; none otherwise.</summary>
    public Gesture? current => m_Current;

    public void Subscribe(GestureType type, Action<Gesture> handler) => m_Handlers[(int)type].Add(handler);

    /// <summary>Subscribes a handler that reads the record only while it runs and keeps or hands on only what
    /// <see cref="Keep"/> gives for it: while every handler of the type borrows, its records may be reused.</summary>
    public void SubscribeBorrowing(GestureType type, Action<Gesture> handler)
    {
        m_Handlers[(int)type].Add(handler);
        m_Borrowers[(int)type].Add(handler);
    }

    /// <summary>Ends one subscription of the handler, borrowing or not (a borrowing one of the same handler ends too, so
    /// a kept one is never taken for a borrowing one).</summary>
    public void Unsubscribe(GestureType type, Action<Gesture> handler)
    {
        m_Handlers[(int)type].Remove(handler);
        m_Borrowers[(int)type].Remove(handler);
    }

    private bool OnlyBorrowers(int type) => m_Borrowers[type].Snapshot.Length == m_Handlers[type].Snapshot.Length;

    /// <summary>What a borrowing handler keeps or hands on for a record it was lent: a record of its own, the same one
    /// until the next event of that type and brought up to date while the finger rests, as keeping handlers are handed
    /// (the first one kept for an event is made then). Any other record is given back as it is.</summary>
    public Gesture Keep(Gesture gesture)
    {
        int t = (int)gesture.type;
        if (!ReferenceEquals(gesture, m_Lent[t])) return gesture;
        return m_Kept[t] ??= gesture.CopyAs(gesture.type);
    }

    // A record for the type: the one lent last time while only borrowers listen (a new event: what was kept of the
    // last one stays with its keepers), a new one otherwise.
    private Gesture Record(GestureType type)
    {
        int t = (int)type;
        if (!OnlyBorrowers(t)) return new Gesture();
        m_Kept[t] = null;
        return m_Lent[t] ??= new Gesture();
    }

    protected override void OnEnable() => m_System ??= World.Current.AddSystem(SystemOrder.GesturesPhase, SystemOrder.Gestures, "gestures", m_Tick);

    protected override void OnDisable()
    {
        m_System?.Dispose();
        m_System = null;
        m_Current = null;
        if (m_Mode != Mode.None) m_Mode = Mode.Muted;
    }

    /// <summary>The object under a screen point through <see cref="pickCamera"/>: 2D colliders first, then 3D.</summary>
    public GameObject? PickObject(Vector2 screen)
    {
        Camera? camera = pickCamera;
        if (camera == null || !camera.IsAlive()) return null;
        Ray ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
        if (Physics2D.GetRayIntersection(ray) is { collider: { } c2 }) return c2.gameObject;
        return Physics.Raycast(ray, out RaycastHit hit) ? hit.collider!.gameObject : null;
    }

    /// <summary>The topmost UI raycast target under a screen point.</summary>
    public GameObject? PickUIElement(Vector2 screen)
    {
        UISystem.Current.RaycastAll(screen, m_UIHits);
        GameObject? top = m_UIHits.Count > 0 ? m_UIHits[0].gameObject : null;
        m_UIHits.Clear();
        return top;
    }

    private void Tick()
    {
        m_Current = null;
        TouchFrame frame = Input.Touches;
        if (frame.Count == 0)
        {
            // Fingers that vanished without an end are forgotten silently.
            m_Mode = Mode.None;
            return;
        }
        if (!m_Enable)
        {
            m_Mode = Mode.Muted;
            return;
        }
        switch (m_Mode)
        {
            case Mode.Muted:
                if (AllOver(frame)) m_Mode = Mode.None;
                return;
            case Mode.None:
                Begin(frame);
                return;
            case Mode.One:
                StepOne(frame);
                return;
            case Mode.Two:
                StepTwo(frame);
                return;
        }
    }

    private static bool AllOver(TouchFrame frame)
    {
        for (int i = 0; i < frame.Count; i++)
            if (!frame[i].IsOver) return false;
        return true;
    }

    private void Begin(TouchFrame frame)
    {
        int first = -1, second = -1;
        for (int i = 0; i < frame.Count; i++)
        {
            if (frame[i].phase != TouchPhase.Began) continue;
            if (first < 0) first = i;
            else if (second < 0) second = i;
        }
        if (first < 0)
        {
            // Fingers that were down before we looked.
            m_Mode = Mode.Muted;
            return;
        }
        if (second >= 0)
        {
            StartTwo(frame[first], frame[second]);
            return;
        }
        StartOne(frame[first]);
        // A finger already down beside a new one: the two-finger gesture starts next frame.
    }

    private void StartOne(in Touch t)
    {
        m_A = new Finger { Id = t.fingerId, Start = t.position, Last = t.position, StartTime = t.time, Picked = PickObject(t.position) };
        m_Mode = Mode.One;
        GameObject? ui = PickUIElement(t.position);
        Gesture start = OneFinger(GestureType.TouchStart, t, t.position, Vector2.Zero, ui);
        Raise(start);
        if (m_Mode != Mode.One) return;
        m_Held = start.CopyAs(GestureType.TouchDown);
        m_Current = m_Held;
        Raise(m_Held);
        if (ui != null && m_Mode == Mode.One)
        {
            m_A.EverOverUI = true;
            m_Cover = start.CopyAs(GestureType.UIElementTouchCover);
            Raise(m_Cover);
        }
    }

    private void StepOne(TouchFrame frame)
    {
        int i = frame.IndexOf(m_A.Id);
        if (i < 0)
        {
            m_Mode = Mode.None;
            return;
        }
        Touch t = frame[i];
        int other = OtherDown(frame, m_A.Id);
        Vector2 frameDelta = t.position - m_A.Last, delta = frameDelta;
        bool moved = frameDelta != Vector2.Zero;
        GameObject? ui = PickUIElement(t.position);
        if (moved)
        {
            if (!m_A.Swiping && Vector2.Distance(t.position, m_A.Start) >= swipeThreshold)
            {
                m_A.Swiping = true;
                RaiseOne(GestureType.SwipeStart, t, m_A.Start, Vector2.Zero, ui);
                if (m_A.Picked != null)
                {
                    m_A.Dragging = true;
                    RaiseOne(GestureType.DragStart, t, m_A.Start, Vector2.Zero, ui);
                }
                delta = t.position - m_A.Start;
            }
            if (m_Mode != Mode.One) return;
            if (m_A.Swiping)
            {
                RaiseOne(GestureType.Swipe, t, t.position, delta, ui);
                if (m_A.Dragging) RaiseOne(GestureType.Drag, t, t.position, delta, ui);
            }
            m_A.Last = t.position;
        }
        if (m_Mode != Mode.One) return;
        if (t.IsOver || other >= 0)
        {
            Lift(t, ui);
            if (!t.IsOver && m_Mode == Mode.None) StartTwo(t, frame[other]);
            return;
        }
        if (moved || m_Held == null || m_Held.pickedUIElement != ui)
            m_Held = OneFinger(GestureType.TouchDown, t, t.position, frameDelta, ui);
        else
            Refresh(m_Held, t);
        m_Current = m_Held;
        Raise(m_Held);
        if (ui == null || m_Mode != Mode.One) return;
        m_A.EverOverUI = true;
        if (moved || m_Cover == null || m_Cover.pickedUIElement != ui)
            m_Cover = Record(GestureType.UIElementTouchCover).Fill(m_Held, GestureType.UIElementTouchCover);
        else
        {
            Refresh(m_Cover, t);
            if (ReferenceEquals(m_Cover, m_Lent[(int)GestureType.UIElementTouchCover]) && m_Kept[(int)GestureType.UIElementTouchCover] is { } kept)
                Refresh(kept, t);
        }
        Raise(m_Cover);
    }

    private void Lift(in Touch t, GameObject? ui)
    {
        m_Mode = Mode.None;
        if (m_A.Dragging) RaiseOne(GestureType.DragEnd, t, t.position, Vector2.Zero, ui);
        if (m_A.Swiping) RaiseOne(GestureType.SwipeEnd, t, t.position, Vector2.Zero, ui);
        RaiseOne(GestureType.TouchUp, t, t.position, Vector2.Zero, ui);
        if (m_A.EverOverUI) RaiseOne(GestureType.UIElementTouchUp, t, t.position, Vector2.Zero, ui);
        m_Held = m_Cover = null;
    }

    private static int OtherDown(TouchFrame frame, int id)
    {
        for (int i = 0; i < frame.Count; i++)
            if (frame[i].fingerId != id && !frame[i].IsOver) return i;
        return -1;
    }

    private void StartTwo(in Touch a, in Touch b)
    {
        m_A = new Finger { Id = a.fingerId, Start = a.position, Last = a.position, StartTime = a.time };
        m_B = new Finger { Id = b.fingerId, Start = b.position, Last = b.position, StartTime = b.time };
        m_Mode = Mode.Two;
        m_LastDistance = Vector2.Distance(a.position, b.position);
        Gesture start = TwoFingers(GestureType.TouchStart, a, b, Vector2.Zero, 0f);
        Raise(start);
        if (m_Mode != Mode.Two) return;
        Raise(start.CopyAs(GestureType.TouchStart2Fingers));
        if (m_Mode != Mode.Two) return;
        m_Held2 = start.CopyAs(GestureType.TouchDown2Fingers);
        m_Current = m_Held2;
        Raise(m_Held2);
    }

    private void StepTwo(TouchFrame frame)
    {
        int ia = frame.IndexOf(m_A.Id), ib = frame.IndexOf(m_B.Id);
        if (ia < 0 || ib < 0)
        {
            m_Mode = Mode.None;
            return;
        }
        Touch a = frame[ia], b = frame[ib];
        Vector2 mid = (a.position + b.position) * 0.5f, lastMid = (m_A.Last + m_B.Last) * 0.5f;
        float distance = Vector2.Distance(a.position, b.position);
        m_A.Last = a.position;
        m_B.Last = b.position;
        if (a.IsOver || b.IsOver)
        {
            bool canceled = a.phase == TouchPhase.Canceled || b.phase == TouchPhase.Canceled;
            m_Mode = a.IsOver && b.IsOver ? Mode.None : Mode.Muted;
            m_Held2 = null;
            Raise(TwoFingers(canceled ? GestureType.Cancel2Fingers : GestureType.TouchUp2Fingers, a, b, mid - lastMid, 0f));
            return;
        }
        bool moved = mid != lastMid || distance != m_LastDistance;
        if (moved || m_Held2 == null)
            m_Held2 = TwoFingers(GestureType.TouchDown2Fingers, a, b, mid - lastMid, 0f);
        else
            Refresh(m_Held2, a);
        m_Current = m_Held2;
        Raise(m_Held2);
        if (distance == m_LastDistance || m_Mode != Mode.Two) return;
        float change = distance - m_LastDistance;
        m_LastDistance = distance;
        Gesture pinch = TwoFingers(GestureType.Pinch, a, b, mid - lastMid, change);
        Raise(pinch);
        if (m_Mode == Mode.Two) Raise(pinch.CopyAs(change < 0 ? GestureType.PinchIn : GestureType.PinchOut));
    }

    // A record no one hears is not made (the subscribers are read when the event is raised, as before).
    private void RaiseOne(GestureType type, in Touch t, Vector2 at, Vector2 delta, GameObject? ui)
    {
        if (!m_Handlers[(int)type].IsEmpty) Raise(OneFinger(Record(type), type, t, at, delta, ui));
    }

    private Gesture OneFinger(GestureType type, in Touch t, Vector2 at, Vector2 delta, GameObject? ui) => OneFinger(new Gesture(), type, t, at, delta, ui);

    private Gesture OneFinger(Gesture g, GestureType type, in Touch t, Vector2 at, Vector2 delta, GameObject? ui)
    {
        g.type = type;
        g.touchCount = 1;
        g.fingerIndex = t.fingerId;
        g.position = at;
        g.deltaPosition = delta;
        g.startPosition = m_A.Start;
        g.actionTime = (float)(t.time - m_A.StartTime);
        g.pickedObject = m_A.Picked;
        g.pickedUIElement = ui;
        g.twoFingerDistance = 0f;
        g.deltaPinch = 0f;
        return g;
    }

    private Gesture TwoFingers(GestureType type, in Touch a, in Touch b, Vector2 delta, float change) => new()
    {
        type = type,
        touchCount = 2,
        fingerIndex = -1,
        position = (a.position + b.position) * 0.5f,
        deltaPosition = delta,
        startPosition = (m_A.Start + m_B.Start) * 0.5f,
        actionTime = (float)(a.time - Math.Min(m_A.StartTime, m_B.StartTime)),
        twoFingerDistance = Vector2.Distance(a.position, b.position),
        deltaPinch = change,
    };

    private void Refresh(Gesture still, in Touch t)
    {
        still.actionTime = (float)(t.time - (m_Mode == Mode.Two ? Math.Min(m_A.StartTime, m_B.StartTime) : m_A.StartTime));
        still.deltaPosition = Vector2.Zero;
    }

    private void Raise(Gesture gesture)
    {
        int type = (int)gesture.type;
        Action<Gesture>[] handlers = m_Handlers[type].Snapshot;
        // A keeper subscribed since the record was taken: it may keep this one, so it is never refilled.
        if (ReferenceEquals(gesture, m_Lent[type]) && !OnlyBorrowers(type)) m_Lent[type] = null;
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](gesture); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
