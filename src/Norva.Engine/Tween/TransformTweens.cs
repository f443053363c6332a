namespace Norva.Engine;

/// <summary>Tweens of transforms.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="target"/>, from the one on its first frame.</summary>
    public static Tweener MoveTo(this Transform t, System.Numerics.Vector3 target, float duration)
        => Tweens.Make(duration, () =>
        {
            var start = t.position;
            return k => t.position = System.Numerics.Vector3.Lerp(start, target, k);
        }, t);

    /// <summary>Turns the world rotation to <paramref name="target"/> the shortest way, from the one on its first frame.</summary>
    public static Tweener RotateTo(this Transform t, System.Numerics.Quaternion target, float duration)
        => Tweens.Make(duration, () =>
        {
            var start = t.rotation;
            // Slerp takes the shorter arc; a target given as its negative is the same turn.
            var end = System.Numerics.Quaternion.Dot(start, target) < 0f ? System.Numerics.Quaternion.Negate(target) : target;
            return k => t.rotation = System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(start, end, k));
        }, t);

    /// <summary>Turns about the local Y axis to <paramref name="degrees"/>, from the angle on its first frame.</summary>
    public static Tweener LocalRotateYTo(this Transform t, float degrees, float duration)
    {
        return Tweens.Make(duration, () =>
        {
            var start = t.localEulerAngles;
            return k =>
            {
                var e = t.localEulerAngles;
                t.localEulerAngles = new System.Numerics.Vector3(e.X, start.Y + (degrees - start.Y) * k, e.Z);
            };
        }, t);
    }

    /// <summary>Turns about the local Z axis to <paramref name="degrees"/>, from the angle on its first frame.</summary>
    public static Tweener LocalRotateZTo(this Transform t, float degrees, float duration)
    {
        return Tweens.Make(duration, () =>
        {
            var start = t.localEulerAngles;
            return k =>
            {
                var e = t.localEulerAngles;
                t.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y, start.Z + (degrees - start.Z) * k);
            };
        }, t);
    }
}
