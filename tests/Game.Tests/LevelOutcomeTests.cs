/*
 * Plays levels to a win or a loss and checks what follows: titles, dialogues, progress, coins,
 * revive bar, rating prompts and ad requests. Tests build a level with LevelFixture, call GameWin
 * or GameLoose, and run the host's clock past the outcome delay before looking at the results.
 * Progress lives in SaveData.Instance, which InitializeGame has to create before a test can preset
 * it, and a preset has to be made before the level starts. Results are read from the widgets, the
 * save file, the log and the recording review service.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Game.Tests;

public sealed class LevelOutcomeTests : GameTestBase
{
    /// <summary>
    /// The counter runs on through a test, so callers compare its value before and after an
    /// outcome.
    /// </summary>
    private int Reviews => ((RecordingStoreReviewPrompt)NativeServices.StoreReview).Requests;

    private static LevelFixture Started(Action<TMR_GamePlay>? configure = null)
    {
        var level = new LevelFixture(configure);
        level.StartLevel();
        return level;
    }

    /// <summary>
    /// A level whose ad facade counts as started. Otherwise the level's first ad request starts
    /// it, and its consent step, settling whenever its region request returns in real time,
    /// puts the time scale back to 1, also in the middle of a pause.
    /// </summary>
    private static LevelFixture StartedWithMediationUp(Action<TMR_GamePlay>? configure = null)
    {
        var level = new LevelFixture(configure);
        _ = GameManager.Instance; // creates the facade's object
        // This has to be set before StartLevel, because the level's first ad request would
        // otherwise start the facade itself.
        BrindleInteractive.Vantix.Vantix.Instance!.IsInitialized = true;
        level.StartLevel();
        return level;
    }

    /// <summary>
    /// The win is only settled after GameWinDelay, so the clock runs 0.1 s beyond it: 1.1 s with
    /// the fixture's delay of 1 s.
    /// </summary>
    private void Win(LevelFixture level)
    {
        level.Play.GameWin();
        Host.RunFor(level.Play.GameWinDelay + 0.1);
    }

    /// <summary>
    /// With three stages the stored sub-level goes 0, 1, 2. The first two wins show the stage title
    /// and fill the bar to 1/3 and 2/3; the third fills it, moves to level 2 and sets the sub-level
    /// back to 0.
    /// </summary>
    [Fact]
    public void ThreeSubLevelWinsAdvanceTheLevelOnce()
    {
        var level = Started();
        var titles = new List<string>();
        var bars = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            Win(level);
            // Bar and title are read before ReloadGame, which sets the widgets up again for the
            // next stage.
            bars.Add(level.Play.SubLevelProgress!.FillAmount);
            titles.Add(level.Play.GameWinTitleObject!.ActiveSelf ? "level" : level.Play.SubLevelWinTitleObject!.ActiveSelf ? "sub" : "none");
            Assert.True(level.Play.GameWinDialogue!.ActiveSelf);
            level.Play.ReloadGame();
        }

        Assert.Equal(["sub", "sub", "level"], titles);
        Assert.Equal([1f / 3f, 2f / 3f, 1f], bars);
        Assert.Equal((2, 0), (SaveData.Instance!.Level, SaveData.Instance.SubLevel));
        Assert.Equal("2", level.Play.SubCurrentLevel!.Value); // next level's bar after the restart
    }

    /// <summary>
    /// With the stage system off, a win raises the level only if the stored sub-level equals
    /// TotalSubLevels. A stored 1 against a total of 0 keeps level 1 and shows the stage title
    /// instead; 3 against 3 advances.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(3, 3, true)]
    public void WithoutSubLevelsTheLevelAdvancesOnlyWhenStoredSubLevelMatches(int stored, int total, bool advances)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.SubLevel = stored;
        var level = Started(p =>
        {
            p.EnableSublevelSystem = false;
            p.TotalSubLevels = total;
        });
        Assert.False(level.Play.GameWinNextButton!.ActiveSelf);
        Win(level);
        Assert.Equal(advances ? 2 : 1, SaveData.Instance!.Level);
        Assert.Equal(advances, level.Play.GameWinTitleObject!.ActiveSelf);
        Assert.Equal(!advances, level.Play.SubLevelWinTitleObject!.ActiveSelf);
    }

    /// <summary>
    /// The player leaves after GameWin but before its delay has passed. The pending win must not be
    /// stored, and it must not block the next one: the sub-level is still 2 afterwards, and one
    /// full win then leads to level 2, sub-level 0.
    /// </summary>
    [Theory]
    [InlineData("restart")]
    [InlineData("menu")]
    public void Leaving_during_the_last_stages_win_delay_never_drops_a_later_win(string leave)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.SubLevel = 2;
        // The test pauses the game, so the ad facade must already count as started; its consent
        // step could otherwise set the time scale back to 1 in mid-pause.
        var level = StartedWithMediationUp();
        level.Play.GameWin();
        level.Play.PauseGame();
        Host.RunFor(0.5);
        if (leave == "restart")
        {
            level.Play.ReloadGame();
        }
        else
        {
            level.Play.LoadMainMenu();
            // The main menu route comes back to the same component by activating its panel again,
            // whereas the restart route stays in the level.
            level.StartLevel();
        }

        Assert.Equal(2, SaveData.Instance.SubLevel); // the last stage is played again
        Win(level);
        Assert.True(level.Play.GameWinDialogue!.ActiveSelf);
        Assert.True(level.Play.GameWinTitleObject!.ActiveSelf);
        Assert.Equal((2, 0), (SaveData.Instance.Level, SaveData.Instance.SubLevel));
    }

    /// <summary>
    /// Valid stages for a total of 3 are 0 to 2. Values above are pulled down to 2, so one win
    /// finishes the level and gives (2, 0). Negative values become 0, so one win only reaches stage
    /// 1 of level 1.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "is past the last of 3", 2, 0)]
    [InlineData(int.MaxValue, 2, "is past the last of 3", 2, 0)]
    [InlineData(-1, 0, "is before the first stage", 1, 1)]
    [InlineData(int.MinValue, 0, "is before the first stage", 1, 1)]
    public void A_saved_sub_level_outside_the_stages_heals_when_the_level_starts(int stored, int healed, string warning, int levelAfterWin, int subLevelAfterWin)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.SubLevel = stored;
        TMR_SaveSystem.SaveProgress();
        // With the copy in memory gone, the bad value can only come back from the save file, so
        // the test covers loading as well as healing.
        SaveData.Instance = null;

        var level = Started();
        Assert.True(Logged($"Stored sub-level {stored} {warning}"));
        // The healed value is already in the file before any win, so the repair does not depend on
        // a later save.
        Assert.Contains($"\"SubLevel\": {healed}", File.ReadAllText(SavePath), StringComparison.Ordinal);
        Win(level);
        Assert.True(level.Play.GameWinDialogue!.ActiveSelf);
        Assert.Equal((levelAfterWin, subLevelAfterWin), (SaveData.Instance!.Level, SaveData.Instance.SubLevel));
    }

    /// <summary>
    /// Rewards and levels stop at int.MaxValue instead of wrapping round. For example 10 ×
    /// 300,000,000 is 3,000,000,000, beyond the limit of 2,147,483,647, so the coins end at the
    /// limit. The multiplier is the level before the win: -50 + 10 × 7 = 20. A negative level of -3
    /// takes no coins away, and the level still rises by one.
    /// </summary>
    [Theory]
    [InlineData(RewardMultipliers.Level, int.MaxValue, 0, int.MaxValue, int.MaxValue)]
    [InlineData(RewardMultipliers.Level, 300_000_000, 0, 300_000_001, int.MaxValue)]
    [InlineData(RewardMultipliers.Score, 1, int.MaxValue - 5, 2, int.MaxValue)]
    [InlineData(RewardMultipliers.Level, 7, -50, 8, 20)]
    [InlineData(RewardMultipliers.Level, -3, 10, -2, 10)]
    public void Progress_arithmetic_stops_at_the_end_of_the_range(RewardMultipliers rule, int levelNo, int coins, int levelAfter, int coinsAfter)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = levelNo;
        SaveData.Instance.Coins = coins;
        // The last of the three stages, so that a single win completes the level and the level
        // number changes.
        SaveData.Instance.SubLevel = 2;
        var level = Started(p => p.GameReward.MultiplierCondition = rule);
        GameManager.Instance.UpdateScore(1);
        Win(level);
        Assert.Equal((levelAfter, coinsAfter), (SaveData.Instance.Level, SaveData.Instance.Coins));
    }

    /// <summary>
    /// A win pays 10 times the level (40) or 10 times the score (70). A loss pays the plain base
    /// amount of 10, whatever the multiplier.
    /// </summary>
    [Theory]
    [InlineData(RewardMultipliers.Level, 4, 7, true, 40)]
    [InlineData(RewardMultipliers.Score, 4, 7, true, 70)]
    [InlineData(RewardMultipliers.Level, 4, 7, false, 10)]
    public void RewardsAreGrantedShownAndSaved(RewardMultipliers rule, int levelNo, int score, bool win, int coins)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = levelNo;
        var level = Started(p => p.GameReward.MultiplierCondition = rule);
        GameManager.Instance.UpdateScore(score);
        if (win)
        {
            level.Play.GameWin();
        }
        else
        {
            level.Play.GameLoose();
        }

        // The two runs straddle the 1 s delay: at 0.9 s nothing is paid, at 1.1 s the coins are
        // granted, shown and written to the file.
        Host.RunFor(0.9);
        Assert.Equal(0, SaveData.Instance.Coins); // nothing before the delay
        Host.RunFor(0.2);
        Assert.Equal(coins, SaveData.Instance.Coins);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Play.RewardText!.Value);
        Assert.True(level.Play.RewardPanel!.ActiveSelf);
        Assert.Contains($"\"Coins\": {coins}", File.ReadAllText(SavePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Three outcomes are reported within the same delay and only the first counts: the loss pays
    /// 10 coins, the play count is 1, and the later win neither shows its dialogue nor moves the
    /// level.
    /// </summary>
    [Fact]
    public void ALossChangesNoProgressButCoinsAndEndsTheLevelOnce()
    {
        var level = Started();
        level.Play.GameLoose();
        level.Play.GameWin();
        level.Play.GameLoose();
        Host.RunFor(1.1);
        Assert.True(level.Play.GameLooseDialogue!.ActiveSelf);
        Assert.False(level.Play.GameWinDialogue!.ActiveSelf);
        Assert.Equal((1, 0, 10), (SaveData.Instance!.Level, SaveData.Instance.SubLevel, SaveData.Instance.Coins));
        Assert.Equal(1, GameManager.Instance.PlayCount);
        Assert.False(level.Play.ReviveButton!.SceneObject.ActiveSelf); // no rewarded video to offer
    }

    [Fact]
    public void DialoguesWaitInGameTimeSoPauseHoldsThem()
    {
        var level = StartedWithMediationUp();
        level.Play.GameWin();
        level.Play.PauseGame();
        // Five seconds is far longer than the 1 s delay, so a dialogue timed by anything but game
        // time would show up here.
        Host.RunFor(5);
        Assert.False(level.Play.GameWinDialogue!.ActiveSelf);
        level.Play.ResumeGame();
        Host.RunFor(1.1);
        Assert.True(level.Play.GameWinDialogue.ActiveSelf);
    }

    /// <summary>
    /// The fill is the seconds left divided by the countdown, so with 5 it drops by 0.2 each
    /// second. The countdown runs one step past zero, which gives -0.2 after six seconds, and only
    /// then does the button disappear.
    /// </summary>
    [Fact]
    public void ReviveBarEmptiesInStepsAndTheButtonLeavesAfterCountdownPlusOne()
    {
        var level = Started(p => p.ReviveCountdown = 5);
        level.Play.ReviveButton!.SceneObject.SetActive(true);
        // The routine is started by hand because the level hides the revive button when no
        // rewarded video is available.
        level.Play.StartRoutine(level.Play.StartReviveCountdown());
        var fills = new List<float> { level.Play.ReviveFill!.FillAmount };
        for (var s = 1; s <= 6; s++)
        {
            Host.RunFor(1.0);
            fills.Add(level.Play.ReviveFill.FillAmount);
            Assert.Equal(s < 6, level.Play.ReviveButton.SceneObject.ActiveSelf);
        }

        // Rounding to four places removes float noise before the exact comparison.
        Assert.Equal([1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, -0.2f], fills.Select(f => MathF.Round(f, 4)).ToArray());
    }

    /// <summary>
    /// With a countdown of 0, dividing the time left by the total would be 0/0, which is NaN for
    /// floats; the bar must read 0 instead. The button still goes after the one extra second.
    /// </summary>
    [Fact]
    public void ZeroSecondReviveShowsAnEmptyBar()
    {
        var level = Started(p => p.ReviveCountdown = 0);
        level.Play.ReviveButton!.SceneObject.SetActive(true);
        level.Play.StartRoutine(level.Play.StartReviveCountdown());
        Assert.Equal(0f, level.Play.ReviveFill!.FillAmount);
        Host.RunFor(1.1);
        Assert.False(level.Play.ReviveButton.SceneObject.ActiveSelf);
    }

    /// <summary>Plays <paramref name="plays"/> outcomes ('W' or 'L') and returns the play numbers (from 1) that prompted.</summary>
    private List<int> PromptedPlays(string plays, bool reloadEachTime, Action<TMR_GamePlay>? configure = null)
    {
        var level = Started(p =>
        {
            p.EnableSublevelSystem = false;
            p.RateCounter = 5;
            p.FirstRateDisplayInterval = 2;
            configure?.Invoke(p);
        });
        var prompted = new List<int>();
        for (var i = 0; i < plays.Length; i++)
        {
            // The count is compared straight after the outcome call, with no time run in between,
            // so only a prompt made within that call is credited to this play.
            var before = Reviews;
            if (plays[i] == 'W')
            {
                level.Play.GameWin();
            }
            else
            {
                level.Play.GameLoose();
            }

            if (Reviews > before)
            {
                prompted.Add(i + 1);
            }

            if (reloadEachTime)
            {
                // A new fixture means a new TMR_GamePlay, so whatever the component itself
                // remembered is gone, while GameManager's play count is not reset here.
                level = Started(p =>
                {
                    p.EnableSublevelSystem = false;
                    p.RateCounter = 5;
                    p.FirstRateDisplayInterval = 2;
                    configure?.Invoke(p);
                });
            }
            else
            {
                // This restarts the level on the same component, which keeps its rating state from
                // play to play.
                level.Controller.ReloadGamePlay(false);
            }
        }

        return prompted;
    }

    /// <summary>
    /// The first prompt comes at FirstRateDisplayInterval, play 2, and the following ones every
    /// RateCounter plays: 2 + 5 = 7, then 12.
    /// </summary>
    [Fact]
    public void RatingScheduleOnOneComponent() =>
        Assert.Equal([2, 7, 12], PromptedPlays(new string('W', 13), reloadEachTime: false));

    /// <summary>
    /// Play 2 is where the first prompt is due. Losing it uses up that chance, and the twelve wins
    /// after it bring no prompt either.
    /// </summary>
    [Fact]
    public void ALossOnTheFirstPromptPlayMeansNoPromptThisProcess() =>
        Assert.Empty(PromptedPlays("WL" + new string('W', 12), reloadEachTime: false));

    /// <summary>
    /// Each new component counts as not having asked yet, so the first interval of 2 applies again
    /// and again and the period of 5 is never reached.
    /// </summary>
    [Fact]
    public void RatingScheduleWhenEveryLevelReloadsTheScene() =>
        Assert.Equal([2, 4, 6], PromptedPlays(new string('W', 6), reloadEachTime: true));

    /// <summary>
    /// The saved period of 10 wins over the 5 set on the component. With firstReviewAsked already
    /// true, the early prompt at play 2 is left out as well.
    /// </summary>
    [Fact]
    public void StoredRateCounterOverridesTheSchedule()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.RateCounter = 10;
        Assert.Equal([10, 20], PromptedPlays(new string('W', 21), reloadEachTime: false, p => p.firstReviewAsked = true));
    }

    /// <summary>
    /// The switch also keeps plays from being counted, so the play count is still 0 after four
    /// wins.
    /// </summary>
    [Fact]
    public void NoRatingWhileTheSessionSwitchIsSet()
    {
        GameManager.Instance.dontShowRateUsInSession = true;
        Assert.Empty(PromptedPlays("WWWW", reloadEachTime: false));
        Assert.Equal(0, GameManager.Instance.PlayCount);
    }

    [Fact]
    public void UserRatedAppStoresTheLongerPeriod()
    {
        var level = Started();
        level.Play.UserRatedApp();
        Assert.Contains("\"RateCounter\": 10", File.ReadAllText(SavePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first outcome asks for an ad, then every period-th one after it: a period of 3 gives 1,
    /// 4, 7. A period of 0 asks only once.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 7, "1,4,7")]
    [InlineData(true, 0, 4, "1")]
    [InlineData(true, 1, 3, "1,2,3")]
    [InlineData(false, 3, 7, "1,4,7")]
    [InlineData(false, 0, 4, "1")]
    [InlineData(false, 2, 5, "1,3,5")]
    public void An_ad_is_asked_for_every_few_wins_or_losses(bool win, int period, int plays, string expected)
    {
        // Copies the settings' logging switch, which the test needs because it recognises ad
        // requests by their log lines.
        TMRSettings.OverrideSharedData();
        var level = Started(p =>
        {
            // The other outcome's counter is set to 1, so reading the wrong counter would show up
            // as an ad on every play.
            p.LevelWinCounter = win ? period : 1;
            p.LevelLooseCounter = win ? 1 : period;
        });
        BrindleInteractive.Vantix.Vantix.Instance!.IsInitialized = true;
        var placement = win ? "Placement Name : LevelComplete" : "Placement Name : LevelFailed";
        var asked = new List<int>();
        for (var i = 1; i <= plays; i++)
        {
            var before = CountLogged(placement);
            if (win)
            {
                Win(level);
            }
            else
            {
                level.Play.GameLoose();
                Host.RunFor(level.Play.GameLooseDelay + 0.1);
            }

            if (CountLogged(placement) > before)
            {
                asked.Add(i);
            }

            // Staying on one component lets its win and loss counts build up across the plays.
            level.Controller.ReloadGamePlay(false);
        }

        Assert.Equal(expected, string.Join(',', asked));
    }
}
