/*
 * Checks what a template hands to its instances and what it keeps to itself. The constructor
 * builds one "Rifle" template whose Weapon holds every kind of reference the copy has to treat
 * differently: objects inside the template, an object outside it, lists, an array, a shared record
 * and event listeners. xUnit makes a new instance of the class per test, so each test starts from
 * a fresh rifle. The tests then instantiate it, act on a copy, and compare that copy with the
 * stored root and with other copies. The nested components hold state and have no logic beyond
 * counting hits.
 */
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.Core;

public sealed class TemplateTests : RuntimeTest
{
    private readonly SceneObject _outside;
    private readonly HitCounter _outsideCounter;
    private readonly Template _rifle;

    public TemplateTests()
    {
        _outside = new SceneObject("Outside");
        _outsideCounter = Add(_outside, new HitCounter());
        _rifle = Template.Create("Rifle", root =>
        {
            var weapon = Add(root, new Weapon());
            // This probe writes its life-cycle calls to the shared Journal, so a template that
            // woke by mistake would leave lines there.
            Add(root, new Probe(Journal));
            var muzzle = Child(root, "Muzzle");
            var counter = Add(muzzle, new HitCounter());
            var sight = Child(muzzle, "Sight");
            Add(sight, new Button()).OnClick.AddListener(counter.Hit);

            weapon.Muzzle = muzzle;
            weapon.Counter = counter;
            // Two entries lie inside the template and one outside, so a single list shows both
            // outcomes: the first two must point into the copy, the third must stay as it is.
            weapon.Waypoints = [muzzle.Transform, sight.Transform, _outside.Transform];
            weapon.Aim = new AimRecord { Target = sight.Transform, Offsets = [1f, 2f], Label = "iron" };
            // The same record is held by two fields, which lets a test tell one shared copy from
            // two separate ones.
            weapon.SameAim = weapon.Aim;
            weapon.Outside = _outside.Transform;
            weapon.Damage = [10f, 20f];
            weapon.OnFire.AddListener(counter.Hit);
            weapon.OnFire.AddListener(_outsideCounter.Hit);
        });
    }

    [Fact]
    public void Template_is_dormant_and_only_its_instances_come_alive()
    {
        Host.Step(3);
        _rifle.Root.SetActive(false);
        _rifle.Root.SetActive(true);
        // From here the root carries two probes, which is why an instance later logs its create,
        // enable and start lines twice.
        Add(_rifle.Root, new UpdatingProbe(Journal));
        Host.Step(3);

        Assert.Empty(Journal.Take());
        Assert.True(_rifle.Root.IsTemplate);
        Assert.True(_rifle.Root.Find("Muzzle/Sight")!.IsTemplate);
        Assert.Null(SceneManager.FindFirstActive<Weapon>());
        Assert.Null(SceneManager.FindFirstActive<Button>());

        var copy = _rifle.Instantiate();
        Assert.False(copy.IsTemplate);
        // Each probe is created and enabled before the next one is created, so the lines come in
        // pairs and not as two creates followed by two enables.
        Assert.Equal(["Rifle:create", "Rifle:enable", "Rifle:create", "Rifle:enable"], Journal.Take());
        Host.Step();
        // Both probes start, but just the one added in this test logs updates, hence two starts
        // and one update.
        Assert.Equal(["Rifle:start", "Rifle:start", "Rifle:update"], Journal.Take());
        Assert.Same(copy.GetComponent<Weapon>(), SceneManager.FindFirstActive<Weapon>());
    }

    [Fact]
    public void Instantiate_points_references_inside_the_template_into_the_copy_and_keeps_outside_ones()
    {
        var copy = _rifle.Instantiate();
        var weapon = copy.GetComponent<Weapon>()!;
        var stored = _rifle.Root.GetComponent<Weapon>()!;
        var muzzle = copy.Find("Muzzle")!;
        var sight = copy.Find("Muzzle/Sight")!;

        Assert.Same(muzzle, weapon.Muzzle);
        Assert.Same(muzzle.GetComponent<HitCounter>(), weapon.Counter);
        Assert.Equal<Transform>([muzzle.Transform, sight.Transform, _outside.Transform], weapon.Waypoints);
        Assert.NotSame(stored.Waypoints, weapon.Waypoints);
        Assert.NotSame(stored.Aim, weapon.Aim);
        Assert.Same(weapon.Aim, weapon.SameAim);
        Assert.Same(sight.Transform, weapon.Aim.Target);
        Assert.Equal([1f, 2f], weapon.Aim.Offsets);
        Assert.Same(_outside.Transform, weapon.Outside);

        weapon.OnFire.Invoke();
        sight.GetComponent<Button>()!.Click();
        // One hit comes from OnFire and one from the button's click. Both listeners were bound to
        // the template's counter, so a total of 2 here and 0 on the stored counter shows that
        // listener targets were moved into the copy.
        Assert.Equal(2, weapon.Counter!.Hits);
        Assert.Equal(0, stored.Counter!.Hits);
        Assert.Equal(1, _outsideCounter.Hits);
    }

    [Fact]
    public void Changing_an_instance_changes_neither_the_template_nor_another_instance()
    {
        var first = _rifle.Instantiate();
        var weapon = first.GetComponent<Weapon>()!;
        weapon.Ammo = 5;
        weapon.Waypoints.RemoveAt(0);
        weapon.Aim.Offsets.Add(3f);
        weapon.Aim.Label = "scope";
        weapon.Damage[0] = 99f;
        first.Find("Muzzle")!.Name = "Bent";
        Child(first, "Strap");
        // The path uses the new name, because the muzzle was renamed to "Bent" two steps earlier.
        Engine.DestroyImmediate(first.Find("Bent/Sight"));

        var stored = _rifle.Root.GetComponent<Weapon>()!;
        // Made after the first copy was changed, so a change that leaked into the template would
        // show up here too.
        var second = _rifle.Instantiate();
        foreach (var other in new[] { stored, second.GetComponent<Weapon>()! })
        {
            Assert.Equal(0, other.Ammo);
            Assert.Equal(3, other.Waypoints.Count);
            Assert.Equal([1f, 2f], other.Aim.Offsets);
            Assert.Equal("iron", other.Aim.Label);
            Assert.Equal([10f, 20f], other.Damage);
            // The muzzle is the one child expected; a count of 2 would mean that the "Strap" had
            // reached this object.
            Assert.Equal(1, other.Transform.ChildCount);
            Assert.NotNull(other.SceneObject.Find("Muzzle/Sight"));
        }

        second.GetComponent<Weapon>()!.OnFire.Invoke();
        Assert.Equal(0, weapon.Counter!.Hits);
        Assert.Equal(1, second.GetComponent<Weapon>()!.Counter!.Hits);
    }

    [Fact]
    public void Room_made_for_children_is_kept_by_copies_and_a_child_taken_in_play_then_allocates_nothing()
    {
        var socket = Template.Create("Socket", root => Child(root, "Holder").Transform.ReserveChildren(2));
        var first = socket.Instantiate();
        var second = socket.Instantiate();
        var holder = first.Find("Holder")!.Transform;
        // Taken before any child is added, so the later check proves that this very list shows the
        // new children without being fetched again.
        var seenEarlier = holder.Children;
        var otherSeenEarlier = second.Find("Holder")!.Transform.Children;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;

        var before = GC.GetAllocatedBytesForCurrentThread();
        a.SetParent(holder, keepWorld: true);
        b.SetParent(holder, keepWorld: true);
        // Two children fit the room for two reserved on the template's holder, so neither call has
        // to grow a list.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The list shown earlier is the holder's own: it shows its children, and no other object's.
        Assert.Equal([a, b], seenEarlier);
        Assert.Empty(otherSeenEarlier);
        Assert.Empty(socket.Root.Find("Holder")!.Transform.Children);

        // More room later keeps the same list.
        holder.ReserveChildren(8);
        Assert.Same(seenEarlier, holder.Children);
        Assert.Equal([a, b], holder.Children);
    }

    [Serializable]
    public sealed class AimRecord
    {
        public Transform? Target;
        public List<float> Offsets = [];
        public string Label = string.Empty;
    }

    public sealed class Weapon : Component
    {
        public SceneObject? Muzzle;
        public HitCounter? Counter;
        public List<Transform> Waypoints = [];
        public AimRecord Aim = new();
        /// <summary>
        /// Set to the same object as Aim by the constructor; a copy has to keep the two fields
        /// equal by reference.
        /// </summary>
        public AimRecord? SameAim;
        public Transform? Outside;
        public float[] Damage = [];
        public UIEvent OnFire = new();
        public int Ammo;
    }

    public sealed class HitCounter : Component
    {
        public int Hits { get; private set; }

        public void Hit() => Hits++;
    }
}
