using System.Globalization;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.GamePlay;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// The gameplay panel's controller. Each enable starts a level: per-level reset, the chosen
/// character, the real-time 3-2-1-"GO" countdown and the score display; pause, resume, back to
/// the menu and restart are button operations. A level ends once, by <see cref="GameWin"/> or
/// <see cref="GameLoose"/>, with dialogues after a delay, rewards, sub-levels, the revive offer,
/// the rating schedule and an ad every few wins or losses.
/// </summary>
public sealed class TMR_GamePlay : Component
{
    // Made with the component: the first delayed call in play then makes no delegate.
    private readonly Action<Component> _gameWinLogic = static c => ((TMR_GamePlay)c).GameWinLogic();
    private readonly Action<Component> _gameLooseLogic = static c => ((TMR_GamePlay)c).GameLooseLogic();

    public bool DeactivateOnStart;
    public List<PlayerAttributes> Players = [];
    public bool RandomSpawn;
    public List<Transform> SpawnPoints = [];
    public bool EnableStartCounter;
    public bool EnableScoring;
    public bool EnableSceneReload;
    public bool EnableSublevelSystem;
    public int TotalSubLevels = 3;
    public bool EnableRewardSystem;
    public RewardData GameReward = new();
    public bool firstReviewAsked;
    public bool EnableReviveSystem;
    public int ReviveCountdown;
    public int RateCounter;
    public int FirstRateDisplayInterval = 2;
    public int AfterRatingDisplayInterval = 10;
    public float GameWinDelay;
    public float GameLooseDelay;
    public int LevelWinCounter = 3;
    public int LevelLooseCounter = 3;

    public SceneObject? ScorePanel;
    public Text? ScoreText;
    public SceneObject? SubLevelPanel;
    public Text? SubCurrentLevel;
    public Text? SubNextLevel;
    public Image? SubLevelProgress;
    public SceneObject? StartCounterObject;
    public Text? StartCounterText;
    public SceneObject? PauseDialogue;
    public SceneObject? ExitDialogue;
    public SceneObject? RewardPanel;
    public Text? RewardText;
    public SceneObject? GameWinDialogue;
    public SceneObject? GameWinTitleObject;
    public SceneObject? SubLevelWinTitleObject;
    public SceneObject? GameWinMenuButton;
    public SceneObject? GameWinNextButton;
    public SceneObject? GameLooseDialogue;
    public Button? ReviveButton;
    public Image? ReviveFill;

    // Per-level state.
    public SceneObject? currentPlayerObj;
    public int currentPlayer;
    public int currentLevel;
    public int startCounter = 3;
    public int currentSublevel;
    public int reviveCounter;
    public int rewardAmount;
    public int currentWinCounter;
    public int currentLooseCounter;
    public bool GameEnded;

    // The revive of the current loss: its rewarded video is on screen, and which loss it belongs to.
    private bool reviving;
    private int lossNumber;
    private Routine? reviveCountdown;

    // The losses whose delays run now, oldest first (every loss waits as long).
    private readonly Queue<int> pendingLosses = new(4);

    /// <summary>True while the revive's rewarded video is on screen.</summary>
    public bool IsReviving => reviving;

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        gm.OnGameInitialized += InitializeController;
        gm.InitializeGame();
        gm.InitializeGC();
        AdsManager.HideBanner();
        if (gm.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        }

        AdsManager.LevelStartEvent(currentLevel);
        AdsManager.SceneLoadEvent("GamePlay", currentLevel);
        ReserveDelayedCalls(2); // a run's end and its dialogue's delay
        NumberTexts.Prepare();
    }

    public void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        InitializeVariables();
        InitializeUI();
        ActivatePlayer();
        SpawnPlayer();
    }

    public void InitializeVariables()
    {
        GameManager.Instance.Score = 0;
        startCounter = 3;
        rewardAmount = 0;
        GameEnded = false;
        EndRevive();
        currentSublevel = StartingSubLevel();
        currentLevel = SaveData.Instance!.Level;
        currentPlayer = GameManager.Instance.CurrentPlayer;
    }

    public void InitializeUI()
    {
        PauseDialogue?.SetActive(false);
        ExitDialogue?.SetActive(false);
        GameLooseDialogue?.SetActive(false);
        GameWinDialogue?.SetActive(false);
        ReviveButton?.SceneObject.SetActive(false);
        RewardPanel?.SetActive(false);
        GameWinTitleObject?.SetActive(false);
        SubLevelWinTitleObject?.SetActive(false);

        if (EnableSublevelSystem)
        {
            UpdateSubLevelUI();
        }

        SubLevelPanel?.SetActive(false);
        GameWinMenuButton?.SetActive(true);
        GameWinNextButton?.SetActive(EnableSublevelSystem);

        if (EnableStartCounter)
        {
            StartCounterObject?.SetActive(true);
            StartRoutine(StartCounter(), nameof(StartCounter));
        }
        else
        {
            StartCounterObject?.SetActive(false);
        }

        ScorePanel?.SetActive(EnableScoring);
    }

    public void ActivatePlayer()
    {
        if (Players.Count == 0)
        {
            Log.Error("No Players have been assigned in the inspector !");
            return;
        }

        if (DeactivateOnStart)
        {
            foreach (var p in Players)
            {
                p.PlayerObject?.SetActive(false);
            }
        }

        currentPlayerObj = Players[currentPlayer].PlayerObject;
        currentPlayerObj?.SetActive(true);
    }

    public void SpawnPlayer()
    {
        if (!RandomSpawn)
        {
            return;
        }

        var index = GameRandom.Range(0, SpawnPoints.Count);
        if (currentPlayerObj == null)
        {
            return;
        }

        var point = SpawnPoints[index];
        currentPlayerObj.Transform.Position = point.Position;
        currentPlayerObj.Transform.Rotation = point.Rotation;
    }

    public IEnumerator<Wait> StartCounter()
    {
        startCounter = 3;
        SetText(StartCounterText, startCounter);
        while (true)
        {
            yield return Wait.RealSeconds(1f);
            var before = startCounter;
            startCounter--;
            if (before == 0)
            {
                StartCounterObject?.SetActive(false);
                GameManager.Instance.StartCounterComplete();
            }
            else if (startCounter == 0)
            {
                if (StartCounterText != null)
                {
                    StartCounterText.Value = "GO";
                }
            }
            else
            {
                SetText(StartCounterText, startCounter);
            }

            if (startCounter == -1)
            {
                yield break;
            }
        }
    }

    public void UpdateScore() => SetText(ScoreText, GameManager.Instance.Score);

    public void PauseGame()
    {
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        ButtonPressedSFX();
        PauseDialogue?.SetActive(true);
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PauseMusicLoop();
        }

        Time.TimeScale = TMRSettings.GetPauseTimeScale();
    }

    public void ResumeGame()
    {
        Time.TimeScale = TMRSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        PauseDialogue?.SetActive(false);
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.ResumMusicLoop();
        }
    }

    public void LoadMainMenu() => TMR_InterfaceController.Instance?.ReloadMainMenu(EnableSceneReload);

    public void ReloadGame()
    {
        GameManager.Instance.ReloadGame = true;
        TMR_InterfaceController.Instance?.ReloadGamePlay(EnableSceneReload);
    }

    public void ButtonPressedSFX()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }

    // ----- Level outcome -----

    public void GameWin()
    {
        if (GameEnded)
        {
            return;
        }

        GameEnded = true;
        if (EnableSublevelSystem)
        {
            var next = currentSublevel + 1;
            if (next > TotalSubLevels)
            {
                return;
            }

            currentSublevel = next;
            SaveData.Instance!.SubLevel = next;
            UpdateSubLevelUI();
        }

        var gm = GameManager.Instance;
        if (!gm.dontShowRateUsInSession)
        {
            var p = gm.PlayCount;
            var stored = SaveData.Instance!.RateCounter;
            if (stored != 0)
            {
                if (p % stored == stored - 1)
                {
                    NativeServices.StoreReview.RequestReview();
                }
            }
            else if (firstReviewAsked)
            {
                if (RateCounter != 0 && p % RateCounter == RateCounter - 1)
                {
                    NativeServices.StoreReview.RequestReview();
                }
            }
            else if (p == FirstRateDisplayInterval - 1)
            {
                NativeServices.StoreReview.RequestReview();
                firstReviewAsked = true;
                gm.PlayCount = -1;
            }

            gm.PlayCount++;
        }

        AdsManager.LevelCompletedEvent(currentLevel);
        CallAfter(GameWinDelay, _gameWinLogic, nameof(GameWinLogic));
    }

    /// <summary>What a win does once its delay is over: the dialogue, the rewards, the save and the ad.</summary>
    public void GameWinLogic()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlaySingleSFX(SoundType.LevelComplete);
        }

        GameWinDialogue?.SetActive(true);
        if (IsSublevelCompleted())
        {
            SubLevelWinTitleObject?.SetActive(true);
        }
        else
        {
            SaveData.Instance!.AdvanceLevel();
            GameWinTitleObject?.SetActive(true);
        }

        if (EnableRewardSystem)
        {
            CalculateRewards(true);
        }

        TMR_SaveSystem.SaveProgress();
        if (Modulo(currentWinCounter, LevelWinCounter) == 0)
        {
            AdsManager.ShowAds(PlacementNames.LevelComplete);
        }

        currentWinCounter++;
    }

    public bool IsSublevelCompleted()
    {
        if (currentSublevel != TotalSubLevels)
        {
            return true;
        }

        SaveData.Instance!.SubLevel = 0;
        return false;
    }

    public void UpdateSubLevelUI()
    {
        var level = SaveData.Instance!.Level;
        SetText(SubCurrentLevel, level);
        SetText(SubNextLevel, SaveData.Saturated(level + 1L));
        if (SubLevelProgress != null)
        {
            SubLevelProgress.FillAmount = TotalSubLevels == 0 ? 0f : currentSublevel / (float)TotalSubLevels;
        }
    }

    public void CalculateRewards(bool win)
    {
        if (win)
        {
            // A win never takes coins away, whatever level or score an edited file starts from.
            rewardAmount = Math.Max(0, GameReward.MultiplierCondition switch
            {
                RewardMultipliers.Level => SaveData.Saturated((long)currentLevel * GameReward.BaseAmount),
                RewardMultipliers.Score => SaveData.Saturated((long)GameManager.Instance.Score * GameReward.BaseAmount),
                _ => rewardAmount,
            });
        }
        else
        {
            rewardAmount = GameReward.BaseAmount;
        }

        SaveData.Instance!.AddCoins(rewardAmount);
        TMR_SaveSystem.SaveProgress();
        SetText(RewardText, rewardAmount);
        RewardPanel?.SetActive(true);
    }

    public void OverrideRewardsValue(int rewardVal) => SetText(RewardText, rewardVal);

    public void GameLoose()
    {
        if (GameEnded)
        {
            return;
        }

        GameEnded = true;
        lossNumber++;
        var gm = GameManager.Instance;
        if (gm.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.PlaySingleSFX(SoundType.LevelFailed);
        }

        pendingLosses.Enqueue(lossNumber);
        CallAfter(GameLooseDelay, _gameLooseLogic, nameof(GameLooseLogic));
        if (EnableReviveSystem && AdsManager.IsRewardVideoAvailable())
        {
            ReviveButton?.SceneObject.SetActive(true);
            reviveCountdown = StartRoutine(StartReviveCountdown(), nameof(StartReviveCountdown));
        }
        else
        {
            ReviveButton?.SceneObject.SetActive(false);
        }

        gm.PlayCount++;
        AdsManager.LevelFailedEvent(currentLevel);
    }

    /// <summary>What a loss does once its delay is over: the dialogue, the loss reward and the ad.</summary>
    public void GameLooseLogic()
    {
        if (!pendingLosses.TryDequeue(out var loss))
        {
            return;
        }

        // A revive's video holds the rest of the loss (a rare path, so it waits in a routine of its own).
        if (reviving)
        {
            StartRoutine(LossAfterRevive(loss), nameof(GameLooseLogic));
            return;
        }

        ShowLoss(loss);
    }

    private IEnumerator<Wait> LossAfterRevive(int loss)
    {
        while (reviving)
        {
            yield return Wait.NextFrame;
        }

        ShowLoss(loss);
    }

    // A granted revive cancels what is left of the loss it belongs to.
    private void ShowLoss(int loss)
    {
        if (!GameEnded || loss != lossNumber)
        {
            return;
        }

        GameLooseDialogue?.SetActive(true);
        if (EnableRewardSystem)
        {
            CalculateRewards(false);
        }

        if (Modulo(currentLooseCounter, LevelLooseCounter) == 0)
        {
            AdsManager.ShowAds(PlacementNames.LevelFailed);
        }

        currentLooseCounter++;
    }

    public IEnumerator<Wait> StartReviveCountdown()
    {
        reviveCounter = ReviveCountdown;
        SetFill(ReviveFill, reviveCounter);
        while (true)
        {
            yield return Wait.GameSeconds(1f);
            reviveCounter--;
            SetFill(ReviveFill, reviveCounter);
            if (reviveCounter == -1)
            {
                ReviveButton?.SceneObject.SetActive(false);
                yield break;
            }
        }
    }

    /// <summary>
    /// The revive button: shows a rewarded video, and when its reward is granted the lost run goes
    /// on where it was lost (<see cref="RunnerGame.Game_Manager.ContinueLostRun"/>) and can still be
    /// won. What the loss had already done stays: its analytics event, the play count and, when the
    /// loss dialogue had already appeared, the loss reward and the ad counter; the dialogue itself
    /// is put away. What it had not done yet is cancelled. A video closed early, or one that
    /// cannot be shown, leaves the loss as it was (one attempt per loss).
    /// </summary>
    public void ReviveWithRewardedVideo()
    {
        if (!GameEnded || reviving)
        {
            return;
        }

        StopRoutine(reviveCountdown);
        ReviveButton?.SceneObject.SetActive(false);
        var facade = BrindleInteractive.Vantix.Vantix.Instance;
        if (facade == null || !facade.IsRewardedVideoAvailable())
        {
            SharedUtils.ShowMessage_TMR("Revive: no rewarded video is available; the loss stands.");
            return;
        }

        reviving = true;
        BrindleInteractive.Vantix.Vantix.OnRewardedVideoCompleted += ReviveRewarded;
        BrindleInteractive.Vantix.Vantix.OnRewardedVideoClosed += ReviveVideoClosed;
        SharedUtils.ShowMessage_TMR("Revive: showing a rewarded video for level " + currentLevel.ToString(CultureInfo.InvariantCulture) + ".");
        facade.ShowRewardedVideo();
    }

    public void UserRatedApp()
    {
        SaveData.Instance!.RateCounter = AfterRatingDisplayInterval;
        TMR_SaveSystem.SaveProgress();
    }

    protected override void OnDisable()
    {
        // Deactivating stops the delayed calls, so the losses they were to show are gone too.
        pendingLosses.Clear();
        EndRevive();
    }

    private void ReviveRewarded()
    {
        if (!reviving)
        {
            return;
        }

        EndRevive();
        var run = RunnerGame.Game_Manager.instance;
        if (run == null || !run.ContinueLostRun())
        {
            SharedUtils.ShowMessage_TMR("Revive: the reward came, but there is no lost run to continue; the loss stands.");
            return;
        }

        GameEnded = false;
        GameLooseDialogue?.SetActive(false);
        RewardPanel?.SetActive(false);
        SharedUtils.ShowMessage_TMR("Revived: the run of level " + currentLevel.ToString(CultureInfo.InvariantCulture) + " goes on with score 1.");
    }

    private void ReviveVideoClosed()
    {
        if (reviving)
        {
            EndRevive();
            SharedUtils.ShowMessage_TMR("Revive: the video was closed without its reward; the loss stands.");
        }
    }

    private void EndRevive()
    {
        reviving = false;
        BrindleInteractive.Vantix.Vantix.OnRewardedVideoCompleted -= ReviveRewarded;
        BrindleInteractive.Vantix.Vantix.OnRewardedVideoClosed -= ReviveVideoClosed;
    }

    /// <summary>
    /// The stored sub-level at level start. A level left during the win delay of its last stage
    /// keeps that stage counted as won without the level advancing; every later win would then
    /// be dropped. Such a record is healed here, before anything reads it: the last stage is
    /// played again. A sub-level below the first stage (only an edited file holds one) would
    /// need that many extra wins before the level could advance; it starts from the first stage.
    /// </summary>
    private int StartingSubLevel()
    {
        var save = SaveData.Instance!;
        if (EnableSublevelSystem && save.SubLevel >= TotalSubLevels)
        {
            Log.Warning($"Stored sub-level {save.SubLevel} is past the last of {TotalSubLevels}; the level's last stage is played again.");
            save.SubLevel = Math.Max(TotalSubLevels - 1, 0);
            TMR_SaveSystem.SaveProgress();
        }
        else if (EnableSublevelSystem && save.SubLevel < 0)
        {
            Log.Warning($"Stored sub-level {save.SubLevel} is before the first stage; the level starts from its first stage.");
            save.SubLevel = 0;
            TMR_SaveSystem.SaveProgress();
        }

        return save.SubLevel;
    }

    /// <summary>Remainder of the counter by the period; a period of 0 matches only the first time.</summary>
    private static int Modulo(int counter, int period) => period == 0 ? counter : counter % period;

    private static void SetText(Text? text, int value)
    {
        if (text != null)
        {
            text.Value = NumberTexts.Of(value);
        }
    }

    private void SetFill(Image? image, int counter)
    {
        if (image != null)
        {
            // A countdown of 0 seconds shows an empty bar rather than dividing by zero.
            image.FillAmount = ReviveCountdown == 0 ? 0f : counter / (float)ReviveCountdown;
        }
    }

}
