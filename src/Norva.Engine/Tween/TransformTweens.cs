namespace Norva.Engine;

/// <summary>Tweens of transforms.</summary>
public static class TransformTweens
{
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
