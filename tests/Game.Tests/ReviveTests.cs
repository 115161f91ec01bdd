/*
 * Plays a level-1 run to a loss on the real scene, presses the loss dialogue's revive button and
 * raises the video's callbacks by hand. LoseARun does the set-up and hands back the live objects,
 * plus the weapon total read before the loss cleared it. One test grants the reward and follows
 * the run on to a win; the other closes the video, or has none to show, and expects the ordinary
 * loss. Waits are run on the host in simulated seconds, measured from the play controller's own
 * delays.
 */
using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Physics;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using RunnerGame;
using Vantix = BrindleInteractive.Vantix.Vantix;

namespace ArmoryDash.Game.Tests;

/// <summary>The loss dialogue's revive: a rewarded video, and the lost run going on where it was lost.</summary>
public sealed class ReviveTests : GameTestBase
{
    private RecordingAdMediation Ads => (RecordingAdMediation)NativeServices.Ads;

    [Fact]
    public void A_granted_revive_continues_the_lost_run_with_its_counters_to_a_win()
    {
        var (play, gm, bot, weapons) = LoseARun();
        var collected = gm.itemsCollected;
        Assert.True(weapons > 0);
        Assert.Equal(0, Weapons_Patch.totalWeapons); // cleared by the loss

        play.ReviveButton!.Click();
        Assert.True(play.IsReviving);
        Assert.Equal(1, Ads.Count("ShowRewardedVideo()"));
        Assert.False(play.ReviveButton.SceneObject.ActiveSelf);

        // The video holds the loss: no dialogue, no loss reward while it is on screen.
        var coins = SaveData.Instance!.Coins;
        // One second past the loss delay: without the video the dialogue would be up by now and
        // the loss coins paid, as the other test shows.
        Host.RunFor(play.GameLooseDelay + 1);
        Assert.False(play.GameLooseDialogue!.ActiveSelf);
        Assert.Equal(coins, SaveData.Instance.Coins);

        Ads.RaiseRewardedVideoRewarded("DefaultRewardedVideo");
        Assert.False(play.GameEnded);
        // The loss left the score at 0; the revive resumes at 1, and both managers must agree on
        // it.
        Assert.Equal((1, 1), (gm.score, GameManager.Instance.Score));
        Assert.Equal(weapons, Weapons_Patch.totalWeapons);
        Assert.Equal(collected, gm.itemsCollected);
        Assert.False(gm.lastHurdle!.ActiveSelf);
        Assert.False(gm.playerController!.notRunning);
        Assert.True(Logged("Revived: the run of level 1 goes on with score 1."));

        // The loss's own routine, still waiting, must not bring its dialogue back.
        Host.RunFor(play.GameLooseDelay + 0.5);
        Assert.False(play.GameLooseDialogue.ActiveSelf);

        bot.MistakeRate = 0f;
        Assert.True(Host.RunUntil(() => play.GameEnded, 120), "the revived run never ended");
        // GameEnded is true after a loss as well as a win, so the logged percentage is what shows
        // that the run reached the monster.
        Assert.True(Logged("Percentage : " + gm.playerPercentage), "the revived run was lost again");
        Assert.Equal(Game_Manager.SharePercent(Math.Max(1, gm.itemsCollected), weapons), gm.playerPercentage);
        Host.RunFor(play.GameWinDelay + 0.2);
        Assert.True(play.GameWinDialogue!.ActiveSelf);
        Assert.False(play.GameLooseDialogue.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_closed_early_or_unavailable_leaves_the_loss_as_it_was(bool available)
    {
        var (play, gm, _, _) = LoseARun();
        Ads.RewardedAvailable = available;
        var coins = SaveData.Instance!.Coins;

        play.ReviveButton!.Click();
        // The reward arrives after the close, or after a click that found no video, so it must be
        // ignored and the score stays 0.
        Ads.RaiseRewardedVideoClosed();
        Ads.RaiseRewardedVideoRewarded("late");

        Assert.False(play.IsReviving);
        Assert.True(play.GameEnded);
        Assert.Equal(0, gm.score);
        Assert.True(Logged(available ? "the video was closed without its reward" : "no rewarded video is available"));
        Host.RunFor(play.GameLooseDelay + 0.2);
        Assert.True(play.GameLooseDialogue!.ActiveSelf);
        Assert.True(SaveData.Instance.Coins > coins);
        Assert.False(play.ReviveButton.SceneObject.ActiveSelf);
    }

    /// <summary>A level-1 run on the real scene, its facade initialised with a rewarded video ready, lost on a hurdle.</summary>
    private (TMR_GamePlay Play, Game_Manager Gm, AutoPlayer Bot, int Weapons) LoseARun()
    {
        SharedUtils.EnableLogs = true;
        AutoPlayer.Requested = true;
        GameManager.Instance.InitializeGame();
        Vantix.Instance!.InitializeMediation();
        Ads.RaiseRewardedVideoAvailability(true);
        // Seeded before the scene loads, so that the track is drawn from a known sequence.
        GameRandom.Initialize(4);
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        var bot = SceneManager.FindAny<AutoPlayer>()!;
        bot.ReviveRate = 0f;
        TMR_InterfaceController.Instance!.StartGamePlay();
        FinishFade();
        Host.RunFor(6);

        var gm = Game_Manager.instance!;
        var play = GameManager.Instance.GC!;
        // A hurdle ends the run at a score of three or less, so 2 makes a single hit enough.
        gm.score = 2;
        // Read before the hit, because the loss sets this total back to 0.
        var weapons = Weapons_Patch.totalWeapons;
        var hurdle = new SceneObject("Test Hurdle") { Tag = "Hurdle" };
        hurdle.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.4f);
        // The box is 0.4 deep and centred 0.25 ahead, so its near face is only 0.05 in front of
        // the player.
        hurdle.Transform.Position = gm.player!.Transform.Position + new Vector3(0, 1f, 0.25f);
        Assert.True(Host.RunUntil(() => play.GameEnded, 2), "the hurdle did not end the run");
        Assert.True(play.ReviveButton!.SceneObject.ActiveSelf);
        return (play, gm, bot, weapons);
    }
}
