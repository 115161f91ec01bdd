/*
 * Checks the quick answers of ShapeBounds against Jitter2's narrow phase, which serves as the
 * reference. Make draws a random shape and returns it in two forms with one world pose: a
 * TransformedShape plus body pose for NarrowPhase, and a PlacedShape for ShapeBounds. The two
 * random tests compare these over 400 placements per pair of kinds and also demand enough decided
 * cases, so answers that commit to nothing fail. The last test uses fixed boxes at contact and at
 * a gap's edge.
 */
using System.Numerics;
using ArmoryDash.Platform.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ArmoryDash.Platform.Tests.Physics;

public sealed class ShapeBoundsTests
{
    /// <summary>
    /// Absolute allowance for float error when the bounds are compared with the distance; the
    /// Classify answers get no such allowance.
    /// </summary>
    private const float Slack = 2e-4f;

    public static TheoryData<string, string> Kinds => new()
    {
        { "Box", "Box" },
        { "Box", "Sphere" },
        { "Box", "Capsule" },
        { "Capsule", "Sphere" },
        { "Capsule", "Capsule" },
        { "Sphere", "Sphere" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Bounds_hold_the_narrow_phase_distance_between_them_and_a_settled_answer_agrees_with_it(string kindA, string kindB)
    {
        var random = new Random(12);
        var settled = 0;
        for (var i = 0; i < 400; i++)
        {
            var a = Make(random, kindA, out var placedA, out var rotA, out var posA);
            var b = Make(random, kindB, out var placedB, out var rotB, out var posB);
            Assert.True(NarrowPhase.Collision(a, b, rotA, rotB, posA, posB, out _, out _, out _, out var penetration));
            // Penetration is positive for overlap, so its negation is a signed distance: shapes
            // overlapping by 0.2 give -0.2.
            var distance = -penetration;

            var upper = ShapeBounds.UpperBound(placedA, placedB, out var pa, out var pb);
            // LowerBound measures along the direction between the two points that UpperBound
            // returns, so the upper bound must be computed first.
            var lower = ShapeBounds.LowerBound(placedA, placedB, pb - pa);
            Assert.True(lower <= distance + Slack, $"case {i}: lower bound {lower} above the distance {distance}");
            Assert.True(upper >= distance - Slack, $"case {i}: upper bound {upper} below the distance {distance}");

            foreach (var gap in new[] { 0f, 0.005f, 0.05f, 0.3f })
            {
                // Unknown matches no case: it cannot be wrong, but it does not count towards the
                // settled total required below.
                switch (ShapeBounds.Classify(placedA, placedB, gap, within: true))
                {
                    case QuickContact.Apart:
                        Assert.True(distance > gap, $"case {i}: called apart at gap {gap}, distance {distance}");
                        settled++;
                        break;
                    case QuickContact.Within:
                        Assert.True(distance <= gap, $"case {i}: called within gap {gap}, distance {distance}");
                        settled++;
                        break;
                }
            }
        }

        // The bounds are worth having only if they settle most placements.
        Assert.True(settled > 400 * 4 / 2, $"only {settled} of 1600 answers settled");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Shapes_said_never_to_meet_on_their_moves_do_not_meet_in_a_sweep(string kindA, string kindB)
    {
        var random = new Random(34);
        var ruledOut = 0;
        for (var i = 0; i < 400; i++)
        {
            var a = Make(random, kindA, out var placedA, out var rotA, out var posA);
            var b = Make(random, kindB, out var placedB, out var rotB, out var posB);
            var moveA = Vector(random, 1.5f);
            var moveB = Vector(random, 1.5f);
            // A true answer promises nothing, so only false ones are put to the sweep.
            if (ShapeBounds.MayMeet(placedA, moveA, placedB, moveB))
            {
                continue;
            }

            ruledOut++;
            // Lambda is a fraction of the moves, so a hit beyond 1 comes after their end and does
            // not contradict MayMeet.
            var hit = NarrowPhase.Sweep(a, b, rotA, rotB, posA, posB, moveA, moveB, out _, out _, out _, out var lambda);
            Assert.False(hit && lambda <= 1f, $"case {i}: ruled out, but the sweep met at {lambda}");
        }

        Assert.True(ruledOut > 40, $"only {ruledOut} of 400 moves ruled out");
    }

    [Fact]
    public void Boxes_resting_face_to_face_are_within_any_gap_and_apart_once_lifted_clear_of_it()
    {
        // A floor slab and a box standing exactly on it, as the runner's pick-up volume stands on the track.
        var floor = new PlacedShape(ShapeKind.Box, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(5f, 0.5f, 50f));
        // Its bottom is at 0.9 - 0.9 = 0, level with the floor's top at -0.5 + 0.5 = 0.
        var onIt = new PlacedShape(ShapeKind.Box, new Vector3(0.3f, 0.9f, 2f), Quaternion.Identity, new Vector3(0.5f, 0.9f, 0.45f));
        // Its bottom is at 0.02; the yaw turns about the vertical axis and leaves that height
        // unchanged.
        var lifted = new PlacedShape(ShapeKind.Box, new Vector3(0.3f, 0.92f, 2f), Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f), new Vector3(0.5f, 0.9f, 0.45f));

        Assert.Equal(QuickContact.Within, ShapeBounds.Classify(floor, onIt, 0.01f, within: true));
        Assert.Equal(QuickContact.Apart, ShapeBounds.Classify(floor, lifted, 0.01f, within: true));
        // The lift equals this gap up to rounding, so neither answer can be given with confidence.
        Assert.Equal(QuickContact.Unknown, ShapeBounds.Classify(floor, lifted, 0.02f, within: true));
        // The same touching pair as in the first check, but with within false it is left Unknown.
        Assert.Equal(QuickContact.Unknown, ShapeBounds.Classify(floor, onIt, 0.01f, within: false));
    }

    private static TransformedShape Make(Random random, string kindName, out PlacedShape placed, out JQuaternion rotation, out JVector position)
    {
        var kind = Enum.Parse<ShapeKind>(kindName);
        var bodyRotation = Rotation(random);
        var localRotation = random.Next(3) == 0 ? Quaternion.Identity : Rotation(random);
        var offset = Vector(random, 0.4f);
        var bodyPosition = Vector(random, 1.6f);
        RigidBodyShape inner;
        // The layout depends on the kind: half extents for a box, the radius in X for a sphere,
        // the radius in X and half the length in Y for a capsule.
        Vector3 half;
        switch (kind)
        {
            case ShapeKind.Box:
                var size = new Vector3(Size(random), Size(random), Size(random));
                inner = new BoxShape(size);
                half = size * 0.5f;
                break;
            case ShapeKind.Sphere:
                var radius = Size(random) * 0.5f;
                inner = new SphereShape(radius);
                half = new Vector3(radius, 0f, 0f);
                break;
            default:
                var capsuleRadius = Size(random) * 0.4f;
                var length = Size(random);
                inner = new CapsuleShape(capsuleRadius, length);
                half = new Vector3(capsuleRadius, length * 0.5f, 0f);
                break;
        }

        rotation = bodyRotation;
        position = bodyPosition;
        // PlacedShape takes a world pose, so the body pose is folded in here, with the local
        // rotation applied before the body's. It must match the returned shape and body pose, or
        // the tests would compare different placements.
        placed = new PlacedShape(kind, bodyPosition + Vector3.Transform(offset, bodyRotation), bodyRotation * localRotation, half);
        return new TransformedShape(inner, offset, JMatrix.CreateFromQuaternion(localRotation));
    }

    private static float Size(Random random) => 0.1f + (random.NextSingle() * 1.4f);

    private static Vector3 Vector(Random random, float range) =>
        new((random.NextSingle() - 0.5f) * 2f * range, (random.NextSingle() - 0.5f) * 2f * range, (random.NextSingle() - 0.5f) * 2f * range);

    /// <summary>
    /// About one in four stays unrotated, so axis-aligned and parallel placements come up as well.
    /// </summary>
    private static Quaternion Rotation(Random random) => random.Next(4) == 0
        ? Quaternion.Identity
        : Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
}
