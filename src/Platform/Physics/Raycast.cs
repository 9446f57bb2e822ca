/*
 * Finds where rays meet the box colliders of a world. Physics walks the world's objects and their
 * components, filters them by layer, active state, enabled state and trigger setting, and asks
 * each remaining collider for an entry distance and a normal. BoxCollider answers by moving the
 * ray into the object's local space and intersecting it with an axis-aligned box there. Physics
 * then turns the answer into a RaycastHit, keeping the nearest one or sorting them all. Distances
 * are comparable between colliders because the ray's direction has length one in world space.
 */
using System.Numerics;

namespace Tamber.Platform;

/// <summary>A half-line; the direction is kept normalized.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalizing a zero vector would give NaN components, so a zero direction becomes +Z
        // instead.
        Direction = direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    /// <summary>
    /// Both shortcuts read through Collider, which is null in the default hit that a miss leaves
    /// behind, so use them only after a cast returned true.
    /// </summary>
    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
}

public enum QueryTriggers { Collide, Ignore }

/// <summary>Something rays hit. Only colliders that are enabled, on active objects, are hit.</summary>
public abstract class Collider : Component
{
    /// <summary>
    /// The rigid-body scene makes no static obstacle of a trigger, while ray casts hit it unless
    /// told to ignore triggers.
    /// </summary>
    public bool IsTrigger { get; set; }

    /// <summary>Distance along the (normalized, world-space) ray to where it enters this collider.</summary>
    internal abstract bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal);
}

/// <summary>A box in the object's local space, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // A scale of zero on some axis leaves the matrix without an inverse, and such a box cannot
        // be hit.
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return false;
        // Not normalized in local space, so the ray parameter stays a world distance.
        var o = Vector3.Transform(ray.Origin, toLocal);
        // With a scale of 2, a world ray from z = -5 along +Z becomes origin -2.5 and direction
        // 0.5. It meets the unit box's face at -0.5 when t = 2 / 0.5 = 4, which is the world
        // distance to z = -1.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        // The part of the ray inside the box starts as the whole line, and each axis cuts it down
        // to the stretch between its two faces.
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            var hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to these faces never crosses them, and dividing by its near-zero
            // direction could give infinity or NaN. It only has to start between them.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            var t0 = (lo - oa) / da;
            var t1 = (hi - oa) / da;
            // Going up the axis, the ray enters by the low face, whose normal points down (-1).
            // Going down, the two crossings swap and the high face is the entry.
            var s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            // The last face entered is the one really hit. On a tie, as on an edge, the earlier
            // axis keeps the normal.
            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = a;
                sign = s;
            }
            tExit = Math.Min(tExit, t1);
            // Leaving one pair of faces before entering another means the ray is never inside all
            // three at once.
            if (tEnter > tExit) return false;
        }
        // A ray that starts inside the box does not hit it.
        if (axis < 0 || tEnter < 0 || tEnter > maxDistance) return false;
        distance = tEnter;
        var local = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // Normals need the inverse transpose: under uneven scale, the plain matrix would tilt them
        // off the face.
        var n = Vector3.TransformNormal(local, Matrix4x4.Transpose(toLocal));
        normal = n == Vector3.Zero ? local : Vector3.Normalize(n);
        return true;
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var half = Size * 0.5f;
            // Starts as a point at the box's own centre, so the world origin is not drawn into the
            // result.
            var b = new Bounds(Vector3.Transform(Center, m), Vector3.Zero);
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose the sides: i = 5 (binary 101) is +X, -Y, +Z.
                // Under rotation any corner can be the outermost.
                var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            return b;
        }
    }
}

/// <summary>Ray casts against the colliders of a world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>, on the layers in the mask.</summary>
    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        var found = false;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            // Only the low five bits of the layer count, so layer 32 is tested as layer 0.
            if ((layerMask & (1 << (go.Layer & 31))) == 0 || !go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is not Collider { Enabled: true } col) continue;
                if (col.IsTrigger && triggers == QueryTriggers.Ignore) continue;
                // After a first hit, its distance becomes the limit for later colliders. The check
                // below also drops equal distances, so the first collider in world order wins a
                // tie.
                var limit = found ? hit.Distance : maxDistance;
                if (!col.Raycast(ray, limit, out var d, out var n)) continue;
                if (found && d >= hit.Distance) continue;
                hit = new RaycastHit { Collider = col, Distance = d, Point = ray.GetPoint(d), Normal = n };
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Triggers count as hits here, since the default for them is Collide.
    /// </summary>
    public static bool Raycast(World world, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(world, ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(World world, Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var hits = new List<RaycastHit>();
        foreach (var go in world.Objects)
        {
            if ((layerMask & (1 << (go.Layer & 31))) == 0 || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c is not Collider { Enabled: true } col) continue;
                if (col.IsTrigger && triggers == QueryTriggers.Ignore) continue;
                if (col.Raycast(ray, maxDistance, out var d, out var n))
                    hits.Add(new RaycastHit { Collider = col, Distance = d, Point = ray.GetPoint(d), Normal = n });
            }
        }
        // This sort is not stable, so hits at equal distance come in no fixed order.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }
}
