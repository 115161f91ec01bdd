/*
 * Checks the hurdle selection and run speed that Armory gives for a level, without loading the
 * play scene. BlockedLanes measures an instantiated hurdle from its colliders, so the widths
 * tested are those the runner would meet and not a declared number.
 */
using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Physics;

namespace ArmoryDash.Game.Tests.Content;

/// <summary>The designers' values for the first levels: narrow hurdles that teach, wider ones later, a faster runner as levels go up.</summary>
public sealed class LevelDesignTests : GameTestBase
{
    private static readonly float[] Lanes = [-Armory.LaneSpacing, 0f, Armory.LaneSpacing];

    /// <summary>Lanes a hurdle closes to a runner of capsule radius 0.32.</summary>
    private static int BlockedLanes(SceneObject hurdle)
    {
        // One flag per lane, so a lane closed by two boxes of the same hurdle counts once.
        var blocked = new bool[Lanes.Length];
        foreach (var box in hurdle.GetComponentsInChildren<BoxCollider>())
        {
            var m = box.Transform.WorldMatrix;
            float min = float.MaxValue, max = float.MinValue;
            for (var corner = 0; corner < 8; corner++)
            {
                // The three low bits of corner pick the sign on each axis: corner 5 (binary 101)
                // is +x, -y, +z. All eight corners are transformed because a rotated box can have
                // its widest x at any of them.
                var local = box.Center + (box.Size * 0.5f * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1));
                var x = Vector3.Transform(local, m).X;
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
            }

            for (var i = 0; i < Lanes.Length; i++)
            {
                // A lane is closed when the runner's width, 0.32 to each side of the lane's
                // centre, cuts into the box's x range. Merely touching the edge leaves it open.
                blocked[i] |= Lanes[i] + 0.32f > min && Lanes[i] - 0.32f < max;
            }
        }

        return blocked.Count(b => b);
    }

    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(2, 4, 2)]
    [InlineData(3, 4, 2)]
    [InlineData(4, 6, 2)]
    [InlineData(12, 6, 2)]
    public void Early_levels_use_only_narrow_hurdles_and_every_hurdle_leaves_a_lane_free(int level, int kinds, int widest)
    {
        var t = Armory.Get();
        Armory.ChooseHurdles(t, level);
        Assert.Equal(kinds, t.Hurdles.Count);

        var widths = t.Hurdles.Select(h => BlockedLanes(h.Instantiate())).ToList();
        Assert.All(widths, w => Assert.InRange(w, 1, 2));
        Assert.Equal(widest, widths.Max());

        // Each kind is telegraphed by floor chevrons in front of it.
        Assert.All(t.Hurdles, h => Assert.NotNull(h.Root.Find("Warning")));
    }

    [Fact]
    public void The_runner_gets_faster_with_the_level_up_to_a_limit()
    {
        var speeds = Enumerable.Range(1, 15).Select(Armory.RunSpeedFor).ToList();
        Assert.Equal(6f, speeds[0]);
        // Pairs each speed with the next one. Equal neighbours are allowed, which the levels at
        // the upper limit need.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(8f, speeds[^1]);
    }
}
