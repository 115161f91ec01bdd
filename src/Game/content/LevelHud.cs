using System.Globalization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>Shows the level, the stage progress within it and the coin total; texts change only when the values do.</summary>
internal sealed class LevelHud : Component
{
    public Text? LevelText;
    public Text? CoinsText;
    public Image? StageFill;

    private int _level = -1;
    private int _coins = -1;
    private int _sub = -1;
    private TMR_GamePlay? _gamePlay;

    protected override void OnCreate() => _gamePlay = GetComponent<TMR_GamePlay>();

    protected override void OnUpdate()
    {
        var save = SaveData.Instance;
        if (save == null || _gamePlay == null)
        {
            return;
        }

        var sub = Math.Min(save.SubLevel, _gamePlay.TotalSubLevels);
        if (save.Level != _level || sub != _sub)
        {
            _level = save.Level;
            _sub = sub;
            if (LevelText != null)
            {
                LevelText.Value = string.Create(CultureInfo.InvariantCulture, $"LEVEL {_level}  ·  STAGE {Math.Min(sub + 1, _gamePlay.TotalSubLevels)}/{_gamePlay.TotalSubLevels}");
            }

            if (StageFill != null)
            {
                StageFill.FillAmount = _gamePlay.TotalSubLevels == 0 ? 0f : sub / (float)_gamePlay.TotalSubLevels;
            }
        }

        if (save.Coins != _coins)
        {
            _coins = save.Coins;
            if (CoinsText != null)
            {
                CoinsText.Value = _coins.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
