/*
 * Runs small physics scenes and checks where bodies end up and which contact entries each side
 * receives. Solid builds most objects: a collider plus a ContactLog, with no body, so the object
 * is static until a test adds a RigidBody. Tests then move things by velocity, by move target or
 * by transform, let Host run for a while, and read the logs. Entries are expected once per meeting
 * and again after the two have parted. The later tests also watch the world's own counters and the
 * bytes allocated, with setup kept outside the measured stretch.
 */
using System.Numerics;
using ArmoryDash.Platform.Physics;

namespace ArmoryDash.Platform.Tests.Physics;

/// <summary>Writes every contact hook it receives as "collision:Other" or "trigger:Other".</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in order of arrival and never cleared here, so a whole-list comparison checks order and
    /// repeats as well as content.
    /// </summary>
    public List<string> Lines { get; } = [];

    /// <summary>
    /// Filled by solid collisions alone, for tests that look at the contact point or the relative
    /// speed.
    /// </summary>
    public List<Collision> Collisions { get; } = [];

    public int Count(string line) => Lines.Count(l => l == line);

    protected override void OnCollisionEntry(Collision collision)
    {
        Collisions.Add(collision);
        Lines.Add($"collision:{collision.SceneObject.Name}");
    }

    protected override void OnTriggerEntry(Collider other) => Lines.Add($"trigger:{other.SceneObject.Name}");
}

public sealed class PhysicsTests : RuntimeTest
{
    [Fact]
    public void Dynamic_box_falls_under_gravity_and_comes_to_rest_on_a_static_box()
    {
        // The box is 1 thick and centred at -0.5, which puts the floor's surface at height 0. Most
        // tests below use the same layout.
        var ground = Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var crate = Solid("Crate", new Vector3(0f, 3f, 0f), Vector3.One);
        var body = Add(crate, new RigidBody());

        Host.RunFor(0.5);
        // Free fall: y = 3 - g t² / 2 (within one step of integration) and v = -g t.
        var t = PhysicsWorld.Instance.StepCount * Time.FixedDeltaTime;
        Assert.Equal(3f - (9.81f * t * t / 2f), crate.Transform.Position.Y, 0.1f);
        Assert.Equal(-9.81f * t, body.Velocity.Y, 0.25f);
        // After half a second the crate has dropped about 1.2 m and is still well above the
        // ground, so no entry may have come yet.
        Assert.Empty(crate.GetComponent<ContactLog>()!.Lines);

        Host.RunFor(2.5);
        // A 1 m crate rests with its centre at 0.5. The range leaves room for a slight sinking
        // into the ground, but hardly any for floating.
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.505f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        // One line after seconds of resting: a contact that lasts must not be reported again.
        Assert.Equal(["collision:Ground"], crate.GetComponent<ContactLog>()!.Lines);
        Assert.Equal(["collision:Crate"], ground.GetComponent<ContactLog>()!.Lines);
    }

    [Fact]
    public void Kinematic_wall_cubes_hold_until_released_then_fall_and_scatter_when_struck()
    {
        Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        var cubes = new List<RigidBody>();
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var cube = Child(wall, $"Cube{row}{column}");
                // A grid of half-metre cubes face to face, with centres at heights 1.25, 1.75 and
                // 2.25, so the lowest ones hang 1 m above the ground.
                cube.Transform.LocalPosition = new Vector3((column - 1) * 0.5f, 1.25f + (row * 0.5f), 0f);
                Add(cube, new BoxCollider { Size = new Vector3(0.5f) });
                cubes.Add(Add(cube, new RigidBody { IsKinematic = true }));
            }
        }

        var start = cubes.Select(c => c.Transform.Position).ToArray();
        Host.RunFor(1);
        // Compared exactly: a kinematic body that is not moved must not drift at all, even with
        // gravity on and neighbours touching.
        Assert.Equal(start, cubes.Select(c => c.Transform.Position));

        foreach (var cube in cubes)
        {
            cube.IsKinematic = false;
        }

        // Aimed at the middle row. With gravity off it keeps its height over the gap of about 2.25
        // m to the wall, which it crosses in roughly 0.2 s at 12 m/s.
        var ball = Solid("Ball", new Vector3(0f, 1.75f, 2f), Vector3.One, sphere: true);
        var ballBody = Add(ball, new RigidBody { Mass = 5f, UseGravity = false });
        ballBody.Velocity = new Vector3(0f, 0f, 12f);
        Host.RunFor(3);

        var end = cubes.Select(c => c.Transform.Position).ToArray();
        for (var i = 0; i < end.Length; i++)
        {
            // Even a lowest cube has 1 m to fall, so a drop of 0.4 m separates released cubes from
            // held ones without fixing how they pile up.
            Assert.True(end[i].Y < start[i].Y - 0.4f, $"{cubes[i].Name} did not fall: {start[i]} -> {end[i]}");
        }

        // The wall stood at z = 5, so a cube beyond 6 was thrown by the ball and did not just
        // fall.
        Assert.Contains(end, p => p.Z > 6f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Body_moved_with_MovePosition_into_a_static_hurdle_reports_one_collision_entry_on_both_sides(bool kinematic)
    {
        var hurdle = Solid("Hurdle", new Vector3(0f, 0.5f, 3f), new Vector3(2f, 1f, 0.3f));
        hurdle.Tag = "Hurdle";
        var runner = new SceneObject("Runner");
        // With height 1 and its centre at 0.5, the capsule's lower end lies at the object's own
        // origin, level with the floor.
        Add(runner, new CapsuleCollider { Radius = 0.25f, Height = 1f, Center = new Vector3(0f, 0.5f, 0f) });
        var runnerLog = Add(runner, new ContactLog());
        var body = Add(runner, new RigidBody { IsKinematic = kinematic, FreezeRotation = true });
        ContactLog? groundLog = null;
        if (kinematic)
        {
            // Carried through the hurdle by its move target alone.
            Add(runner, new Scripted { WhenFixed = _ => body.MovePosition(body.Position + new Vector3(0f, 0f, 5f * Time.FixedDeltaTime)) });
        }
        else
        {
            // The runner's own step: forward speed, steering through the move target.
            groundLog = Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 40f)).GetComponent<ContactLog>();
            // Counts fixed steps to steer 20 steps one way and 20 back, a sway that stays narrower
            // than the hurdle.
            var step = 0;
            Add(runner, new Scripted
            {
                WhenFixed = _ =>
                {
                    // Set anew in each step, so the runner keeps pressing against the hurdle after
                    // the hit. The contact must still be reported just once.
                    body.Velocity = new Vector3(0f, 0f, 5f);
                    var p = body.Position;
                    var steer = (step++ % 40) < 20 ? 0.02f : -0.02f;
                    // Y and Z are passed back unchanged, so the target steers sideways while
                    // forward motion comes from the velocity.
                    body.MovePosition(new Vector3(Math.Clamp(p.X + steer, -0.6f, 0.6f), p.Y, p.Z));
                },
            });
        }

        Host.RunFor(1.5);

        Assert.Equal(1, runnerLog.Count("collision:Hurdle"));
        Assert.Equal(["collision:Runner"], hurdle.GetComponent<ContactLog>()!.Lines);
        var hit = runnerLog.Collisions.Single(c => c.SceneObject == hurdle);
        Assert.Equal("Hurdle", hit.SceneObject.Tag);
        // The hurdle reaches from z = 2.85 to 3.15; the range allows for the point lying a little
        // inside either shape.
        Assert.InRange(hit.Point.Z, 2.5f, 3.2f);
        // Close to the runner's 5 m/s, so the value has to describe the speed of approach and not
        // what is left after the hit.
        Assert.InRange(hit.RelativeVelocity.Z, 4.5f, 5.5f);
        if (kinematic)
        {
            // At 5 m/s for 1.5 s the body travels about 7.5 m, far past the hurdle: contact is
            // reported but does not hold it back.
            Assert.True(runner.Transform.Position.Z > 4f, "a kinematic body is not stopped");
        }
        else
        {
            // The front face at 2.85 less the capsule's radius of 0.25 stops the runner's centre
            // near 2.6.
            Assert.InRange(runner.Transform.Position.Z, 2.3f, 2.65f);
            // The dot product of two unit quaternions is 1 when they are the same turn, so a value
            // this close to 1 means no visible rotation.
            Assert.True(Quaternion.Dot(Quaternion.Identity, runner.Transform.Rotation) > 0.99999f, "a frozen body was turned by the hit");
            Assert.Equal(1, runnerLog.Count("collision:Ground"));
            Assert.Equal(["collision:Runner"], groundLog!.Lines);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_reports_each_entry_once_on_both_sides_and_again_after_leaving(bool triggerOnMover)
    {
        // Exactly one side is the trigger: the gate in one case, the pickup in the other. The
        // expected lines are the same for both.
        var gate = Solid("Gate", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 0.5f), trigger: !triggerOnMover);
        var mover = new SceneObject("Mover");
        // The body sits on the parent and the collider on the child, so the test can see which of
        // the two objects hears the contact.
        Add(mover, new RigidBody { IsKinematic = true });
        var pickup = Child(mover, "Pickup");
        Add(pickup, new BoxCollider { Size = new Vector3(0.4f), IsTrigger = triggerOnMover });
        var pickupLog = Add(pickup, new ContactLog());
        var moverLog = Add(mover, new ContactLog());
        var gateLog = gate.GetComponent<ContactLog>()!;

        // Jumps the mover by its transform, then gives the physics time to notice the new pose.
        void PlaceAt(float z, double seconds)
        {
            mover.Transform.Position = new Vector3(0f, 0f, z);
            Host.RunFor(seconds);
        }

        PlaceAt(0f, 0.2);
        PlaceAt(5f, 0.5);
        Assert.Equal(["trigger:Gate"], pickupLog.Lines);
        // The object that holds the body hears of contacts made by its child's collider, while the
        // gate is told the name of the collider's own object.
        Assert.Equal(["trigger:Gate"], moverLog.Lines);
        Assert.Equal(["trigger:Pickup"], gateLog.Lines);

        // The gate's half depth of 0.25 and the pickup's 0.2 overlap while the centres are less
        // than 0.45 apart. A shift of 0.1 stays inside, so it must not count as a new entry.
        PlaceAt(5.1f, 0.2);
        PlaceAt(0f, 0.2);
        Assert.Single(gateLog.Lines);

        // Back inside after a full exit, which makes this a second meeting with its own line on
        // both sides.
        PlaceAt(4.9f, 0.2);
        Assert.Equal(["trigger:Pickup", "trigger:Pickup"], gateLog.Lines);
        Assert.Equal(2, pickupLog.Count("trigger:Gate"));
    }

    [Fact]
    public void Collider_on_a_child_moves_with_its_body_and_with_its_own_local_pose()
    {
        var right = Solid("Right", new Vector3(2f, 0f, 0f), new Vector3(0.5f), trigger: true).GetComponent<ContactLog>()!;
        var left = Solid("Left", new Vector3(-2f, 0f, 0f), new Vector3(0.5f), trigger: true).GetComponent<ContactLog>()!;
        var arm = new SceneObject("Arm");
        Add(arm, new RigidBody { IsKinematic = true });
        var fist = Child(arm, "Fist");
        fist.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        Add(fist, new BoxCollider { Size = new Vector3(0.2f) });

        Host.RunFor(0.1);
        Assert.Equal((1, 0), (right.Lines.Count, left.Lines.Count));

        // Moves the child while its body stays put, so the collider's place relative to the body
        // has to be read again.
        fist.Transform.LocalPosition = new Vector3(-2f, 0f, 0f);
        Host.RunFor(0.1);
        Assert.Equal((1, 1), (right.Lines.Count, left.Lines.Count));

        // Turning the body half round carries the fist back to the right.
        arm.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
        Host.RunFor(0.1);
        // The half turn takes the fist's local (-2, 0, 0) to (2, 0, 0) in the world: a second
        // entry on the right and none on the left.
        Assert.Equal((2, 1), (right.Lines.Count, left.Lines.Count));
        // The arm has the one RigidBody; neither the fist's collider nor the two static gates
        // count as bodies.
        Assert.Equal(1, PhysicsWorld.Instance.BodyCount);
    }

    /// <summary>
    /// At 45 m/s the object moves 0.75 m per sixtieth of a second, while gate and sphere together
    /// span just 0.3 m. It can jump clean over a gate between two frames, so checking its positions
    /// alone would miss some.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f)]
    [InlineData(45f, 0.2f)]
    public void Small_object_moved_by_its_transform_every_frame_enters_each_thin_trigger_on_its_path_once(float speed, float thickness)
    {
        // Gates at uneven spacing, so no frame rhythm lines the object up with all of them.
        float[] gates = [3f, 4.3f, 5.7f, 6.2f, 7.9f];
        var targets = gates.Select((z, i) => Solid($"Target{i}", new Vector3(0f, 1f, z), new Vector3(1f, 1f, thickness), trigger: true)).ToArray();
        var weapon = new SceneObject("Weapon");
        weapon.Transform.Position = new Vector3(0f, 1f, 0f);
        Add(weapon, new SphereCollider { Radius = 0.05f });
        Add(weapon, new RigidBody { IsKinematic = true });
        var weaponLog = Add(weapon, new ContactLog());
        // Moves in the frame update and not in the fixed step, so the physics sees a transform
        // that has jumped by a frame's travel.
        Add(weapon, new Scripted { WhenUpdated = s => s.Transform.Position += new Vector3(0f, 0f, speed * Time.DeltaTime) });

        Host.RunUntil(() => weapon.Transform.Position.Z > 10f, 5);

        // The gates are listed by rising z, so equality also demands that entries arrive in the
        // order of travel.
        Assert.Equal(targets.Select(t => $"trigger:{t.Name}"), weaponLog.Lines);
        Assert.All(targets, t => Assert.Equal(["trigger:Weapon"], t.GetComponent<ContactLog>()!.Lines));
    }

    /// <summary>
    /// Each row should add 1 m/s to a body of mass 2. The force gives 100 × 0.02 / 2, the impulse 2
    /// / 2, and the velocity change is applied as it is, without regard to mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 100f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Forces_change_velocity_by_their_mode_and_velocity_carries_the_body(ForceMode mode, float amount)
    {
        var puck = Solid("Puck", Vector3.Zero, Vector3.One);
        var body = Add(puck, new RigidBody { Mass = 2f, UseGravity = false });
        // A frame as long as the fixed step gives one physics step per frame, so the force acts
        // for exactly one step.
        var host = new Hosting.HeadlessHost(Time.FixedDeltaTime);
        host.Step();

        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        host.Step();
        Assert.Equal(1f, body.Velocity.X, 0.02f);

        body.Velocity = new Vector3(0f, 0f, 5f);
        host.Step(50);
        Assert.Equal(5f, body.Velocity.Z, 0.05f);
        // Fifty steps of 0.02 s make one second, so 5 m/s carries the puck 5 m.
        Assert.InRange(puck.Transform.Position.Z, 4.9f, 5.1f);
    }

    [Theory]
    [InlineData(RigidBody.DefaultSleepThreshold, true)]
    [InlineData(0f, false)]
    public void Resting_body_sleeps_unless_its_threshold_is_zero(float threshold, bool sleeps)
    {
        Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        // Placed at its resting height, so it has no fall to settle from and the four seconds go
        // to falling asleep.
        var body = Add(Solid("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One), new RigidBody { SleepThreshold = threshold });

        Host.RunFor(4);

        Assert.Equal(sleeps, body.IsSleeping);
    }

    [Fact]
    public void Bodies_and_colliders_take_part_only_while_enabled_on_active_objects()
    {
        var crate = Solid("Crate", Vector3.Zero, Vector3.One);
        var body = Add(crate, new RigidBody());
        var world = PhysicsWorld.Instance;
        // Read without a step in between: adding the components is enough to enter them in the
        // world.
        Assert.Equal((1, 1), (world.BodyCount, world.ColliderCount));

        crate.SetActive(false);
        Assert.Equal((0, 0), (world.BodyCount, world.ColliderCount));
        crate.SetActive(true);
        body.Enabled = false;
        // Disabling the body leaves its collider in the world, which then counts on its own.
        Assert.Equal((0, 1), (world.BodyCount, world.ColliderCount));
        body.Enabled = true;
        Engine.Destroy(crate);
        // Destroy takes effect during the step, so the counts are read after it.
        Host.Step();
        Assert.Equal((0, 0), (world.BodyCount, world.ColliderCount));

        SceneManager.Register("Yard", _ => Solid("Fence", Vector3.Zero, Vector3.One));
        SceneManager.LoadSceneNow("Yard");
        Assert.Equal(1, world.ColliderCount);
        SceneManager.Register("Empty", _ => { });
        // Loading another scene destroys the fence, and its collider must leave the world with it.
        SceneManager.LoadSceneNow("Empty");
        Assert.Equal(0, world.ColliderCount);

        Engine.Reset();
        // Asked before Instance is read, because reading Instance brings a world into being again.
        Assert.Null(Engine.GetSystem<PhysicsWorld>());
        Assert.NotSame(world, PhysicsWorld.Instance);
    }

    [Fact]
    public void A_kinematic_body_carried_by_a_moving_body_keeps_its_place_on_it()
    {
        // A runner moving on its velocity carries a weapon (kinematic, trigger) in its hand.
        var runner = new SceneObject("Runner");
        Add(runner, new BoxCollider { Size = new Vector3(0.6f, 1.8f, 0.6f) });
        var body = Add(runner, new RigidBody { UseGravity = false, FreezeRotation = true });
        var hand = Child(runner, "Hand");
        hand.Transform.LocalPosition = new Vector3(0.4f, 1f, 0.2f);
        var weapon = Child(hand, "Weapon");
        Add(weapon, new BoxCollider { IsTrigger = true, Size = new Vector3(0.3f) });
        // A second body below the first: it must follow its parent although the physics handles it
        // as a body of its own.
        Add(weapon, new RigidBody { IsKinematic = true, UseGravity = false });

        Host.Step();
        body.Velocity = new Vector3(0f, 0f, 6f);
        Host.RunFor(2);

        Assert.True(runner.Transform.Position.Z > 10f);
        // The hand did not move relative to the runner, so any local offset here is drift gathered
        // over the run of about 12 m.
        Assert.True(Vector3.Distance(Vector3.Zero, weapon.Transform.LocalPosition) < 1e-4f, $"weapon drifted to {weapon.Transform.LocalPosition}");
        Assert.True(Vector3.Distance(hand.Transform.Position, weapon.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_collider_placed_or_moved_onto_a_resting_body_is_met_once_and_again_after_leaving(bool placedNew)
    {
        // A pick-up at rest (kinematic, trigger) that nothing has moved for a while.
        var pickUp = Solid("PickUp", new Vector3(0f, 1f, 5f), Vector3.One, trigger: true);
        Add(pickUp, new RigidBody { IsKinematic = true, UseGravity = false });
        // In one case the block does not exist yet; in the other it waits 15 m away, so moving a
        // known collider is tested as well as adding one.
        var block = placedNew ? null : Solid("Block", new Vector3(0f, 1f, 20f), Vector3.One);
        // Lets the pick-up come to rest first, so the block's arrival has to be noticed without
        // any movement of the body.
        Host.RunFor(1);

        if (block == null)
        {
            block = Solid("Block", new Vector3(0.3f, 1f, 5f), Vector3.One);
        }
        else
        {
            block.Transform.Position = new Vector3(0.3f, 1f, 5f);
        }

        Host.RunFor(0.5);
        var log = pickUp.GetComponent<ContactLog>()!;
        Assert.Equal(["trigger:Block"], log.Lines);
        Assert.Equal(["trigger:PickUp"], block.GetComponent<ContactLog>()!.Lines);

        // Both boxes are 1 m wide, so centres 3 m apart leave a clear gap and end the contact.
        block.Transform.Position = new Vector3(3f, 1f, 5f);
        Host.RunFor(0.2);
        // Comes back from the other side of the centre, overlapping again, and must be reported as
        // a new meeting.
        block.Transform.Position = new Vector3(-0.3f, 1f, 5f);
        Host.RunFor(0.2);
        Assert.Equal(["trigger:Block", "trigger:Block"], log.Lines);
    }

    [Fact]
    public void A_touching_collider_shrunk_clear_of_its_partner_lets_go_and_touches_again_when_grown()
    {
        Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        // Two metres high and centred at 1, its lower face lies exactly on the ground's surface.
        var volume = Solid("Volume", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), trigger: true);
        Add(volume, new RigidBody { IsKinematic = true, UseGravity = false });
        var box = volume.GetComponent<BoxCollider>()!;
        var log = volume.GetComponent<ContactLog>()!;
        Host.RunFor(0.5);
        Assert.Equal(["trigger:Ground"], log.Lines);
        Assert.Equal(1, PhysicsWorld.Instance.TouchingPairCount);

        // Halving the height about the same centre lifts the lower face to 0.5, clear of the
        // ground, although the object itself has not moved.
        box.Size = new Vector3(1f, 1f, 1f);
        Host.RunFor(0.5);
        Assert.Equal(0, PhysicsWorld.Instance.TouchingPairCount);

        // Growing back restores the first pose, so a second entry proves that the pair had really
        // been let go.
        box.Size = new Vector3(1f, 2f, 1f);
        Host.RunFor(0.5);
        Assert.Equal(["trigger:Ground", "trigger:Ground"], log.Lines);
        Assert.Equal(1, PhysicsWorld.Instance.TouchingPairCount);
    }

    [Fact]
    public void A_pile_with_more_overlapping_pairs_than_a_new_world_has_room_for_still_lands_every_box()
    {
        var world = PhysicsWorld.Instance;
        var room = world.PairTableUse.Slots;
        // Guards the test's own premise: if a new world started with a large table, the pile might
        // fit and the growth would go untested.
        Assert.True(room < 1024, $"a new world's pair table has {room} slots");

        Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            // Loose stacks of four: every box overlaps the boxes around it in the broad phase.
            var box = Solid($"Box{i}", new Vector3((i % 10) * 0.9f - 4f, 0.6f + ((i / 10) * 1.05f), 0f), new Vector3(0.8f));
            Add(box, new RigidBody());
            boxes.Add(box);
        }

        Host.RunFor(4);

        // Shows that growth took place during the run, so the landing checks below cover pairs
        // carried over into the larger table.
        Assert.True(world.PairTableUse.Slots > room, $"the table did not grow past {room} slots for {world.PairTableUse.Pairs} pairs");
        foreach (var box in boxes)
        {
            var y = box.Transform.Position.Y;
            // A box lying on the ground has its centre at 0.4 and the top layer starts at 3.75, so
            // the bounds catch boxes that fell through or were thrown upwards.
            Assert.True(y is > 0.3f and < 3.8f, $"{box.Name} ended at height {y}");
            Assert.NotEmpty(box.GetComponent<ContactLog>()!.Lines);
        }

        Assert.Contains(boxes, b => b.GetComponent<ContactLog>()!.Lines.Contains("collision:Ground"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_growing_in_place_keeps_its_contacts_meets_what_it_grows_into_and_allocates_nothing(bool onBody)
    {
        // A weapon growing in the hand: the volume grows while it stands on the floor.
        var volume = Solid("Volume", new Vector3(0f, 0.5f, 0f), Vector3.One, trigger: true);
        var floor = Solid("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var post = Solid("Post", new Vector3(1.6f, 0.5f, 0f), new Vector3(0.5f, 1f, 0.5f));
        // The body sits either on the growing volume or on the two things it meets, so growth is
        // tested on a moving collider and on a static one.
        foreach (var o in onBody ? new[] { volume } : [floor, post])
        {
            Add(o, new RigidBody { IsKinematic = true, UseGravity = false });
        }

        var log = volume.GetComponent<ContactLog>()!;
        Host.RunFor(0.2);
        Assert.Equal(["trigger:Floor"], log.Lines);

        var grown = 0L;
        for (var i = 1; i <= 12; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var lines = log.Lines.Count;
            // Half the width is 0.5 + 0.1 × i, and the post's near face is at 1.35, so the volume
            // reaches it at i = 9 with 1.4. The height stays at 1, which keeps the lower face on
            // the floor throughout.
            volume.Transform.LocalScale = new Vector3(1f + (0.2f * i), 1f, 1f + (0.2f * i));
            Host.Step();

            // Counted from the third growth on, in steps without an entry (the log's own line allocates).
            grown += i > 2 && log.Lines.Count == lines ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
        }

        Host.RunFor(0.2);
        // The floor appears once, so resizing in place did not end and restart the contact that
        // was already there.
        Assert.Equal(["trigger:Floor", "trigger:Post"], log.Lines);
        Assert.Equal(0, grown);
    }

    [Fact]
    public void Boxes_made_again_and_again_in_play_land_each_time_on_the_solver_bodies_of_the_last_ones()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Add(ground, new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
        var world = PhysicsWorld.Instance;
        var made = 0;
        for (var round = 0; round < 7; round++)
        {
            // A burst wall's cubes: new objects each time, falling and piling on the ground.
            var boxes = new List<SceneObject>();
            for (var i = 0; i < 6; i++)
            {
                var box = new SceneObject($"Box{i}");
                box.Transform.Position = new Vector3((i % 3) * 0.5f, 0.5f + ((i / 3) * 0.6f), 0f);
                Add(box, new BoxCollider { Size = new Vector3(0.45f) });
                Add(box, new RigidBody { Mass = 0.3f }).Velocity = new Vector3(0f, 0f, 2f);
                boxes.Add(box);
            }

            Host.RunFor(2);
            // Noted after the second pile. Five more piles follow, and the final check demands
            // that none of them raised the number.
            made = round == 1 ? world.SolverBodiesMade : made;
            // A box on the ground has its centre near 0.225 and one lying on another near 0.675;
            // the range takes in both.
            Assert.All(boxes, b => Assert.True(b.Transform.Position.Y is > 0.15f and < 0.9f, $"round {round}: {b.Name} stopped at {b.Transform.Position}"));
            foreach (var box in boxes)
            {
                Engine.Destroy(box);
            }

            // Lets the destruction take effect, so the solver bodies are free again before the
            // next round makes its boxes.
            Host.Step();
        }

        // From the third pile on every body is made from a kept solver body, whose contact lists
        // have room already (the bench's running frames show what that saves).
        Assert.Equal(made, world.SolverBodiesMade);
    }

    [Fact]
    public void A_new_world_takes_a_pile_of_boxes_touching_the_ground_and_each_other_without_allocating()
    {
        // The first pile runs the code once; the second is measured, in a world as new as the first.
        Pile();
        // Drops the world used so far, so the second pile cannot profit from lists that the first
        // one has grown.
        Engine.Reset();
        Assert.Equal(0, Pile());

        long Pile()
        {
            // More contacts at once than a level holds: twenty boxes on the ground, each pressed
            // against its neighbours, and a second layer on them.
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            Add(ground, new BoxCollider { Size = new Vector3(20f, 1f, 20f) });
            var boxes = new List<SceneObject>();
            for (var i = 0; i < 30; i++)
            {
                var box = new SceneObject($"Box{i}");
                var layer = i / 20;
                // Twenty boxes form a grid of 5 by 4 at 0.49 spacing, so boxes 0.5 wide overlap
                // their neighbours by 0.01. The other ten lie one layer up, shifted by 0.25 to
                // rest across several. The integer division by 5 gives the row: box 27 has 7 / 5 =
                // 1, so z = 0.49 + 0.25 = 0.74.
                box.Transform.Position = new Vector3(((i % 5) * 0.49f) + (layer * 0.25f), 0.25f + (layer * 0.5f), ((i % 20) / 5 * 0.49f) + (layer * 0.25f));
                Add(box, new BoxCollider { Size = new Vector3(0.5f) });
                Add(box, new RigidBody());
                boxes.Add(box);
            }

            // Starts after the objects are built, so the count holds what the simulation allocates
            // and not the scene's own objects.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFor(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(boxes, b => Assert.True(b.Transform.Position.Y is > 0.2f and < 0.8f, $"{b.Name} ended at {b.Transform.Position}"));
            // Makes sure the pile is as crowded as intended; with few contacts, a result of zero
            // bytes would say little.
            Assert.True(PhysicsWorld.Instance.TouchingPairCount > 40, $"only {PhysicsWorld.Instance.TouchingPairCount} pairs touch");
            return bytes;
        }
    }

    /// <summary>
    /// Makes an object with a collider and a ContactLog but no body, which leaves it static unless
    /// the caller adds a RigidBody. For a sphere, size.X is taken as the diameter and the other two
    /// parts are ignored.
    /// </summary>
    private static SceneObject Solid(string name, Vector3 position, Vector3 size, bool trigger = false, bool sphere = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (sphere)
        {
            Add(o, new SphereCollider { Radius = size.X * 0.5f, IsTrigger = trigger });
        }
        else
        {
            Add(o, new BoxCollider { Size = size, IsTrigger = trigger });
        }

        Add(o, new ContactLog());
        return o;
    }
}
