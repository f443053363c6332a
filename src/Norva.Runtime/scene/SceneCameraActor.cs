using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Moves, turns and zooms the camera on its object with tweens. An animation that gestures may not
/// interrupt switches the touch-gesture detector off until the last such animation, of any actor, has ended.</summary>
/// <remarks>The lock is one count for the whole process, never below 0, with the switch saved when it rose from 0;
/// each actor gives back the locks it holds when its animation ends, is replaced, or the actor is destroyed.
/// An actor's kills reach only its own camera's animations.</remarks>
public sealed class SceneCameraActor : MonoBehaviour
{
    public const string MoveAnimationId = "__Brisko__CameraMoveAnimation__";
    public const string RotateAnimationId = "__Brisko__CameraRotateAnimation__";
    public const string ScaleAnimationId = "__Brisko__CameraScaleAnimation__";
    public const string AnimationId = "__Brisko__CameraAnimation__";

    private static int s_GestureLockCount;
    private static bool s_TouchEnabledBeforeLock = true;

    private Camera? m_Camera;
    private TouchComponent? m_TouchComponent;
    private Gestures2D? m_Gestures2D;
    private Gestures3D? m_Gestures3D;
    // The locks this actor holds, one per kind at most: an uninterruptible move or zoom running.
    private bool m_MoveLocked, m_ScaleLocked;

    public Camera? Camera => m_Camera.OrNull();

    /// <summary>Uninterruptible animations running now, over every actor.</summary>
    public static int GestureLockCount => s_GestureLockCount;

    protected override void Awake()
    {
        m_TouchComponent = Services.Touch;
        if (m_TouchComponent == null) return;
        m_Camera = GetComponent<Camera>();
    }

    protected override void Start()
    {
        m_Gestures2D = m_TouchComponent.OrNull()?.Gestures2D;
        m_Gestures3D = m_TouchComponent.OrNull()?.Gestures3D;
    }

    protected override void OnDestroy()
    {
        if (m_MoveLocked) ReleaseGestureLock(ref m_MoveLocked);
        if (m_ScaleLocked) ReleaseGestureLock(ref m_ScaleLocked);
    }

    private GestureDetector? Detector => m_TouchComponent.OrNull()?.GestureDetector;

    private void AcquireGestureLock(ref bool held)
    {
        GestureDetector? detector = Detector;
        if (s_GestureLockCount == 0) s_TouchEnabledBeforeLock = detector?.enable ?? true;
        s_GestureLockCount++;
        held = true;
        if (detector != null) detector.enable = false;
    }

    private void ReleaseGestureLock(ref bool held)
    {
        held = false;
        if (s_GestureLockCount == 0) return;
        s_GestureLockCount--;
        if (s_GestureLockCount == 0 && Detector is { } detector) detector.enable = s_TouchEnabledBeforeLock;
    }

    // A new animation of a kind gives back the lock of the one it replaces and takes one when it may not be interrupted.
    private void Relock(ref bool held, bool canInterrupt)
    {
        if (held) ReleaseGestureLock(ref held);
        if (!canInterrupt) AcquireGestureLock(ref held);
    }

    /// <summary>Puts the camera there at once; the size is set both as orthographic size and as field of view.</summary>
    public void Init(Vector3 originalPosition, Quaternion originalRotation, float originalSizeOrField)
    {
        if (Camera is not { } camera) return;
        camera.transform.position = originalPosition;
        camera.transform.rotation = originalRotation;
        camera.orthographicSize = originalSizeOrField;
        camera.fieldOfView = originalSizeOrField;
    }

    public void InitWithAnimation(Vector3 originalPosition, Quaternion originalRotation, float originalSizeOrField,
        Vector3 targetPosition, Quaternion targetRotation, float targetSizeOrField, float targetDuration,
        bool canInterruptByGestures, Action? overCallback)
    {
        Init(originalPosition, originalRotation, originalSizeOrField);
        PlayAnimationToTarget(targetDuration, targetPosition, targetRotation, targetSizeOrField, canInterruptByGestures, overCallback);
    }

    public void PlayAnimationToTarget(float duration, Vector3 targetPosition, Quaternion targetRotation, float targetSizeOrField,
        bool canInterruptByGestures, Action? overCallback)
    {
        if (Camera is not { } camera) return;
        MoveTo(duration, targetPosition, canInterruptByGestures, null);
        RotateTo(duration, targetRotation, null);
        ScaleTo(duration, targetSizeOrField, canInterruptByGestures, null);
        Tweens.Kill(AnimationId, camera);
        Sequence timer = Tweens.Sequence().AppendInterval(duration);
        timer.SetId(AnimationId).SetTarget(camera);
        if (overCallback != null) timer.OnComplete(overCallback);
    }

    public void MoveTo(float duration, Vector3 targetPosition, bool canInterruptByGestures, Action? overCallback)
    {
        if (Camera is not { } camera) return;
        Relock(ref m_MoveLocked, canInterruptByGestures);
        m_Gestures2D.OrNull()?.ResetSwipe();
        m_Gestures3D.OrNull()?.ResetSwipe();
        Tweens.Kill(MoveAnimationId, camera);
        Sequence move = Tweens.Sequence().Append(camera.transform.MoveTo(targetPosition, duration));
        move.SetId(MoveAnimationId).SetTarget(camera);
        move.OnComplete(() =>
        {
            if (m_MoveLocked) ReleaseGestureLock(ref m_MoveLocked);
            overCallback?.Invoke();
        });
    }

    public void RotateTo(float duration, Quaternion targetRotation, Action? overCallback)
    {
        if (Camera is not { } camera) return;
        Tweens.Kill(RotateAnimationId, camera);
        Sequence turn = Tweens.Sequence().Append(camera.transform.RotateTo(Mathf.Euler(Mathf.ToEuler(targetRotation)), duration));
        turn.SetId(RotateAnimationId).SetTarget(camera);
        if (overCallback != null) turn.OnComplete(overCallback);
    }

    public void ScaleTo(float duration, float targetOrthographicSizeOrField, bool canInterruptByGestures, Action? overCallback)
    {
        if (Camera is not { } camera) return;
        Relock(ref m_ScaleLocked, canInterruptByGestures);
        m_Gestures2D.OrNull()?.ResetPinch();
        m_Gestures3D.OrNull()?.ResetPinch();
        Tweens.Kill(ScaleAnimationId, camera);
        Tweener size = camera.orthographic
            ? Tweens.To(() => camera.orthographicSize, v => camera.orthographicSize = v, targetOrthographicSizeOrField, duration)
            : Tweens.To(() => camera.fieldOfView, v => camera.fieldOfView = v, targetOrthographicSizeOrField, duration);
        size.SetTarget(camera);
        Sequence zoom = Tweens.Sequence().Append(size);
        zoom.SetId(ScaleAnimationId).SetTarget(camera);
        zoom.OnComplete(() =>
        {
            if (m_ScaleLocked) ReleaseGestureLock(ref m_ScaleLocked);
            overCallback?.Invoke();
        });
    }
}
