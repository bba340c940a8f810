namespace Engine;

/// <summary>A 2D hit area in the world. Only used for pointer hits: there is no physics simulation.</summary>
public abstract class Collider2D : TrackedBehaviour<Collider2D>
{
    internal override bool CanTakeHits => true;


    internal static IReadOnlyList<Collider2D> All => Enabled;

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 offset { get; set => Transform.SetAndMarkChanged(ref field, value); }
    public bool isTrigger { get; set; }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Where a world ray first enters the shape, as a distance along the normalised direction; null on a miss.</summary>
    internal abstract float? IntersectRay(Vector2 origin, Vector2 direction);

    /// <summary>The axis-aligned world box around the shape.</summary>
    public abstract Rect bounds { get; }

    internal static void ResetAll() => Enabled.Clear();

    protected Vector2 LocalOf(Vector2 world)
    {
        var l = transform.InverseTransformPoint(new Vector3(world, transform.position.Z));
        return new Vector2(l.X, l.Y);
    }
}

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>, turned and scaled with its object.</summary>
public class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set => Transform.SetAndMarkChanged(ref field, value); } = Vector2.One;

    public override bool OverlapPoint(Vector2 point)
    {
        var l = LocalOf(point) - offset;
        return MathF.Abs(l.X) <= size.X / 2f && MathF.Abs(l.Y) <= size.Y / 2f;
    }

    internal override float? IntersectRay(Vector2 origin, Vector2 direction)
    {
        // Slab test in local space: the map is affine, so the ray parameter is the same in both spaces.
        var o = LocalOf(origin) - offset;
        var d3 = transform.InverseTransformVector(new Vector3(direction, 0f));
        var d = new Vector2(d3.X, d3.Y);
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 2; axis++)
        {
            var oi = axis == 0 ? o.X : o.Y;
            var di = axis == 0 ? d.X : d.Y;
            var half = (axis == 0 ? size.X : size.Y) / 2f;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (MathF.Abs(oi) > half) return null;
                continue;
            }
            var t1 = (-half - oi) / di;
            var t2 = (half - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }

    public override Rect bounds
    {
        get
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var i = 0; i < 4; i++)
            {
                var corner = offset + new Vector2((i & 1) == 0 ? -size.X : size.X, (i & 2) == 0 ? -size.Y : size.Y) / 2f;
                var w = transform.TransformPoint(new Vector3(corner, 0f));
                minX = Math.Min(minX, w.X); maxX = Math.Max(maxX, w.X);
                minY = Math.Min(minY, w.Y); maxY = Math.Max(maxY, w.Y);
            }
            return Rect.MinMaxRect(minX, minY, maxX, maxY);
        }
    }
}

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>; the larger of the object's x and y scales sizes it.</summary>
public class CircleCollider2D : Collider2D
{
    public float radius { get; set => Transform.SetAndMarkChanged(ref field, value); } = 0.5f;

    Vector2 WorldCentre
    {
        get
        {
            var c = transform.TransformPoint(new Vector3(offset, 0f));
            return new Vector2(c.X, c.Y);
        }
    }

    float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * Math.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override bool OverlapPoint(Vector2 point) => Vector2.DistanceSquared(point, WorldCentre) <= WorldRadius * WorldRadius;

    internal override float? IntersectRay(Vector2 origin, Vector2 direction)
    {
        var m = origin - WorldCentre;
        var r = WorldRadius;
        var c = m.LengthSquared() - r * r;
        if (c <= 0f) return 0f;
        var b = Vector2.Dot(m, direction);
        if (b > 0f) return null;
        var disc = b * b - c;
        if (disc < 0f) return null;
        return -b - MathF.Sqrt(disc);
    }

    public override Rect bounds
    {
        get
        {
            var c = WorldCentre;
            var r = WorldRadius;
            return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        }
    }
}

/// <summary>What a 2D raycast hit; converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public float distance;

    public readonly Transform? transform => collider.Alive() ? collider.transform : null;
    public static implicit operator bool(RaycastHit2D hit) => hit.collider.Alive();
}

/// <summary>Point and ray queries against the enabled 2D colliders of active objects.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    static bool InMask(Collider2D c, int layerMask) => (layerMask & (1 << (c.gameObject.layer & 31))) != 0;

    /// <summary>Colliders containing <paramref name="point"/>, nearest z first.</summary>
    internal static void CollectOverlaps(Vector2 point, int layerMask, List<Collider2D> into)
    {
        into.Clear();
        foreach (var c in Collider2D.All)
            if (c.isActiveAndEnabled && InMask(c, layerMask) && c.OverlapPoint(point)) into.Add(c);
        if (into.Count > 1) into.Sort((a, b) => a.transform.position.Z.CompareTo(b.transform.position.Z));
    }

    /// <summary>The collider at a world point with the lowest z, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        CollectOverlaps(point, layerMask, list);
        return list.Count > 0 ? list[0] : null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        CollectOverlaps(point, layerMask, list);
        return list.ToArray();
    }

    /// <summary>
    /// The first collider along a ray. A zero direction tests the origin itself, the usual way to ask what is under a
    /// tap.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            var c = OverlapPoint(origin, layerMask);
            return c == null ? default : new RaycastHit2D { collider = c, point = origin, distance = 0f };
        }
        var dir = Vector2.Normalize(direction);
        RaycastHit2D best = default;
        var bestT = float.PositiveInfinity;
        foreach (var c in Collider2D.All)
        {
            if (!c.isActiveAndEnabled || !InMask(c, layerMask)) continue;
            var t = c.IntersectRay(origin, dir);
            if (t is { } hitT && hitT <= distance && hitT < bestT)
            {
                bestT = hitT;
                best = new RaycastHit2D { collider = c, point = origin + dir * hitT, distance = hitT };
            }
        }
        return best;
    }
}
