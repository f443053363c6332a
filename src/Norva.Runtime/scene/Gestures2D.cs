/*
 * Pans and zooms a scene camera from touch and wheel input, and lets it settle by itself once the
 * fingers are gone. OnEnable resets the state and registers the handler table; swipe and pinch
 * handlers then move or resize the camera directly, leaving behind a velocity and a zoom target.
 * LateUpdate spends these through GlideStep and EaseZoom, while Update counts down the safe time
 * and applies the wheel. A selected object suspends swiping, pinching, wheel zoom and settling.
 * Without a camera, which the SceneCameraIndex setter supplies, there is neither pan nor zoom.
 */
using System.Numerics;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The gesture controller of a scene camera: one-finger pan with a glide inside elastic bounds, two-finger
/// zoom and pan, wheel zoom, and the selection and dragging of scene objects bound to Lua scripts, all reported to
/// the scripts through callback lists.</summary>
public sealed partial class Gestures2D : SelectingGestures
{
    // The camera actor's animations; a touch that begins kills them.
    internal static readonly string[] CameraAnimationIds =
        [SceneCameraActor.AnimationId, SceneCameraActor.MoveAnimationId, SceneCameraActor.RotateAnimationId, SceneCameraActor.ScaleAnimationId];

    /// <summary>
    /// Compared with a squared length, so movement counts as stopped below 0.00001 world units per
    /// frame.
    /// </summary>
    private const float StillSquared = 1e-10f;
    /// <summary>
    /// The share of velocity kept at each LateUpdate: a step of 1 unit falls below the stopping
    /// limit after 71 frames.
    /// </summary>
    private const float Glide = 0.85f;
    /// <summary>
    /// Inside an elastic band the glide covers a tenth of the remaining way to the band's inner
    /// edge per frame.
    /// </summary>
    private const float EdgePull = 10f;
    private const float KickBack = 0.05f;
    /// <summary>
    /// The share of the remaining distance to the zoom target covered per frame.
    /// </summary>
    private const float ZoomEase = 0.06f;

    [SerializeField] private int m_SceneCameraIndex;
    [SerializeField] private bool m_IsOrthographic;
    [SerializeField] private float m_GestureCameraDistance;
    [SerializeField] private bool m_SwipeSwitch;
    [SerializeField] private bool m_PinchSwitch;
    [SerializeField] private bool m_MouseWheelPinchSwitch;
    [SerializeField] private Vector2 m_SpaceCenterPosition;
    [SerializeField] private float m_SpaceHorizontalLength = 30f;
    [SerializeField] private float m_SpaceVerticalLength = 30f;
    [SerializeField] private float m_SpaceHorizontalEdgeMoveElasticLength = 10f;
    [SerializeField] private float m_SpaceVerticalEdgeMoveElasticLength = 10f;
    [SerializeField] private float m_PinchRatio = 150f;
    [SerializeField] private float m_PinchMinScale = 1f;
    [SerializeField] private float m_PinchMaxScale = 13f;
    [SerializeField] private float m_MouseWheelPinchOffset = -400f;
    [SerializeField] private float m_SpaceEdgeScaleElasticValue = 1f;
    [SerializeField] private float m_SafeTimeOnGestureOver = 0.04f;

    private Camera? m_SceneCamera;
    private Vector2 m_LastScreenPosition;
    private Vector2 m_InertiaVelocity;
    private bool m_IsSwiping;
    /// <summary>
    /// True once the standstill has been reported. It starts true so that nothing is reported
    /// before a first movement.
    /// </summary>
    private bool m_SwipeStableNotified = true;
    private float m_LastTwoFingerDistance;
    private Vector3 m_LastPinchScreenCenter;
    private Vector3 m_LastPinchWorldCenter;
    /// <summary>
    /// True from the taking of a baseline until the first zoom step, which only clears it. EaseZoom
    /// works only while it is true.
    /// </summary>
    private bool m_AwaitPinchBaseline = true;
    /// <summary>
    /// The size to ease towards after a limit was reached; -1 means there is none.
    /// </summary>
    private float m_ZoomTarget = -1f;
    private bool m_PinchStableNotified = true;
    /// <summary>
    /// Seconds during which a new touch neither stops the glide nor selects an object.
    /// </summary>
    private float m_SafeTimeLeft;

    private readonly (GestureType Type, Action<Gesture> Handler)[] m_Subscriptions;

    /// <summary>
    /// The table is built once, so OnEnable and OnDisable pass the same delegates. It is filled
    /// here because a field initializer cannot refer to instance methods.
    /// </summary>
    public Gestures2D()
    {
        m_Subscriptions =
        [
            (GestureType.TouchStart, OnTouchStart), (GestureType.TouchDown, OnTouchDown), (GestureType.TouchUp, OnTouchUp),
            (GestureType.TouchStart2Fingers, OnTouchStart2Fingers), (GestureType.TouchDown2Fingers, OnTouchDown2Fingers),
            (GestureType.TouchUp2Fingers, OnTouchUp2Fingers), (GestureType.Cancel2Fingers, OnTouchUp2Fingers),
            (GestureType.SwipeStart, OnSwipeStart), (GestureType.Swipe, OnSwipe), (GestureType.SwipeEnd, OnSwipeEnd),
            (GestureType.Pinch, OnPinch), (GestureType.PinchIn, OnPinchInOrOut), (GestureType.PinchOut, OnPinchInOrOut),
            (GestureType.DragStart, OnDragStart), (GestureType.Drag, OnDrag), (GestureType.DragEnd, OnDragEnd),
        ];
    }

    // ---- Settings ----

    /// <summary>Accepted only for an index of <c>Services.Scene</c>'s scene cameras; that camera then takes the projection asked for.</summary>
    public int SceneCameraIndex
    {
        get => m_SceneCameraIndex;
        set
        {
            SceneComponent? scene = Scenes();
            if (scene == null || value < 0 || value >= scene.SceneCameras.Count) return;
            m_SceneCameraIndex = value;
            // The camera has to be stored first: both calls below work on SceneCamera.
            m_SceneCamera = scene.GetSceneCamera(value);
            ApplyProjection();
            PickThroughCamera();
        }
    }

    public bool IsOrthographic
    {
        get => m_IsOrthographic;
        set
        {
            // The value is kept even without a camera and is applied when one is chosen.
            m_IsOrthographic = value;
            ApplyProjection();
        }
    }

    /// <summary>The controlled camera; a destroyed one counts as none.</summary>
    public Camera? SceneCamera => m_SceneCamera.OrNull();

    public float GestureCameraDistance { get => m_GestureCameraDistance; set => m_GestureCameraDistance = value; }
    public bool SwipeSwitch { get => m_SwipeSwitch; set => m_SwipeSwitch = value; }
    public bool PinchSwitch { get => m_PinchSwitch; set => m_PinchSwitch = value; }
    public bool MouseWheelPinchSwitch { get => m_MouseWheelPinchSwitch; set => m_MouseWheelPinchSwitch = value; }
    public Vector2 SpaceCenterPosition { get => m_SpaceCenterPosition; set => m_SpaceCenterPosition = value; }
    public float SpaceHorizontalLength { get => m_SpaceHorizontalLength; set => m_SpaceHorizontalLength = value; }
    public float SpaceVerticalLength { get => m_SpaceVerticalLength; set => m_SpaceVerticalLength = value; }
    public float SpaceHorizontalEdgeMoveElasticLength { get => m_SpaceHorizontalEdgeMoveElasticLength; set => m_SpaceHorizontalEdgeMoveElasticLength = value; }
    public float SpaceVerticalEdgeMoveElasticLength { get => m_SpaceVerticalEdgeMoveElasticLength; set => m_SpaceVerticalEdgeMoveElasticLength = value; }
    public float PinchRatio { get => m_PinchRatio; set => m_PinchRatio = value; }
    public float PinchMinScale { get => m_PinchMinScale; set => m_PinchMinScale = value; }
    public float PinchMaxScale { get => m_PinchMaxScale; set => m_PinchMaxScale = value; }
    public float MouseWheelPinchOffset { get => m_MouseWheelPinchOffset; set => m_MouseWheelPinchOffset = value; }
    public float SpaceEdgeScaleElasticValue { get => m_SpaceEdgeScaleElasticValue; set => m_SpaceEdgeScaleElasticValue = value; }
    public float SafeTimeOnGestureOver { get => m_SafeTimeOnGestureOver; set => m_SafeTimeOnGestureOver = value; }

    private static SceneComponent? Scenes() => Services.Scene;

    // The detector picks the objects under a touch through the controlled camera.
    private void PickThroughCamera()
    {
        // Falls back to a detector on the same object when the stored reference is missing or
        // destroyed.
        GestureDetector? detector = m_Detector.OrNull() ?? GetComponent<GestureDetector>().OrNull();
        if (detector != null && SceneCamera is { } camera) detector.pickCamera = camera;
    }

    private void ApplyProjection()
    {
        if (SceneCamera is { } camera) camera.orthographic = m_IsOrthographic;
    }

    // ---- Lifecycle ----

    protected override void OnEnable()
    {
        // Clearing comes before listening, so the first event meets no leftover velocity, target
        // or selection.
        ResetState();
        Listen(m_Subscriptions);
        PickThroughCamera();
    }

    protected override void OnDisable() => StopListening(m_Subscriptions);

    private void ResetState()
    {
        m_LastScreenPosition = m_InertiaVelocity = Vector2.Zero;
        m_LastPinchScreenCenter = m_LastPinchWorldCenter = Vector3.Zero;
        m_IsSwiping = false;
        m_SwipeStableNotified = m_PinchStableNotified = true;
        m_AwaitPinchBaseline = true;
        m_ZoomTarget = -1f;
        m_LastTwoFingerDistance = 0f;
        m_SafeTimeLeft = 0f;
        ClearSelection();
    }

    protected override void Update()
    {
        if (SceneCamera == null) return;
        m_SafeTimeLeft -= Time.deltaTime;
        // Ends on exactly zero, which the equality test in OnTouchStart relies on.
        if (m_SafeTimeLeft <= 0f) m_SafeTimeLeft = 0f;
        FireUpdateSelected();
        // Runs after the countdown, so a safe time started by the wheel is not shortened in the
        // same frame.
        ApplyZoomDelta(WheelAxis());
    }

    /// <summary>
    /// The glide waits while a finger is swiping, since OnSwipe moves the camera itself; the zoom
    /// may ease meanwhile. Velocity and target are kept while an object is selected.
    /// </summary>
    protected override void LateUpdate()
    {
        if (SceneCamera is not { } camera || IsSelected) return;
        if (!m_IsSwiping) GlideStep(camera);
        EaseZoom(camera);
    }

    /// <summary>The wheel's movement this frame, in notches (positive away from the user); the one place the wheel is read.</summary>
    internal static float WheelAxis() => Input.mouseScrollDelta.Y;

    // ---- Operations ----

    public void ResetSwipe()
    {
        m_IsSwiping = false;
        m_LastScreenPosition = m_InertiaVelocity = Vector2.Zero;
        m_SafeTimeLeft = m_SafeTimeOnGestureOver;
    }

    public void ResetPinch()
    {
        m_LastTwoFingerDistance = 0f;
        m_ZoomTarget = -1f;
        m_LastPinchScreenCenter = Vector3.Zero;
        // The world point belongs to the zeroed screen centre above, so the two stay a matching
        // pair for the next pinch.
        if (SceneCamera is { } camera) m_LastPinchWorldCenter = PinchWorld(camera, Vector3.Zero);
        m_SafeTimeLeft = m_SafeTimeOnGestureOver;
    }

    // ---- Geometry ----

    private float L => m_SpaceCenterPosition.X - m_SpaceHorizontalLength / 2f;
    /// <summary>
    /// With the default length of 30 around a centre of 0 the bounds are -15 and 15. They limit the
    /// camera's position, not the edges of its view.
    /// </summary>
    private float R => m_SpaceCenterPosition.X + m_SpaceHorizontalLength / 2f;
    private float B => m_SpaceCenterPosition.Y - m_SpaceVerticalLength / 2f;
    private float T => m_SpaceCenterPosition.Y + m_SpaceVerticalLength / 2f;

    /// <summary>
    /// The configured distance serves as the depth of the point; with a perspective camera it
    /// therefore decides how much world movement a pixel stands for.
    /// </summary>
    private Vector3 WorldPoint(Camera camera, Vector2 screen)
        => camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, m_GestureCameraDistance));

    private static Vector3 PinchWorld(Camera camera, Vector3 screen)
        => camera.ViewportToWorldPoint(camera.ScreenToViewportPoint(new Vector3(screen.X, screen.Y, 0f)));

    /// <summary>
    /// The zoom limits and steps apply to whichever value the projection uses, orthographic size or
    /// field of view.
    /// </summary>
    private static float Size(Camera camera) => camera.orthographic ? camera.orthographicSize : camera.fieldOfView;

    private static void SetSize(Camera camera, float size)
    {
        if (camera.orthographic) camera.orthographicSize = size;
        else camera.fieldOfView = size;
    }

    /// <summary>Slows a step inside the elastic bands, each test reading the camera afresh.</summary>
    private Vector2 Damp(Camera camera, Vector2 v)
    {
        // The step is the finger's movement and the camera goes the opposite way, so a positive X
        // heads for the left bound. With a band of 10 and the camera 4 units from that bound the
        // step is scaled by 0.4, and at the bound by 0. Steps leading away from a bound keep their
        // length there. A band of zero is skipped, which also avoids dividing by it.
        float eH = m_SpaceHorizontalEdgeMoveElasticLength, eV = m_SpaceVerticalEdgeMoveElasticLength;
        Transform t = camera.transform;
        if (eH > 0f)
        {
            if (v.X > 0f && t.position.X <= L + eH) v.X *= (t.position.X - L) / eH;
            if (v.X < 0f && t.position.X >= R - eH) v.X *= (R - t.position.X) / eH;
        }
        if (eV > 0f)
        {
            if (v.Y < 0f && t.position.Y >= T - eV) v.Y *= (T - t.position.Y) / eV;
            if (v.Y > 0f && t.position.Y <= B + eV) v.Y *= (t.position.Y - B) / eV;
        }
        return v;
    }

    /// <summary>
    /// Keeps the camera's depth and drops a step that is not finite. The space lengths must not be
    /// negative, because Math.Clamp throws when the lower bound exceeds the upper.
    /// </summary>
    private void MoveCamera(Camera camera, float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        Vector3 p = camera.transform.position;
        camera.transform.position = new Vector3(Math.Clamp(x, L, R), Math.Clamp(y, B, T), p.Z);
    }

    /// <summary>
    /// The camera moves against the velocity, so a negative X at the left band sends it back
    /// inward. The kick also keeps GlideStep running, whose pull acts only while there is velocity:
    /// 0.05 on one axis lasts 53 frames. Outside the bands the last swipe's velocity stays and
    /// becomes the glide.
    /// </summary>
    private void KickBackFromEdges(Camera camera)
    {
        m_IsSwiping = false;
        m_LastScreenPosition = Vector2.Zero;
        float eH = m_SpaceHorizontalEdgeMoveElasticLength, eV = m_SpaceVerticalEdgeMoveElasticLength;
        Transform t = camera.transform;
        if (eH > 0f && t.position.X <= L + eH) m_InertiaVelocity.X = -KickBack;
        if (eH > 0f && t.position.X >= R - eH) m_InertiaVelocity.X = KickBack;
        if (eV > 0f && t.position.Y >= T - eV) m_InertiaVelocity.Y = KickBack;
        if (eV > 0f && t.position.Y <= B + eV) m_InertiaVelocity.Y = -KickBack;
    }

    // ---- Pan ----

    private void OnTouchStart(Gesture g)
    {
        // A touch during the safe time leaves the glide running.
        if (m_SafeTimeLeft == 0f)
        {
            m_IsSwiping = false;
            m_LastScreenPosition = m_InertiaVelocity = Vector2.Zero;
        }
        // A running camera animation would compete with the finger for the camera.
        foreach (string id in CameraAnimationIds) Tweens.Kill(id);
        if (SceneCamera is not { } camera || g.touchCount != 1) return;
        GestureCallbacks.Fire(m_TouchBeginCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position));
        TrySelectObject(camera, g);
    }

    private void OnSwipeStart(Gesture g)
    {
        // A selected object does not prevent the start; OnSwipe then ignores the movement.
        if (SceneCamera is not { } camera || !m_SwipeSwitch || g.touchCount != 1) return;
        m_LastScreenPosition = g.position;
        m_InertiaVelocity = Vector2.Zero;
        m_IsSwiping = true;
        GestureCallbacks.Fire(m_SwipeBeginCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position));
    }

    private void OnSwipe(Gesture g)
    {
        if (SceneCamera is not { } camera || !m_SwipeSwitch || !m_IsSwiping || IsSelected || g.touchCount != 1) return;
        // Both screen points go through the camera where it stands now, so the difference holds
        // the finger's movement without the camera's own since the last event.
        Vector3 now = WorldPoint(camera, g.position), last = WorldPoint(camera, m_LastScreenPosition);
        var v = new Vector2(now.X - last.X, now.Y - last.Y);
        // The damped step doubles as the velocity, so the glide carries on from the last movement.
        m_InertiaVelocity = v = Damp(camera, v);
        Vector3 c = camera.transform.position;
        // Subtracting makes the scene follow the finger: a drag of 0.5 to the right moves the
        // camera 0.5 to the left.
        MoveCamera(camera, c.X - v.X, c.Y - v.Y);
        m_LastScreenPosition = g.position;
        GestureCallbacks.Fire(m_SwipeCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position));
    }

    private void OnSwipeEnd(Gesture g)
    {
        if (SceneCamera is not { } camera || !m_SwipeSwitch || IsSelected || g.touchCount != 1) return;
        KickBackFromEdges(camera);
        m_SafeTimeLeft = m_SafeTimeOnGestureOver;
        GestureCallbacks.Fire(m_SwipeEndCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position));
    }

    private void GlideStep(Camera camera)
    {
        // The standstill is reported once; the flag is lowered again by the next frame that moves.
        if (m_InertiaVelocity.LengthSquared() < StillSquared)
        {
            if (m_SwipeStableNotified) return;
            m_SwipeStableNotified = true;
            GestureCallbacks.FireNil(m_SwipeStableCallbacks);
            return;
        }
        m_SwipeStableNotified = false;
        m_InertiaVelocity *= Glide;
        float eH = m_SpaceHorizontalEdgeMoveElasticLength, eV = m_SpaceVerticalEdgeMoveElasticLength;
        Vector3 c = camera.transform.position;
        float x = c.X - m_InertiaVelocity.X;
        // With a left bound of -15 and a band of 10 the inner edge is -5, so a camera arriving at
        // -10 is pulled by 0.5 to -9.5.
        if (x <= L + eH) x += (L + eH - x) / EdgePull;
        else if (x >= R - eH) x += (R - eH - x) / EdgePull;
        float y = c.Y - m_InertiaVelocity.Y;
        if (y >= T - eV) y += (T - eV - y) / EdgePull;
        else if (y <= B + eV) y += (B + eV - y) / EdgePull;
        MoveCamera(camera, x, y);
    }

    // ---- Zoom ----

    /// <summary>The size for a change of <paramref name="offset"/> pixels; none when the ratio or the result is unusable.</summary>
    private float? NewSize(float offset, float size)
    {
        // Written as a negation so that NaN is refused along with zero and negative ratios.
        if (!(m_PinchRatio > 0f)) return null;
        // Fingers spreading by 75 pixels give an offset of -75; at a ratio of 150 a size of 5
        // becomes 4.5, which zooms in.
        float s = offset / m_PinchRatio + size;
        return float.IsFinite(s) ? s : null;
    }

    /// <summary>
    /// Reaching a limit sets a target slightly inside it. With limits 1 and 13 and an elastic value
    /// of 1, 0.4 becomes 1 with target 2, 20 becomes 13 with target 12, and 5 stays 5 with no
    /// target.
    /// </summary>
    private float ClampAndTarget(float s)
    {
        float min = m_PinchMinScale, max = m_PinchMaxScale;
        // The inner Min keeps the lower bound from exceeding the upper one, which would make Clamp
        // throw.
        s = Math.Clamp(s, Math.Min(min, max), max);
        m_ZoomTarget = s <= min ? min + m_SpaceEdgeScaleElasticValue : s >= max ? max - m_SpaceEdgeScaleElasticValue : -1f;
        return s;
    }

    /// <summary>
    /// The first step after a baseline still updates the target but leaves the size alone.
    /// </summary>
    private void ZoomStep(Camera camera, float s)
    {
        s = ClampAndTarget(s);
        if (m_AwaitPinchBaseline)
        {
            m_AwaitPinchBaseline = false;
            return;
        }
        SetSize(camera, s);
    }

    private void OnTouchStart2Fingers(Gesture g)
    {
        if (SceneCamera is not { } camera || g.touchCount != 2) return;
        GestureCallbacks.Fire(m_TouchesBeginCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position));
        // A second finger ends the one-finger pan; OnSwipe stays idle until another swipe starts.
        m_IsSwiping = false;
        m_LastScreenPosition = g.position;
        m_InertiaVelocity = Vector2.Zero;
        TakePinchBaseline(camera, g);
    }

    /// <summary>
    /// Distance, screen centre and world centre must come from the same moment, because OnPinch
    /// measures its changes against all three.
    /// </summary>
    private void TakePinchBaseline(Camera camera, Gesture g)
    {
        m_LastTwoFingerDistance = g.twoFingerDistance;
        m_LastPinchScreenCenter = new Vector3(g.position, 0f);
        m_LastPinchWorldCenter = PinchWorld(camera, m_LastPinchScreenCenter);
        m_AwaitPinchBaseline = true;
    }

    private void OnTouchUp2Fingers(Gesture g)
    {
        if (SceneCamera is not { } camera || g.touchCount != 2) return;
        GestureCallbacks.Fire(m_TouchesEndCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position));
        KickBackFromEdges(camera);
        // Raising the baseline flag again also lets EaseZoom start drawing the size back from a
        // limit.
        TakePinchBaseline(camera, g);
    }

    private void OnPinch(Gesture g)
    {
        if (SceneCamera is not { } camera || !m_PinchSwitch || IsSelected || g.touchCount != 2) return;
        float d = g.twoFingerDistance;
        if (NewSize(m_LastTwoFingerDistance - d, Size(camera)) is float s)
        {
            if (m_SwipeSwitch)
            {
                // The pan is measured before the resize, which would change how far a pixel
                // reaches in the world.
                Vector3 now = WorldPoint(camera, g.position), last = WorldPoint(camera, m_LastScreenPosition);
                Vector2 p = Damp(camera, new Vector2(now.X - last.X, now.Y - last.Y));
                Vector3 c = camera.transform.position;
                m_LastScreenPosition = g.position;
                s = ClampAndTarget(s);
                if (!m_AwaitPinchBaseline) SetSize(camera, s);
                // Finds where the old pinch centre lies after the resize. Adding the difference
                // keeps that point under the fingers: if it slid from X 4 to 3.5, the camera moves
                // by 0.5. The first step after a baseline makes neither the resize nor the move.
                Vector3 w = PinchWorld(camera, m_LastPinchScreenCenter);
                if (m_AwaitPinchBaseline) m_AwaitPinchBaseline = false;
                else MoveCamera(camera, c.X - p.X + (m_LastPinchWorldCenter.X - w.X), c.Y - p.Y + (m_LastPinchWorldCenter.Y - w.Y));
            }
            else
            {
                ZoomStep(camera, s);
            }
        }
        // Refreshed even when the new size was unusable, so the next step does not include this
        // one's change. The world centre is computed after the camera has moved, to fit its new
        // place.
        m_LastTwoFingerDistance = d;
        m_LastPinchScreenCenter = new Vector3(g.position, 0f);
        m_LastPinchWorldCenter = PinchWorld(camera, m_LastPinchScreenCenter);
        m_SafeTimeLeft = m_SafeTimeOnGestureOver;
        GestureCallbacks.Fire(m_PinchCallbacks, m_LuaComponent, g, null);
    }

    private void OnPinchInOrOut(Gesture g) { }

    /// <summary>A wheel step of <paramref name="axis"/> notches.</summary>
    internal void ApplyZoomDelta(float axis)
    {
        float o = axis * m_MouseWheelPinchOffset;
        // Update calls this each frame; leaving on a zero offset keeps idle frames from restarting
        // the safe time.
        if (o == 0f || !m_MouseWheelPinchSwitch || IsSelected || SceneCamera is not { } camera) return;
        if (NewSize(o, Size(camera)) is not float s) return;
        ZoomStep(camera, s);
        m_SafeTimeLeft = m_SafeTimeOnGestureOver;
    }

    /// <summary>
    /// Acts only between a new baseline and the next zoom step, so it does not work against a pinch
    /// in progress. From size 1 towards target 2 the steps give 1.06, then 1.1164, closing in ever
    /// more slowly.
    /// </summary>
    private void EaseZoom(Camera camera)
    {
        if (!m_AwaitPinchBaseline || m_ZoomTarget == -1f) return;
        float size = Size(camera);
        size += (m_ZoomTarget - size) * ZoomEase;
        SetSize(camera, size);
        // Close enough counts as settled, and the flag limits the report to one per easing.
        if (MathF.Abs(size - m_ZoomTarget) < 1e-5f)
        {
            if (m_PinchStableNotified) return;
            m_PinchStableNotified = true;
            GestureCallbacks.FireNil(m_PinchStableCallbacks);
        }
        else
        {
            // Still moving, so the next arrival is to be reported.
            m_PinchStableNotified = false;
        }
    }
}
