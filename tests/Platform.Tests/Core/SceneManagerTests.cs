namespace ArmoryDash.Platform.Tests.Core;

public sealed class SceneManagerTests : RuntimeTest
{
    private readonly List<string> _changes = [];

    public SceneManagerTests()
    {
        SceneManager.ActiveSceneChanged += (old, now) => _changes.Add($"{old.Name}->{now.Name}");
        SceneManager.Register("Arena", _ => Add(new SceneObject("Floor"), new Probe(Journal)));
    }

    [Theory]
    [InlineData("in OnCreate")]
    [InlineData("in the scene builder")]
    public void LoadScene_happens_at_the_commit_point_and_keeps_only_the_objects_marked_to_survive(string markedWhere)
    {
        SceneObject? backdrop = null, music = null;
        string? activeInLateUpdate = null;
        SceneManager.Register("Menu", _ =>
        {
            backdrop = new SceneObject("Backdrop");
            Add(backdrop, new Probe(Journal));
            music = new SceneObject("Music");
            Add(music, new UpdatingProbe(Journal)
            {
                WhenCreated = p =>
                {
                    if (markedWhere == "in OnCreate")
                    {
                        SceneManager.DontDestroyOnLoad(p.SceneObject);
                    }
                },
            });
            Add(Child(music, "Speaker"), new Probe(Journal));
            if (markedWhere == "in the scene builder")
            {
                SceneManager.DontDestroyOnLoad(music);
            }

            Add(new SceneObject("Loader"), new Scripted
            {
                WhenUpdated = _ =>
                {
                    if (Time.FrameCount == 2)
                    {
                        SceneManager.LoadScene("Arena");
                    }
                },
                WhenLate = _ => activeInLateUpdate = SceneManager.ActiveScene.Name,
            });
        });

        SceneManager.LoadSceneNow("Menu");
        Assert.Equal(["Backdrop:create", "Backdrop:enable", "Music:create", "Music:enable", "Speaker:create", "Speaker:enable"], Journal.Take());
        Host.Step();
        Journal.Take();

        Host.Step();
        Assert.Equal("Menu", activeInLateUpdate);
        Assert.Equal("Arena", SceneManager.ActiveScene.Name);
        Assert.Equal(["Music:update", "Backdrop:disable", "Backdrop:destroy", "Floor:create", "Floor:enable"], Journal.Take());
        Assert.True(backdrop!.IsDestroyed);
        Assert.False(music!.IsDestroyed);
        Assert.Equal(["Untitled->Menu", "Menu->Arena"], _changes);

        Host.Step();
        Assert.Equal(["Floor:start", "Music:update"], Journal.Take());
    }

    [Fact]
    public void Background_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        SceneManager.Register("Loading", _ => { });
        SceneManager.LoadSceneNow("Loading");
        var keeper = new SceneObject("Keeper");
        SceneManager.DontDestroyOnLoad(keeper);
        var owner = Add(keeper, new Probe(Journal));
        Journal.Take();

        var load = SceneManager.LoadSceneAsync("Arena")!;
        load.AllowSceneActivation = false;
        long resumedAt = 0;
        owner.StartRoutine(AwaitLoad());
        var progress = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            Host.Step();
            progress.Add(load.Progress);
        }

        Assert.Equal(progress.Order(), progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        Assert.All(progress.Skip(5), p => Assert.Equal(0.9f, p));
        Assert.False(load.IsDone);
        Assert.Equal("Loading", SceneManager.ActiveScene.Name);
        Assert.Equal(["Keeper:start"], Journal.Take());

        load.AllowSceneActivation = true;
        Host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Arena", SceneManager.ActiveScene.Name);
        Assert.Equal(["Untitled->Loading", "Loading->Arena"], _changes);
        Assert.Equal(["Floor:create", "Floor:enable"], Journal.Take());
        Assert.Equal(0, resumedAt);

        Host.Step();
        Assert.Equal(Time.FrameCount, resumedAt);

        IEnumerator<Wait> AwaitLoad()
        {
            yield return Wait.For(load);
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_logged_and_changes_nothing()
    {
        var scene = SceneManager.ActiveScene;

        SceneManager.LoadScene("Nowhere");
        var load = SceneManager.LoadSceneAsync("Nowhere");
        Host.Step(5);

        Assert.Null(load);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Empty(_changes);
        Assert.Equal(2, LogLines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("'Nowhere'", StringComparison.Ordinal)));
    }

    [Fact]
    public void FindFirstActive_returns_the_first_component_that_is_active_and_enabled()
    {
        var inactive = new SceneObject("Inactive");
        Add(inactive, new LateCounter());
        inactive.SetActive(false);
        Add(new SceneObject("Disabled"), new LateCounter()).Enabled = false;
        var first = Add(Child(new SceneObject("Parent"), "First"), new LateCounter());
        var second = Add(new SceneObject("Second"), new LateCounter());
        var kept = new SceneObject("Kept");
        SceneManager.DontDestroyOnLoad(kept);
        var persistent = Add(kept, new LateCounter());

        Assert.Same(first, SceneManager.FindFirstActive<LateCounter>());
        first.Enabled = false;
        Assert.Same(second, SceneManager.FindFirstActive<LateCounter>());
        second.SceneObject.SetActive(false);
        Assert.Same(persistent, SceneManager.FindFirstActive<LateCounter>());
        kept.SetActive(false);
        Assert.Null(SceneManager.FindFirstActive<LateCounter>());
    }
}
