using System.Numerics;

namespace ArmoryDash.Platform.Physics;

/// <summary>What the quick distance bounds could tell about a pair of placed shapes.</summary>
internal enum QuickContact
{
    /// <summary>The bounds do not settle it; the full narrow phase decides.</summary>
    Unknown = 0,

    /// <summary>Farther apart than the gap: not touching.</summary>
    Apart = 1,

    /// <summary>Within the gap (or overlapping): touching.</summary>
    Within = 2,
}

/// <summary>
/// A collider's box, sphere or capsule placed in the world, reduced to the few numbers the quick
/// distance bounds need: centre, the shape's three world axes and its half sizes (box: half
/// extents; sphere: radius in X; capsule: radius in X and half the length of its core segment,
/// along its Y axis, in Y).
/// </summary>
internal readonly struct PlacedShape(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 half)
{
    public readonly ShapeKind Kind = kind;
    public readonly Vector3 Center = center;
    public readonly Vector3 AxisX = Vector3.Transform(Vector3.UnitX, rotation);
    public readonly Vector3 AxisY = Vector3.Transform(Vector3.UnitY, rotation);
    public readonly Vector3 AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    public readonly Vector3 Half = half;

    /// <summary>Half the width of the shape's shadow on the unit direction <paramref name="n"/>.</summary>
    public float Reach(Vector3 n) => Kind switch
    {
        ShapeKind.Box => (Half.X * MathF.Abs(Vector3.Dot(n, AxisX))) + (Half.Y * MathF.Abs(Vector3.Dot(n, AxisY))) + (Half.Z * MathF.Abs(Vector3.Dot(n, AxisZ))),
        ShapeKind.Sphere => Half.X,
        _ => (Half.Y * MathF.Abs(Vector3.Dot(n, AxisY))) + Half.X,
    };

    /// <summary>The point of the shape nearest to <paramref name="x"/> (<paramref name="x"/> itself when inside).</summary>
    public Vector3 Nearest(Vector3 x)
    {
        var d = x - Center;
        switch (Kind)
        {
            case ShapeKind.Box:
                return Center
                    + (AxisX * Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X))
                    + (AxisY * Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y))
                    + (AxisZ * Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z));
            case ShapeKind.Sphere:
                return OntoBall(Center, x, Half.X);
            default:
                var core = Center + (AxisY * Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y));
                return OntoBall(core, x, Half.X);
        }
    }

    private static Vector3 OntoBall(Vector3 center, Vector3 x, float radius)
    {
        var d = x - center;
        var length = d.Length();
        return length <= radius ? x : center + (d * (radius / length));
    }
}

/// <summary>
/// Cheap, certain bounds on the distance between two convex shapes, used to settle most contact
/// tests without the full narrow phase. The lower bound is the widest gap between the shapes'
/// shadows on a few directions (a gap on any direction is never more than the true distance); the
/// upper bound is the distance between two points, one on each shape, found by projecting back and
/// forth a few times (two such points are never closer than the true distance). A pair is settled
/// only when a bound clears the gap by <see cref="Tolerance"/>, so the answer is the one an exact
/// test gives; everything in between goes to the narrow phase.
/// </summary>
internal static class ShapeBounds
{
    /// <summary>Margin (metres) a bound must clear the gap by; covers the narrow phase's own precision.</summary>
    public const float Tolerance = 1e-3f;

    private const int Projections = 4;

    /// <summary>
    /// Whether the shapes are certainly farther apart than <paramref name="gap"/>, certainly within
    /// it (asked only when <paramref name="within"/> is of use to the caller), or not known.
    /// </summary>
    public static QuickContact Classify(in PlacedShape a, in PlacedShape b, float gap, bool within)
    {
        var upper = UpperBound(a, b, out var pa, out var pb);
        if (within && upper <= gap - Tolerance)
        {
            return QuickContact.Within;
        }

        var hint = pb - pa;
        return LowerBound(a, b, hint) > gap + Tolerance ? QuickContact.Apart : QuickContact.Unknown;
    }

    /// <summary>
    /// Whether shapes moving in straight lines by <paramref name="moveA"/> and <paramref name="moveB"/>
    /// from the given placements might meet on the way; false only when some direction keeps them
    /// apart by more than <see cref="Tolerance"/> all along.
    /// </summary>
    public static bool MayMeet(in PlacedShape a, Vector3 moveA, in PlacedShape b, Vector3 moveB)
    {
        var offset = b.Center - a.Center;
        var drift = moveB - moveA;
        return !(ApartAlong(a, b, Vector3.UnitX, offset, drift)
            || ApartAlong(a, b, Vector3.UnitY, offset, drift)
            || ApartAlong(a, b, Vector3.UnitZ, offset, drift)
            || ApartAlong(a, b, a.AxisX, offset, drift)
            || ApartAlong(a, b, a.AxisY, offset, drift)
            || ApartAlong(a, b, a.AxisZ, offset, drift)
            || ApartAlong(a, b, b.AxisX, offset, drift)
            || ApartAlong(a, b, b.AxisY, offset, drift)
            || ApartAlong(a, b, b.AxisZ, offset, drift));
    }

    /// <summary>Distance between a point of <paramref name="a"/> and a point of <paramref name="b"/>: never less than the true distance.</summary>
    public static float UpperBound(in PlacedShape a, in PlacedShape b, out Vector3 pointA, out Vector3 pointB)
    {
        pointB = b.Center;
        pointA = a.Nearest(pointB);
        for (var i = 0; i < Projections; i++)
        {
            pointB = b.Nearest(pointA);
            var next = a.Nearest(pointB);
            var settled = Vector3.DistanceSquared(next, pointA) < 1e-12f;
            pointA = next;
            if (settled)
            {
                break;
            }
        }

        return Vector3.Distance(pointA, pointB);
    }

    /// <summary>Widest gap between the shapes' shadows on their own axes, the line between their centres and <paramref name="hint"/>.</summary>
    public static float LowerBound(in PlacedShape a, in PlacedShape b, Vector3 hint)
    {
        var offset = b.Center - a.Center;
        var best = float.NegativeInfinity;
        best = MathF.Max(best, GapAlong(a, b, a.AxisX, offset));
        best = MathF.Max(best, GapAlong(a, b, a.AxisY, offset));
        best = MathF.Max(best, GapAlong(a, b, a.AxisZ, offset));
        best = MathF.Max(best, GapAlong(a, b, b.AxisX, offset));
        best = MathF.Max(best, GapAlong(a, b, b.AxisY, offset));
        best = MathF.Max(best, GapAlong(a, b, b.AxisZ, offset));
        best = MathF.Max(best, GapAlong(a, b, Unit(offset), offset));
        return MathF.Max(best, GapAlong(a, b, Unit(hint), offset));
    }

    private static float GapAlong(in PlacedShape a, in PlacedShape b, Vector3 n, Vector3 offset) =>
        n == Vector3.Zero ? float.NegativeInfinity : MathF.Abs(Vector3.Dot(offset, n)) - a.Reach(n) - b.Reach(n);

    private static bool ApartAlong(in PlacedShape a, in PlacedShape b, Vector3 n, Vector3 offset, Vector3 drift)
    {
        var start = Vector3.Dot(offset, n);
        var end = start + Vector3.Dot(drift, n);
        if ((start > 0f) != (end > 0f))
        {
            return false;
        }

        return MathF.Min(MathF.Abs(start), MathF.Abs(end)) > a.Reach(n) + b.Reach(n) + Tolerance;
    }

    private static Vector3 Unit(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }
}
