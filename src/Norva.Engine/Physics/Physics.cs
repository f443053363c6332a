/*
 * Answers point, ray, line and circle queries by testing the current world's enabled colliders one
 * by one, keeping nothing between calls. In 2D, rays, lines and circles all become a circle cast
 * in CircleCastAll, with radius 0 for rays and lines, and the single-hit forms take the first
 * entry of its sorted array. A 3D ray against 2D shapes is cut with each shape's z plane by
 * RayPlane and then tested as a point. The 3D queries collect, number and sort their hits in the
 * same way.
 */
using System.Numerics;

namespace Norva.Engine;

public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public float distance;
    public readonly Transform? transform => collider?.transform;
    /// <summary>
    /// A miss is a default hit, whose null collider makes it false, so callers can write if (hit).
    /// </summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

public struct RaycastHit
{
    public Collider? collider;
    public Vector3 point;
    public float distance;
    public readonly Transform? transform => collider?.transform;
}

/// <summary>2D queries over every enabled collider of active objects, brute force.</summary>
/// <remarks>"All" queries order hits by distance, then by the order the colliders were enabled, so results are the
/// same every run.</remarks>
public static class Physics2D
{
    /// <summary>
    /// FindAll returns a new list in the order of the world's list, which the hit numbering below
    /// relies on.
    /// </summary>
    private static List<Collider2D> Colliders()
        => World.Current.Colliders2D.FindAll(static c => c.isActiveAndEnabled);

    /// <summary>
    /// Takes the first match in enable order, with no notion of nearest; null when nothing contains
    /// the point.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point) => Colliders().FirstOrDefault(c => c.Contains(point));

    /// <summary>A cast of zero direction is a point test.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
        => CircleCast(origin, 0f, direction, distance);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
        => CircleCastAll(origin, 0f, direction, distance);

    /// <summary>The 2D colliders a 3D ray crosses, each where the ray meets the plane at its object's z; nearest first.</summary>
    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity)
    {
        var hits = new List<(RaycastHit2D hit, int order)>();
        int order = 0;
        foreach (Collider2D c in Colliders())
        {
            if (RayPlane(ray, c.transform.position.Z, distance) is float t)
            {
                Vector3 p = ray.GetPoint(t);
                var point = new Vector2(p.X, p.Y);
                if (c.Contains(point))
                    hits.Add((new RaycastHit2D { collider = c, distance = t, point = point }, order));
            }
            // Misses are counted too; only the relative order matters for breaking ties.
            order++;
        }
        return hits.OrderBy(h => h.hit.distance).ThenBy(h => h.order).Select(h => h.hit).ToArray();
    }

    /// <summary>The nearest 2D collider a 3D ray crosses.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity)
        => GetRayIntersectionAll(ray, distance).FirstOrDefault();

    private static float? RayPlane(Ray ray, float z, float distance)
    {
        float dz = ray.direction.Z;
        // A ray parallel to the plane meets it only when it starts in it, and then at distance 0.
        if (MathF.Abs(dz) < 1e-8f)
            return MathF.Abs(ray.origin.Z - z) < 1e-6f ? 0f : null;
        // From z = -10 with direction z = 1, the plane z = 0 is met at t = 10; a negative t lies
        // behind the origin and is dropped.
        float t = (z - ray.origin.Z) / dz;
        return t >= 0f && t <= distance ? t : null;
    }

    public static RaycastHit2D Linecast(Vector2 start, Vector2 end) => LinecastAll(start, end).FirstOrDefault();

    public static RaycastHit2D[] LinecastAll(Vector2 start, Vector2 end)
    {
        Vector2 delta = end - start;
        float length = delta.Length();
        // Equal ends would divide by zero, so they pass a zero direction and become a point test
        // at start.
        return CircleCastAll(start, 0f, length > 0 ? delta / length : Vector2.Zero, length);
    }

    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity)
        => CircleCastAll(origin, radius, direction, distance).FirstOrDefault();

    public static RaycastHit2D[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity)
    {
        // Cast needs a unit direction, and this makes distances world units: (3, 4) becomes (0.6,
        // 0.8).
        Vector2 dir = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.Zero;
        float length = dir == Vector2.Zero ? 0f : distance;
        var hits = new List<(RaycastHit2D hit, int order)>();
        int order = 0;
        foreach (Collider2D c in Colliders())
        {
            // The distance is how far the circle's centre travels before touching, so the hit's
            // point is that centre, not a spot on the collider's edge.
            float? t = c.Cast(origin, dir, length, radius);
            if (t is float d)
                hits.Add((new RaycastHit2D { collider = c, distance = d, point = origin + dir * d }, order));
            order++;
        }
        return hits.OrderBy(h => h.hit.distance).ThenBy(h => h.order).Select(h => h.hit).ToArray();
    }
}

/// <summary>3D ray queries over every enabled collider of active objects.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        RaycastHit[] all = RaycastAll(ray, maxDistance);
        // On a miss hit is default, with a null collider.
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<(RaycastHit hit, int order)>();
        int order = 0;
        foreach (Collider c in World.Current.Colliders3D.FindAll(static c => c.isActiveAndEnabled))
        {
            if (c.Raycast(ray, maxDistance) is float d)
                hits.Add((new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d) }, order));
            order++;
        }
        return hits.OrderBy(h => h.hit.distance).ThenBy(h => h.order).Select(h => h.hit).ToArray();
    }
}
