using ArmoryDash.Platform;

namespace ArmoryDash.Content.Scenes;

/// <summary>The "GamePlay" scene: the three panels and the world.</summary>
internal static class GamePlayScene
{
    public static void Register() => SceneManager.Register("GamePlay", Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        _ = new SceneObject("World");
    }
}
