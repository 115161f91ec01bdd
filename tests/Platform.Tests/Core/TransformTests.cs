/*
 * Checks that world poses, which are computed from local poses up the parent chain, stay right
 * after a change at any level. One test builds a chain of three transforms, reads the leaf once,
 * applies a change from the Changes table and reads again. The other compares a single transform's
 * matrices with the product written out by hand.
 */
using System.Numerics;

namespace ArmoryDash.Platform.Tests.Core;

/// <summary>World poses that are kept between reads still follow every change above them.</summary>
public sealed class TransformTests : RuntimeTest
{
    /// <summary>
    /// Before each change the leaf stands at (1, 0, 0) + (0, 1, 0) + (0, 0, 1) = (1, 1, 1). Turning
    /// the middle by 90 degrees about Y swings the leaf's offset (0, 0, 1) to (1, 0, 0), giving (2,
    /// 1, 0). Doubling the root scales the offsets below it but not its own position, giving (1, 2,
    /// 2).
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform, Transform>, Vector3> Changes => new()
    {
        // case, change after the first read (root, middle, leaf), the leaf's world position after it
        { "the root moves", (r, _, _) => r.LocalPosition = new Vector3(10, 0, 0), new Vector3(10, 1, 1) },
        { "the middle turns", (_, m, _) => m.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(2, 1, 0) },
        { "the root grows", (r, _, _) => r.LocalScale = new Vector3(2, 2, 2), new Vector3(1, 2, 2) },
        { "the leaf is placed in world space", (_, _, l) => l.Position = new Vector3(5, 5, 5), new Vector3(5, 5, 5) },
        { "the leaf moves to the root", (r, _, l) => l.SetParent(r, keepWorld: false), new Vector3(1, 0, 1) },
        { "the leaf leaves its parents", (_, _, l) => l.SetParent(null, keepWorld: false), new Vector3(0, 0, 1) },
        { "the middle takes another pose", (_, m, _) => m.LocalEulerAngles = new Vector3(0, 180, 0), new Vector3(1, 1, -1) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_leaf_reads_the_new_world_pose_after_a_change_anywhere_above_it(string change, Action<Transform, Transform, Transform> apply, Vector3 expected)
    {
        var root = new SceneObject("Root").Transform;
        var middle = new SceneObject("Middle").Transform;
        var leaf = new SceneObject("Leaf").Transform;
        middle.SetParent(root, keepWorld: false);
        leaf.SetParent(middle, keepWorld: false);
        root.LocalPosition = new Vector3(1, 0, 0);
        middle.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        // This read matters beyond its check: it makes the leaf work out its world pose before the
        // change, so a stale result would be seen afterwards.
        Assert.Equal(new Vector3(1, 1, 1), leaf.WorldMatrix.Translation);
        var version = leaf.WorldVersion;
        // Reading the version twice without a change must give the same number, or readers would
        // refresh for nothing.
        Assert.Equal(version, leaf.WorldVersion);

        apply(root, middle, leaf);

        // The physics world reads a body's pose again only when this number changed.
        Assert.NotEqual(version, leaf.WorldVersion);
        var world = leaf.WorldMatrix.Translation;
        // The comparison allows a small distance because rotations go through sine and cosine,
        // which do not give exact zeros.
        Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"{change}: expected {expected}, got {world}");
        Assert.True(Vector3.Distance(expected, leaf.Position) < 1e-4f, $"{change}: position {leaf.Position}");
    }

    /// <summary>
    /// The rows cover the identity, a mixed turn with uneven scale, and a mirrored axis through a
    /// negative scale.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(30f, -45f, 10f, 2f, 0.5f, 3f)]
    [InlineData(180f, 90f, -90f, -1f, 1f, 0.25f)]
    public void The_local_matrix_is_scale_then_rotation_then_translation(float x, float y, float z, float sx, float sy, float sz)
    {
        var t = new SceneObject("Pose").Transform;
        t.LocalPosition = new Vector3(3f, -2f, 7f);
        t.LocalEulerAngles = new Vector3(x, y, z);
        t.LocalScale = new Vector3(sx, sy, sz);

        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // scale, then rotation, then translation.
        var expected = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // Matrix equality is exact here, so a different order of arithmetic that merely rounds
        // differently would fail.
        Assert.Equal(expected, t.LocalMatrix);
        // The transform has no parent, so its world matrix must equal its local one.
        Assert.Equal(expected, t.WorldMatrix);

        // A changed pose is read again, not an earlier one.
        t.LocalScale = Vector3.One;
        Assert.Equal(Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition), t.WorldMatrix);
    }
}
