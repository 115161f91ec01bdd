using ArmoryDash.Platform;

namespace BrindleInteractive.Tamrack.GamePlay;

/// <summary>One playable character of the gameplay panel.</summary>
[Serializable]
public sealed class PlayerAttributes
{
    public SceneObject? PlayerObject;
}

/// <summary>The coin reward rule of a finished play.</summary>
[Serializable]
public sealed class RewardData
{
    public int BaseAmount;
    public RewardMultipliers MultiplierCondition;
}
