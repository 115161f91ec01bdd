/*
 * Checks the coins a finished run adds to the save and the way WinHaul presents them. Payout ends
 * a run at once with a chosen score and returns the gain, while the dialogue tests let the auto
 * player finish a level and watch the coins fly. StartRun prepares both kinds, and the save's coin
 * count is the value that payouts and the on-screen counter are measured against.
 */
using ArmoryDash.Content;
using ArmoryDash.Content.Behaviours;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Game.Tests.Content;

/// <summary>What a run pays and how the win dialogue shows it.</summary>
public sealed class WinHaulTests : GameTestBase
{
    [Fact]
    public void A_good_run_pays_clearly_more_than_a_poor_one_and_a_loss_pays_least()
    {
        var good = Payout(score: 12, win: true);
        var poor = Payout(score: 2, win: true);
        var loss = Payout(score: 0, win: false);
        // The factor of 3 is a lower bound on the reward for playing well: if the poor run pays
        // 10, the good one must pay at least 30.
        Assert.True(good >= 3 * poor, $"good {good}, poor {poor}");
        Assert.True(poor > loss, $"poor {poor}, loss {loss}");
        Assert.True(loss > 0);
    }

    [Fact]
    public void The_win_dialogue_shows_the_haul_and_flies_the_coins_into_the_counter()
    {
        StartRun(level: 7, seed: 21, bot: true);
        SceneManager.FindAny<AutoPlayer>()!.MistakeRate = 0f;
        var gp = GameManager.Instance.GC!;
        var haul = gp.GameWinDialogue!.GetComponent<WinHaul>()!;
        Assert.True(Host.RunUntil(() => gp.GameWinDialogue!.ActiveSelf, 120));
        // The counter is read as soon as the dialogue opens, before the coins have been added to
        // it.
        var before = haul.Shown;

        var gm = Game_Manager.instance!;
        Assert.StartsWith($"RIGHT WEAPONS  {gm.itemsCollected} / ", haul.WeaponsLine!.Value);
        Assert.Contains($"({gm.playerPercentage} %)", haul.WeaponsLine.Value);
        // The limit is strict: at exactly 50 percent the monster counts as hit, not as down.
        Assert.Equal(gm.playerPercentage > 50 ? "MONSTER DOWN!" : "MONSTER HIT — collect more than half to take it down", haul.MonsterLine!.Value);

        var sawFlying = false;
        // Coins in the air are noted on each check, because a counter that jumped straight to the
        // total would otherwise pass.
        Assert.True(Host.RunUntil(() =>
        {
            sawFlying |= haul.Coins.Any(c => c.SceneObject.ActiveSelf);
            return haul.Shown == SaveData.Instance!.Coins && sawFlying;
        }, 3));
        Assert.True(SaveData.Instance!.Coins > before);
        Assert.Equal(SaveData.Instance.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), haul.CounterText!.Value);
        Assert.DoesNotContain(haul.Coins, c => c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_review_prompt_the_win_asks_for_waits_until_the_coins_have_landed()
    {
        // The prompt is installed before the run starts, so it is in place when the win asks for a
        // review. HoldWhile is what delays it while the payoff is showing.
        var prompt = new WindowStoreReviewPrompt { HoldWhile = GameContent.IsPayoffShowing };
        NativeServices.StoreReview = prompt;
        StartRun(level: 7, seed: 21, bot: true);
        SceneManager.FindAny<AutoPlayer>()!.MistakeRate = 0f;
        GameManager.Instance.PlayCount = 1; // the kit asks for the first review on the second play
        var gp = GameManager.Instance.GC!;
        var haul = gp.GameWinDialogue!.GetComponent<WinHaul>()!;

        var bot = SceneManager.FindAny<AutoPlayer>()!;
        var shownDuringPayoff = false;
        Assert.True(Host.RunUntil(() =>
        {
            bot.Enabled = !gp.GameEnded; // the player stays on the win dialogue
            // Collected over the whole wait, so even one frame of the prompt before the coins have
            // settled fails the test.
            shownDuringPayoff |= prompt.IsShowing && !haul.Settled;
            return prompt.IsShowing;
        }, 120));
        Assert.False(shownDuringPayoff, "the prompt covered the throw, the monster's end or the coins");
        Assert.True(gp.GameWinDialogue.ActiveSelf && haul.Settled);
        Assert.Contains(Lines, l => l.Text.Contains("waiting until the moment on screen is over", StringComparison.Ordinal));
    }

    private int Payout(int score, bool win)
    {
        StartRun(level: 1, seed: 3);
        // Read after StartRun, so that only coins earned by this ending are counted, whatever the
        // save held before.
        var before = SaveData.Instance!.Coins;
        // The score is kept in two managers, and both get the same value so that the ending is
        // worked out from matching numbers.
        Game_Manager.instance!.score = score;
        GameManager.Instance.Score = score;
        if (win)
        {
            GameManager.Instance.GC!.GameWin();
        }
        else
        {
            GameManager.Instance.GC!.GameLoose();
        }

        Host.RunFor(3);
        return SaveData.Instance.Coins - before;
    }

    private void StartRun(int level, int seed, bool bot = false)
    {
        // The flag is static, so it is written on each call: a run without the auto player also
        // clears what an earlier one had set.
        AutoPlayer.Requested = bot;
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = level;
        GameRandom.Initialize(seed);
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        TMR_InterfaceController.Instance!.StartGamePlay();
        FinishFade();
        Host.RunFor(4.1);
    }
}
