using System.Numerics;

namespace Norva.Engine;

/// <summary>Base of the 2D colliders: shapes in the x/y plane at their object's position and scale (rotation is not used).</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset;
    public bool isTrigger;

    internal Vector2 Center
    {
        get
        {
            Vector3 p = transform.position, s = transform.lossyScale;
            return new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        }
    }

    internal abstract bool Contains(Vector2 point);

    internal override void InvokeOnEnable() => World.Current.Colliders2D.Add(this);
    internal override void InvokeOnDisable() => World.Current.Colliders2D.Remove(this);

    /// <summary>The entry distance of a circle of <paramref name="radius"/> moving from a along dir (unit) over length, or null.</summary>
    internal abstract float? Cast(Vector2 a, Vector2 dir, float length, float radius);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    private (Vector2 min, Vector2 max) Box(float grow)
    {
        Vector3 s = transform.lossyScale;
        var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * 0.5f + new Vector2(grow);
        return (Center - half, Center + half);
    }

    internal override bool Contains(Vector2 p)
    {
        var (min, max) = Box(0f);
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    // A circle against a box is taken as a point against the box grown by the radius (corners kept square).
    internal override float? Cast(Vector2 a, Vector2 dir, float length, float radius)
    {
        var (min, max) = Box(radius);
        return Slab.Enter(new Vector3(a, 0), new Vector3(dir, 0), length, new Vector3(min, -1), new Vector3(max, 1));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    private float WorldRadius
    {
        get
        {
            Vector3 s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override bool Contains(Vector2 p) => Vector2.DistanceSquared(p, Center) <= WorldRadius * WorldRadius;

    internal override float? Cast(Vector2 a, Vector2 dir, float length, float r)
        => Slab.Sphere(new Vector3(a, 0), new Vector3(dir, 0), length, new Vector3(Center, 0), WorldRadius + r);
}

/// <summary>Base of the 3D colliders: boxes are axis-aligned at their object's position and scale.</summary>
public abstract class Collider : Behaviour
{
    public Vector3 center;
    public bool isTrigger;

    internal Vector3 WorldCenter => transform.position + center * transform.lossyScale;

    internal abstract float? Raycast(Ray ray, float maxDistance);

    internal override void InvokeOnEnable() => World.Current.Colliders3D.Add(this);
    internal override void InvokeOnDisable() => World.Current.Colliders3D.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override float? Raycast(Ray ray, float maxDistance)
    {
        Vector3 half = Vector3.Abs(size * transform.lossyScale) * 0.5f;
        return Slab.Enter(ray.origin, ray.direction, maxDistance, WorldCenter - half, WorldCenter + half);
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override float? Raycast(Ray ray, float maxDistance)
    {
        Vector3 s = Vector3.Abs(transform.lossyScale);
        return Slab.Sphere(ray.origin, ray.direction, maxDistance, WorldCenter, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>Segment tests shared by the shapes.</summary>
internal static class Slab
{
    /// <summary>Entry distance into a box along a unit direction within length (0 when starting inside), or null.</summary>
    public static float? Enter(Vector3 o, Vector3 d, float length, Vector3 min, Vector3 max)
    {
        float tMin = 0f, tMax = length;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }

    public static float? Sphere(Vector3 o, Vector3 d, float length, Vector3 c, float r)
    {
        Vector3 m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return 0f;
        if (d.LengthSquared() < 1e-12f) return null;
        float b = Vector3.Dot(m, d);
        float disc = b * b - cc;
        if (b > 0f || disc < 0f) return null;
        float t = -b - MathF.Sqrt(disc);
        return t <= length ? t : null;
    }
}
