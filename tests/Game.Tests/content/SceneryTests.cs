/*
 * Loads the play scene at a given level and compares what was built with the set that Scenery.For
 * returns for it: sky colour, grass colour and crown shape. The level is saved before the load
 * because the scene is built from it.
 */
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Game.Tests.Content;

public sealed class SceneryTests : GameTestBase
{
    /// <summary>
    /// The cases sit on both sides of a change: 3 is still Meadow and 4 is Autumn, and by 13 the
    /// sets have come round to Meadow again.
    /// </summary>
    [Theory]
    [InlineData(1, "Meadow")]
    [InlineData(3, "Meadow")]
    [InlineData(4, "Autumn")]
    [InlineData(8, "Desert")]
    [InlineData(11, "Frost")]
    [InlineData(13, "Meadow")]
    public void The_scenery_changes_every_few_levels_down_to_the_tracks_grass(int level, string expected)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = level;
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step(6);

        var set = Scenery.For(level);
        Assert.Equal(expected, set.Name);
        var renderers = SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>()).ToList();
        var camera = SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Camera>()).Single();
        Assert.Equal(set.Sky, camera.ClearColor);
        var grass = renderers.Where(m => m.SceneObject.Name == "Grass").ToList();
        // Assert.All accepts an empty list, so the colour check needs this count to mean anything.
        Assert.True(grass.Count >= 5, "the track was not laid");
        Assert.All(grass, g => Assert.Equal(set.Grass, g.Color));
        Assert.Contains(renderers, m => m.SceneObject.Name == "Crown" && m.Shape == set.Crown);
    }
}
