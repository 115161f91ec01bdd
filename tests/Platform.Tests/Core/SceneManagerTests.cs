/*
 * Covers scene replacement, background loading and the lookup of active components in
 * SceneManager. Scenes are registered as builder callbacks that add objects when the scene is
 * loaded; probes write their lifecycle calls to Journal, and _changes records each switch of the
 * active scene. Journal.Take hands over the entries gathered so far and starts afresh, so its
 * calls must stay in step with the frames. The last tests change one object's state in many ways
 * and check that FindFirstActive keeps up.
 */
namespace ArmoryDash.Platform.Tests.Core;

public sealed class SceneManagerTests : RuntimeTest
{
    private readonly List<string> _changes = [];

    public SceneManagerTests()
    {
        SceneManager.ActiveSceneChanged += (old, now) => _changes.Add($"{old.Name}->{now.Name}");
        // Only registers the builder; the Floor object does not exist until a test loads Arena.
        SceneManager.Register("Arena", _ => Add(new SceneObject("Floor"), new Probe(Journal)));
    }

    [Theory]
    [InlineData("in OnCreate")]
    [InlineData("in the scene builder")]
    public void LoadScene_happens_at_the_commit_point_and_keeps_only_the_objects_marked_to_survive(string markedWhere)
    {
        // Filled in by the builder, so they stay null until Menu is loaded.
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
                        // Here the object is marked before its Speaker child exists, whereas the
                        // builder case marks it afterwards. The child has to survive both ways.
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
                        // This only requests the load: the late update of the same frame still
                        // sees Menu as the active scene.
                        SceneManager.LoadScene("Arena");
                    }
                },
                WhenLate = _ => activeInLateUpdate = SceneManager.ActiveScene.Name,
            });
        });

        SceneManager.LoadSceneNow("Menu");
        Assert.Equal(["Backdrop:create", "Backdrop:enable", "Music:create", "Music:enable", "Speaker:create", "Speaker:enable"], Journal.Take());
        Host.Step();
        // Throws away the entries of the first frame, so the next Take shows only the frame that
        // switches scenes.
        Journal.Take();

        Host.Step();
        Assert.Equal("Menu", activeInLateUpdate);
        Assert.Equal("Arena", SceneManager.ActiveScene.Name);
        // The frame's updates finish first, then the old scene is torn down, and then the new one
        // is built. Music and Speaker have no disable or destroy entry because they survive, and
        // Floor's start waits for the next frame.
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
        // The routine that awaits the load lives on this object, so it must outlast the Loading
        // scene.
        SceneManager.DontDestroyOnLoad(keeper);
        var owner = Add(keeper, new Probe(Journal));
        Journal.Take();

        var load = SceneManager.LoadSceneAsync("Arena")!;
        // Set before the first step, so the load has no chance to activate.
        load.AllowSceneActivation = false;
        long resumedAt = 0;
        owner.StartRoutine(AwaitLoad());
        var progress = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            Host.Step();
            progress.Add(load.Progress);
        }

        // Comparing the list with its sorted self shows that progress never goes backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        // From the sixth step on, the load is held at exactly 0.9.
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
        // The scene is active and the load done, yet the waiting routine has not resumed; that
        // comes in the following frame.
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

        // A background load of an unknown scene returns null, so callers have to check the result.
        Assert.Null(load);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Empty(_changes);
        // Two errors, one for each of the two load calls.
        Assert.Equal(2, LogLines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("'Nowhere'", StringComparison.Ordinal)));
    }

    [Fact]
    public void FindFirstActive_returns_the_first_component_that_is_active_and_enabled()
    {
        var inactive = new SceneObject("Inactive");
        Add(inactive, new LateCounter());
        // The first two candidates each fail one condition: this one's object is inactive, the
        // next one's component is disabled. Both come before the expected match, so the lookup has
        // to pass over them.
        inactive.SetActive(false);
        Add(new SceneObject("Disabled"), new LateCounter()).Enabled = false;
        var first = Add(Child(new SceneObject("Parent"), "First"), new LateCounter());
        var second = Add(new SceneObject("Second"), new LateCounter());
        var kept = new SceneObject("Kept");
        SceneManager.DontDestroyOnLoad(kept);
        var persistent = Add(kept, new LateCounter());

        Assert.Same(first, SceneManager.FindFirstActive<LateCounter>());
        // The current match is removed by a different means each time, first by disabling the
        // component and then by deactivating its object, until nothing is left and the result is
        // null.
        first.Enabled = false;
        Assert.Same(second, SceneManager.FindFirstActive<LateCounter>());
        second.SceneObject.SetActive(false);
        Assert.Same(persistent, SceneManager.FindFirstActive<LateCounter>());
        kept.SetActive(false);
        Assert.Null(SceneManager.FindFirstActive<LateCounter>());
    }

    /// <summary>
    /// Each name selects a case in the switch below. A name without a case would only check that
    /// the untouched instance is found.
    /// </summary>
    public static TheoryData<string> SingleInstanceChanges =>
    [
        "destroyed", "its scene replaced", "kept across the load", "parent switched off", "parent switched on again",
        "looked up while its parent switches off", "made in a scene still being built", "template and its copy",
        "second one destroyed", "looked up as its base type", "runtime reset",
    ];

    [Theory]
    [MemberData(nameof(SingleInstanceChanges))]
    public void FindFirstActive_follows_destroys_activation_and_scene_changes_of_a_single_instance(string change)
    {
        SceneManager.Register("Next", _ => { });
        var parent = new SceneObject("Parent");
        var only = Add(Child(parent, "Only"), new Lookout());
        // Cases that leave the instance findable keep this value; the others replace it with null
        // or with another component.
        Lookout? expected = only;
        switch (change)
        {
            case "destroyed":
                // Looking it up first means that an answer remembered by the lookup would show up
                // as stale after the destroy.
                Assert.Same(only, SceneManager.FindFirstActive<Lookout>());
                Engine.Destroy(only.SceneObject);
                Host.Step();
                expected = null;
                break;
            case "its scene replaced":
                Assert.Same(only, SceneManager.FindFirstActive<Lookout>());
                SceneManager.LoadScene("Next");
                Host.Step();
                expected = null;
                break;
            case "kept across the load":
                // Marking the parent also carries the child across the load, so the same instance
                // is still expected.
                SceneManager.DontDestroyOnLoad(parent);
                SceneManager.LoadScene("Next");
                Host.Step();
                break;
            case "parent switched off":
                parent.SetActive(false);
                expected = null;
                break;
            case "parent switched on again":
                parent.SetActive(false);
                // A lookup while the parent is off makes sure that a remembered "none" does not
                // outlive the reactivation.
                Assert.Null(SceneManager.FindFirstActive<Lookout>());
                parent.SetActive(true);
                break;
            case "looked up while its parent switches off":
                // The parent's hook runs before the child below it is marked inactive.
                var seen = new List<Lookout?>();
                // The parent gets a Lookout of its own, and its disable hook does the lookup.
                // Neither that component nor the child may be returned, hence the single null in
                // the list.
                Add(parent, new Lookout { WhenDisabled = () => seen.Add(SceneManager.FindFirstActive<Lookout>()) });
                parent.SetActive(false);
                Assert.Equal([null], seen);
                expected = null;
                break;
            case "made in a scene still being built":
                Lookout? during = null;
                SceneManager.Register("Built", _ =>
                {
                    // The hook runs while the builder is still at work, before Late is added, and
                    // already finds Early itself. Early stays the first match once the scene is
                    // complete.
                    Add(new SceneObject("Early"), new Lookout { WhenCreated = () => during = SceneManager.FindFirstActive<Lookout>() });
                    Add(new SceneObject("Late"), new Lookout());
                });
                SceneManager.LoadSceneNow("Built");
                Assert.Equal("Early", during?.Name);
                expected = during;
                break;
            case "template and its copy":
                // Removes the original instance, so that the template's own component is the only
                // one the lookup could wrongly return.
                Engine.DestroyImmediate(parent);
                var template = Template.Create("Stored", root => Add(root, new Lookout()));
                Assert.Null(SceneManager.FindFirstActive<Lookout>());
                // Only the instantiated copy counts as part of the scene; the stored template
                // stays invisible to the lookup.
                expected = template.Instantiate().GetComponent<Lookout>();
                break;
            case "second one destroyed":
                var second = Add(new SceneObject("Second"), new Lookout());
                // Second was added later, but as the new ancestor it now comes first, so the order
                // follows the hierarchy and not the time of creation.
                parent.Transform.SetParent(second.Transform);
                Assert.Same(second, SceneManager.FindFirstActive<Lookout>());
                // Child 0 is the moved parent, so this destroys the original instance along with
                // it and leaves second as the only match.
                Engine.DestroyImmediate(second.SceneObject.Transform.GetChild(0).SceneObject);
                expected = second;
                break;
            case "looked up as its base type":
                // A lookup by base type finds the same instance and must not disturb the lookup by
                // exact type that follows.
                Assert.Same(only, SceneManager.FindFirstActive<Component>());
                break;
            case "runtime reset":
                Engine.Reset();
                expected = null;
                break;
        }

        // When null is expected, this passes only if the lookup finds nothing.
        Assert.Same(expected, SceneManager.FindFirstActive<Lookout>());
    }
}

/// <summary>A component whose create and disable hooks can look around.</summary>
public sealed class Lookout : Component
{
    /// <summary>
    /// Set in the object initializer, so it is in place before the component is added and OnCreate
    /// can run.
    /// </summary>
    public Action? WhenCreated { get; init; }

    public Action? WhenDisabled { get; init; }

    protected override void OnCreate() => WhenCreated?.Invoke();

    protected override void OnDisable() => WhenDisabled?.Invoke();
}
