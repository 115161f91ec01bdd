using System.Globalization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>
/// Shows the level, the stage progress within it and the coin total; texts change only when the values do.
/// The level lines of this level's stages and of the next level's first stage are made when the HUD
/// starts, with the scene, so that a won stage shows its new line without making one in play.
/// </summary>
internal sealed class LevelHud : Component
{
    public Text? LevelText;
    public Text? CoinsText;
    public Image? StageFill;

    private int _level = -1;
    private int _coins = -1;
    private int _sub = -1;
    private TMR_GamePlay? _gamePlay;

    // The lines made at the start: index = stages done in _linesLevel (0..total), then the next level's first.
    private string[] _lines = [];
    private int _linesLevel = -1;
    private int _linesTotal = -1;

    protected override void OnCreate() => _gamePlay = GetComponent<TMR_GamePlay>();

    protected override void OnStart()
    {
        var save = SaveData.Instance;
        if (save == null || _gamePlay == null)
        {
            return;
        }

        var total = _gamePlay.TotalSubLevels;
        _linesLevel = save.Level;
        _linesTotal = total;
        _lines = new string[Math.Max(total, 0) + 2];
        for (var sub = 0; sub <= total; sub++)
        {
            _lines[sub] = Line(_linesLevel, sub, total);
        }

        _lines[^1] = Line(_linesLevel + 1, 0, total);
    }

    /// <summary>"LEVEL 3  ·  STAGE 2/3": the level and the stage being played (the last one once all are done).</summary>
    internal static string Line(int level, int sub, int total) =>
        string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}  ·  STAGE {Math.Min(sub + 1, total)}/{total}");

    private string LineFor(int level, int sub, int total)
    {
        if (total == _linesTotal && sub >= 0)
        {
            if (level == _linesLevel && sub <= total)
            {
                return _lines[sub];
            }

            if (level == _linesLevel + 1 && sub == 0)
            {
                return _lines[^1];
            }
        }

        return Line(level, sub, total);
    }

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
                LevelText.Value = LineFor(_level, sub, _gamePlay.TotalSubLevels);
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
