using System.Numerics;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>A circle in the race plane; the race uses its centre and radius to find a horse's nose.</summary>
public struct Circle
{
    public Vector2 Center;
    public float Radius;
    private Vector3 scratch;

    public Circle(Vector2 center, float radius)
    {
        Center = center;
        Radius = radius;
        scratch = Vector3.Zero;
    }

    public readonly bool IsInside(Vector2 point) => Vector2.DistanceSquared(Center, point) <= Radius * Radius;

    public readonly bool Overlaps(Circle other) =>
        Vector2.Distance(Center, other.Center) <= Radius + other.Radius;

    public readonly float SignedDistance(Vector2 point) => Vector2.Distance(Center, point) - Radius;

    /// <summary>The nearest point of the rim; <paramref name="sign"/> is +1 outside the circle, -1 on or inside it.</summary>
    public readonly void ClosestSurfacePoint(Vector2 point, out Vector2 ret, out float sign)
    {
        var v = point - Center;
        var m = v.Length();
        if (m < 0.00001f)
        {
            // Every rim point is as near; the top one is as good as any.
            ret = Center + new Vector2(0, Radius);
            sign = -1f;
            return;
        }
        ret = point - (m - Radius) * v / m;
        sign = m - Radius > 0 ? 1f : -1f;
    }

    /// <summary>The first crossing of the segment with the rim, going from <paramref name="p1"/>.</summary>
    public readonly bool IsLineIntersects(Vector2 p1, Vector2 p2, out Vector3 ip)
    {
        var d = p2 - p1;
        var f = p1 - Center;
        var a = Vector2.Dot(d, d);
        var b = 2f * Vector2.Dot(f, d);
        var c = Vector2.Dot(f, f) - Radius * Radius;
        var disc = b * b - 4f * a * c;
        if (disc >= 0 && a > 0)
        {
            var q = MathF.Sqrt(disc);
            var t = (-b - q) / (2f * a);
            if (t is >= 0 and <= 1)
            {
                ip = new Vector3(p1 + t * d, 0);
                return true;
            }
            t = (-b + q) / (2f * a);
            if (t is >= 0 and <= 1)
            {
                ip = new Vector3(p1 + t * d, 0);
                return true;
            }
        }
        ip = new Vector3(-1000, -1000, 0);
        return false;
    }

    /// <summary>The outline as 15 segments at z 0.5, for a debug overlay.</summary>
    public (Vector3 From, Vector3 To)[] Draw()
    {
        scratch = new Vector3(Center.X, Center.Y, 0.5f);
        var segments = new (Vector3, Vector3)[15];
        for (var k = 0; k < 15; k++) segments[k] = (Rim(24f * k), Rim(24f * (k + 1)));
        return segments;
    }

    // Turning (0, r) about -z by the angle goes clockwise, as seen from the camera.
    private readonly Vector3 Rim(float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        return new Vector3(Center.X + Radius * MathF.Sin(rad), Center.Y + Radius * MathF.Cos(rad), 0.5f);
    }
}
