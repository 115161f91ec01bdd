/*
 * Plays the level scene from a chosen level and random seed up to a win, a loss or a single
 * contact, then checks the runner, monster, score, log and save. StartRun prepares the static
 * state, loads the scene and waits out the countdown. After that either the AutoPlayer plays, or
 * the test steers through the returned RunnerInput or moves objects itself. WinWithBot is a whole
 * won run used as a warm-up. The game's managers are static instances and are read after StartRun,
 * since the load creates the scene they refer to.
 */
using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using ArmoryDash.Platform.Physics;
using BrindleInteractive.Tamrack;
using RunnerGame;
using Xunit.Abstractions;

namespace ArmoryDash.Game.Tests;

/// <summary>Whole runs and the runner's contacts on the real "GamePlay" scene, headless.</summary>
public sealed class WholeRunTests(ITestOutputHelper output) : GameTestBase
{
    /// <summary>
    /// The bot request, level and seed are all set before the load, because the scene is built from
    /// them. The level is written after InitializeGame, so the chosen number is the one in force
    /// when the scene loads. Each call sets AutoPlayer.Requested, so a run without a bot also
    /// clears an earlier request.
    /// </summary>
    private RunnerInput StartRun(int level, int seed, bool bot = false)
    {
        AutoPlayer.Requested = bot;
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = level;
        GameRandom.Initialize(seed);
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        TMR_InterfaceController.Instance!.StartGamePlay();
        FinishFade();
        Host.RunFor(4.1); // the countdown
        return SceneManager.FindAny<RunnerInput>()!;
    }

    /// <summary>
    /// Copies the last 40 recorded log lines to the test output. It is called ahead of the asserts,
    /// as a failing assert throws and would skip it.
    /// </summary>
    private void Dump()
    {
        foreach (var l in Lines.TakeLast(40))
        {
            output.WriteLine(l.Text);
        }
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(7, 21)]
    [InlineData(12, 8)]
    public void ABotRunReachesTheMonsterAndWinsTheLevel(int level, int seed)
    {
        StartRun(level, seed, bot: true);
        var bot = SceneManager.FindAny<AutoPlayer>()!;
        // With no mistakes allowed, the outcome rests on the level and the seed.
        bot.MistakeRate = 0f;
        var gm = Game_Manager.instance!;
        var play = GameManager.Instance.GC!;
        // Kept now because the win sets the static count back to 0, as the last check shows, and
        // the share is worked out from the full total.
        var total = Weapons_Patch.totalWeapons;

        var resolved = Host.RunUntil(() => play.GameEnded, 120);
        Dump();
        Assert.True(resolved, "the run never ended");
        // This log line tells a win from a loss, since GameEnded is true after both; the lost run
        // below checks that the line is absent.
        Assert.True(Logged("Percentage : " + gm.playerPercentage), "no share was reported: the run was lost");
        // A run that collected nothing is counted as one item, so the expected share starts from
        // at least 1.
        Assert.Equal(Game_Manager.SharePercent(Math.Max(1, gm.itemsCollected), total), gm.playerPercentage);

        // The result: the monster plays hit or death, the health bar shows, the dialogue follows.
        var monster = Animation_Controller.instance!.monsterAnimator[Monster_Instantiation.randomIndex]!;
        Host.RunFor(0.2);
        // The limit is strict: a share of 51 plays "Death" while exactly 50 still plays "Hit".
        Assert.Equal(gm.playerPercentage > 50 ? "Death" : "Hit", monster.CurrentStateName);
        Assert.True(gm.enemyHealthBar!.ActiveInHierarchy);
        Assert.Equal("AttckWeapon", gm.tempWeapon!.Tag);
        Assert.Equal("Weapon Placer", gm.tempWeapon.Transform.Parent!.SceneObject.Name);
        Host.RunFor(play.GameWinDelay);
        Assert.True(play.GameWinDialogue!.ActiveSelf);
        Assert.Equal(0, Weapons_Patch.totalWeapons); // cleared for the next run
    }

    [Fact]
    public void A_won_stage_shows_the_next_stage_line_and_a_warm_result_frame_allocates_nothing()
    {
        // The game's own analytics service (the tests' recorder keeps a growing list).
        using var analytics = new FileGameAnalytics(DataDir);
        // Replaced before the first run, so that both runs report to the same file service.
        NativeServices.Analytics = analytics;

        // The first win makes what a process makes once (animator tables, pools); the second is measured.
        WinWithBot(level: 1, seed: 3);
        Assert.Equal(1, SaveData.Instance!.SubLevel);

        // The measured run is of a level not played before: its texts are made with its scene, not at its end.
        StartRun(level: 2, seed: 3, bot: true);
        SceneManager.FindAny<AutoPlayer>()!.MistakeRate = 0f;
        var hud = SceneManager.FindAny<LevelHud>()!;
        Host.Step();
        // The stage shown is SubLevel plus one: the first win left SubLevel at 1, so the line
        // reads 2/3, and it reads 3/3 once this run has raised it to 2.
        Assert.Equal("LEVEL 2  ·  STAGE 2/3", hud.LevelText!.Value);

        var result = false;
        // The |= keeps result true once either monster event has come, whatever events follow in
        // the same frame.
        void OnRunEvent(RunEvent e, Vector3 at) => result |= e is RunEvent.MonsterHit or RunEvent.MonsterDeath;
        Run_Events.Raised += OnRunEvent;
        lock (Lines)
        {
            Lines.Capacity = Lines.Count + 4096; // the log recorder of the test must not grow in the measured frame
        }

        // Starts at -1, so a loop that never measured a frame cannot pass for one that allocated 0
        // bytes.
        long bytes = -1;
        // At most 7200 frames, two minutes at 60 a second. The event is raised inside Host.Step,
        // so the loop ends right after that frame and bytes holds its count alone.
        for (var frame = 0; frame < 60 * 120 && !result; frame++)
        {
            // The counter covers the calling thread only, so allocations on other threads do not
            // enter the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Removed before the asserts, so a failing one does not leave the handler on the static
        // event for later tests.
        Run_Events.Raised -= OnRunEvent;
        Assert.True(result, "the second run never reached the monster");
        Assert.Equal(0, bytes);
        Assert.Equal("LEVEL 2  ·  STAGE 3/3", hud.LevelText.Value);
        // Closed before its file is read; the using closes it again at the end, so Dispose has to
        // accept a second call.
        analytics.Dispose();
        Assert.Contains(File.ReadLines(analytics.FilePath), l => l.Contains("\"status\":\"Complete\",\"progression01\":\"2\"", StringComparison.Ordinal));
        Assert.Equal(2, SaveData.Instance.SubLevel);
    }

    /// <summary>
    /// Runs past GameWinDelay as well, so the result dialogue is also behind the first run before
    /// the caller starts another. The log check takes any share, as only the win matters here.
    /// </summary>
    private void WinWithBot(int level, int seed)
    {
        StartRun(level, seed, bot: true);
        SceneManager.FindAny<AutoPlayer>()!.MistakeRate = 0f;
        var play = GameManager.Instance.GC!;
        Assert.True(Host.RunUntil(() => play.GameEnded, 120), "the run never ended");
        Assert.True(Logged("Percentage : "), "the run was lost");
        Host.RunFor(play.GameWinDelay + 0.1);
    }

    [Fact]
    public void AHurdleAtTheStartScoreEndsTheRunAsLost()
    {
        var input = StartRun(level: 12, seed: 11);
        var gm = Game_Manager.instance!;
        var runner = gm.player!.Transform;
        input.BotHeld = true;
        // The condition also does the steering: each time it is asked, it picks the nearest hurdle
        // still ahead and sets BotSteer anew.
        var lost = Host.RunUntil(() =>
        {
            // Steer onto the nearest blocking hurdle part ahead.
            var target = SceneManager.ActiveScene.RootObjects
                .SelectMany(r => r.GetComponentsInChildren<BoxCollider>())
                .Select(c => c.SceneObject)
                .Where(o => o.Tag == "Hurdle" && o.Transform.Position.Z > runner.Position.Z)
                .OrderBy(o => o.Transform.Position.Z)
                .FirstOrDefault();
            if (target != null)
            {
                // The sideways distance is doubled and held within 2 either way: 0.5 to the right
                // steers 1, while 3 to the right would be 6 and becomes 2. With no hurdle ahead
                // the last value stays.
                input.BotSteer = Math.Clamp((target.Transform.Position.X - runner.Position.X) * 2f, -2f, 2f);
            }

            return GameManager.Instance.GC!.GameEnded;
        }, 60);

        Assert.True(lost);
        Assert.Equal(0, gm.score);
        Assert.True(Logged("In Animator FallenState()"));
        Assert.Equal("Fallen", Animation_Controller.instance!.playerAnimator!.CurrentStateName);
        Host.RunFor(3);
        Assert.True(GameManager.Instance.GC!.GameLooseDialogue!.ActiveSelf);
        Assert.False(Logged("Percentage : "));
    }

    [Fact]
    public void ASecondHurdleContactWithinASecondIsIgnored()
    {
        StartRun(level: 1, seed: 4);
        var gm = Game_Manager.instance!;
        // A contact costs 3 points, so starting from 10 leaves room for the counted ones, 10 to 7
        // to 4, without the run ending as lost.
        gm.score = 10;
        var runner = gm.player!.Transform;
        var hurdle = new SceneObject("Test Hurdle") { Tag = "Hurdle" };
        hurdle.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.4f);
        var away = new Vector3(30, 0, -30);
        hurdle.Transform.Position = away;
        Host.Step(2);

        // Puts the hurdle on the runner for three frames and takes it far off for two, so that
        // each call is a contact of its own with a beginning and an end.
        void Touch()
        {
            hurdle.Transform.Position = runner.Position + new Vector3(0, 1f, 0.25f);
            Host.Step(3);
            hurdle.Transform.Position = away;
            Host.Step(2);
        }

        Touch();
        Assert.Equal(7, gm.score);
        Assert.True(gm.playerController!.hurdleCollide);
        // The second touch comes well inside the second that follows the first, so the score has
        // to stay at 7.
        Host.RunFor(0.4);
        Touch();
        Assert.Equal(7, gm.score);
        // Long enough for hurdleCollide to clear even if counted from the second touch; only then
        // does a contact cost points again.
        Host.RunFor(1.1);
        Assert.False(gm.playerController.hurdleCollide);
        Touch();
        Assert.Equal(4, gm.score);
    }

    [Fact]
    public void TheStopTriggerLinesTheRunnerUpAndTheThrowFollows()
    {
        StartRun(level: 1, seed: 9, bot: true);
        SceneManager.FindAny<AutoPlayer>()!.MistakeRate = 0f;
        var gm = Game_Manager.instance!;
        var stop = SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<BoxCollider>()).First(c => c.SceneObject.Tag == "Stop").Transform;

        // The weapon arriving under the hold spawner marks the moment the stop trigger has worked,
        // and the timings below count from it.
        Assert.True(Host.RunUntil(() => gm.tempWeapon!.Transform.Parent == gm.weaponHoldSpawner, 90));
        Assert.True(gm.playerController!.notRunning);
        Assert.False(gm.playerMovement!.canMove);
        var animator = Animation_Controller.instance!.playerAnimator!;
        Assert.Same(gm.weaponHoldSpawner, gm.tempWeapon!.Transform.Parent);
        Assert.True(Vector3.Distance(gm.weaponHoldSpawner!.Position, gm.tempWeapon.Transform.Position) < 1e-3f);

        // The two checks, at 0.95 and 1.05 seconds, place the start of the throw at about one
        // second after the stop.
        Host.RunFor(0.95);
        Assert.NotEqual("Throwing", animator.CurrentStateName);
        Host.RunFor(0.1);
        Assert.Equal(stop.Position.X, gm.player!.Transform.Position.X, 2);
        Assert.Equal(stop.Position.Z, gm.player.Transform.Position.Z, 2);
        Assert.Equal("Throwing", animator.CurrentStateName);

        // The release event sends the weapon along its arc; the weapon camera takes over.
        Assert.True(Host.RunUntil(() => gm.tempWeapon.GetComponent<Parabola_Item>() is { CanMove: true }, 2));
        // The thrown weapon has left the hand and has no parent, so the runner's movement no
        // longer carries it.
        Assert.True(gm.tempWeapon.Transform.Parent == null);
        Assert.True(SceneManager.FindAny<Camera_Controller>()!.cameraAnimator!.GetBool("weaponThrow"));
    }
}
