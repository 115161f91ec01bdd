/*
 * Checks that a mesh renderer's shape offset changes its world bounds and is held per instance, so
 * changing one copy reaches neither the template nor later copies.
 */
using System.Numerics;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.Tests.Rendering;

public sealed class MeshRendererTests : RuntimeTest
{
    [Fact]
    public void A_shape_offset_moves_the_bounds_and_a_template_copy_keeps_its_own()
    {
        // The scale applies before the lift: a unit box spans -2 to 2 in x and 1.5 to 2.5 in y,
        // and the root at x = 10 makes x 8 to 12.
        var laid = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 2f, 0f);
        var template = Template.Create("Log", root =>
        {
            root.Transform.Position = new Vector3(10f, 0f, 0f);
            Add(root, new MeshRenderer()).ShapeOffset = laid;
        });

        var copy = template.Instantiate().GetComponent<MeshRenderer>()!;
        Assert.Equal(laid, copy.ShapeOffset);
        Assert.Equal(new Bounds(new Vector3(8f, 1.5f, -0.5f), new Vector3(12f, 2.5f, 0.5f)), copy.WorldBounds);

        copy.ShapeOffset = Matrix4x4.Identity;
        Assert.Equal(new Bounds(new Vector3(9.5f, -0.5f, -0.5f), new Vector3(10.5f, 0.5f, 0.5f)), copy.WorldBounds);
        Assert.Equal(laid, template.Root.GetComponent<MeshRenderer>()!.ShapeOffset);
        Assert.Equal(laid, template.Instantiate().GetComponent<MeshRenderer>()!.ShapeOffset);
        Assert.True(new MeshRenderer().ShapeOffset.IsIdentity);
    }
}
