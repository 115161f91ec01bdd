/*
 * Builds the running track and fills it with random content when its components start.
 * Path_Manager chains patch templates along z, placing each against the floor of the one before.
 * Weapons_Patch, Hurdle_Patch and Destination_Hurdle each draw from GameRandom in OnStart and
 * instantiate templates at their spawn points, while Destination_Wall waits for the runner's
 * trigger entry. The right weapon kind comes from Game_Manager, and static fields carry the weapon
 * total and the used hurdle kinds from one patch to the next.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Physics;
using ArmoryDash.Platform.Rendering;

namespace RunnerGame;

/// <summary>Lays the track end to end along +z: start, (weapons, hurdle) × track length, wall, boss.</summary>
public sealed class Path_Manager : Component
{
    public Template? startPatch;
    public Template? weaponsPatch;
    public Template? hurdlePatch;
    public Template? wallPatch;
    public Template? bossPatch;
    public Transform? spawnInitiater;

    /// <summary>The patches laid by <see cref="BuildPath"/>, in track order.</summary>
    public List<SceneObject> Patches { get; } = [];

    protected override void OnStart() => BuildPath();

    public void BuildPath()
    {
        if (startPatch == null || Game_Manager.instance == null)
        {
            return;
        }

        var at = spawnInitiater ?? Transform;
        var previous = startPatch.Instantiate(Transform, at.Position, at.Rotation);

        Patches.Add(previous);
        // Zero pairs is valid: the wall then follows the start patch directly.
        var pairs = Game_Manager.instance.trackLenrgth;
        for (var i = 0; i < pairs; i++)
        {
            previous = Append(weaponsPatch, previous);
            previous = Append(hurdlePatch, previous);
        }

        previous = Append(wallPatch, previous);
        Append(bossPatch, previous);
    }

    /// <summary>The floor of a patch: the renderer of its first child.</summary>
    public static Bounds FloorBounds(SceneObject patch)
    {
        // The first child has to be the floor, because its renderer decides where the next patch
        // begins. Without a child or renderer, the bounds are built from the patch's position
        // alone.
        var floor = patch.Transform.ChildCount > 0 ? patch.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>() : null;
        return floor?.WorldBounds ?? new Bounds(patch.Transform.Position, patch.Transform.Position);
    }

    private SceneObject Append(Template? template, SceneObject previous)
    {
        if (template == null)
        {
            // Handing back the unchanged predecessor lets the next patch close up, so a missing
            // template leaves no gap.
            return previous;
        }

        // Aligns the new floor's near edge with the previous floor's far edge. If the previous
        // floor ends at 30 and the template's floor spans -10 to 10, z is 40 and the new floor
        // starts at 30.
        var z = FloorBounds(previous).Max.Z - FloorBounds(template.Root).Min.Z;
        var patch = template.Instantiate(Transform, new Vector3(0, 0, z), Quaternion.Identity);
        Patches.Add(patch);
        return patch;
    }
}

/// <summary>Weapon pick-ups on three lanes, tagged right ("PlayerWeapon") or wrong ("Weapon").</summary>
public sealed class Weapons_Patch : Component
{
    /// <summary>
    /// Static, so right weapons from all patches add up here; this class only increments it.
    /// </summary>
    public static int totalWeapons;

    public List<Transform> rightSpawnList = [];
    public List<Transform> midSpawnList = [];
    public List<Transform> leftSpawnList = [];
    public List<int> indexList = [];
    public List<int> checkList = [];
    public List<Template> weaponList = [];

    protected override void OnStart()
    {
        indexList = [];
        checkList = [];
        if (GameRandom.Range(0, 2) == 0)
        {
            SingleRowPatch();
        }
        else
        {
            MultipleRowPatch();
        }
    }

    /// <summary>
    /// Gives each lane a single kind, one of the three being the right one. The draw needs at least
    /// three templates in weaponList, or the first loop cannot finish.
    /// </summary>
    public void SingleRowPatch()
    {
        var w = RightIndex;
        while (indexList.Count <= 1)
        {
            var a = GameRandom.Range(0, weaponList.Count);
            if (a != w && !indexList.Contains(a))
            {
                indexList.Add(a);
            }
        }

        // The right kind goes in last, so indexList holds two distinct wrong kinds at 0 and 1 and
        // the right one at 2. Drawing slot 2 first, for example, puts the right weapon on the
        // right lane.
        indexList.Add(w);

        var i = GameRandom.Range(0, 3);
        checkList.Add(i);
        PlaceAll(indexList[i], rightSpawnList, 0, rightSpawnList.Count);

        do
        {
            i = GameRandom.Range(0, 3);
        }
        while (checkList.Contains(i));

        checkList.Add(i);
        PlaceAll(indexList[i], midSpawnList, 0, midSpawnList.Count);

        do
        {
            i = GameRandom.Range(0, 3);
        }
        while (checkList.Contains(i));

        // Two slots are already in checkList, so this draw can only end on the remaining one and
        // need not be recorded.
        PlaceAll(indexList[i], leftSpawnList, 0, leftSpawnList.Count);
    }

    /// <summary>
    /// Puts the right kind on half of every lane and a different wrong kind on the other half. That
    /// takes four distinct kinds, so weaponList needs at least four entries for the draws to end.
    /// </summary>
    public void MultipleRowPatch()
    {
        var w = RightIndex;
        var n = leftSpawnList.Count;
        // The left lane's point count sets the split for all three lanes. With 5 points h is 2,
        // giving halves of 2 and 3.
        var h = n / 2;
        var pair = new List<int> { w };

        int a;
        do
        {
            a = GameRandom.Range(0, weaponList.Count);
        }
        while (a == w);

        indexList.Add(a);
        pair.Add(a);
        PlaceHalves(pair, rightSpawnList, h, n);
        // Drops only the wrong kind; the right one stays at index 0 for the next lane.
        pair.RemoveAt(1);

        int b;
        do
        {
            b = GameRandom.Range(0, weaponList.Count);
        }
        while (b == w || indexList.Contains(b));

        indexList.Add(b);
        pair.Add(b);
        PlaceHalves(pair, midSpawnList, h, n);
        pair.RemoveAt(1);

        int c;
        do
        {
            c = GameRandom.Range(0, weaponList.Count);
        }
        while (c == w || indexList.Contains(c));

        pair.Add(c);
        PlaceHalves(pair, leftSpawnList, h, n);
    }

    /// <summary>
    /// Falls back to kind 0 when there is no game manager.
    /// </summary>
    private static int RightIndex => Game_Manager.instance?.randomWeaponIndex ?? 0;

    private void PlaceHalves(List<int> pair, List<Transform> lane, int h, int n)
    {
        var i1 = GameRandom.Range(0, 2);
        int i2;
        do
        {
            // With two possible values, redrawing until they differ yields the other index, so the
            // halves never share a kind.
            i2 = GameRandom.Range(0, 2);
        }
        while (i2 == i1);

        PlaceAll(pair[i1], lane, 0, h);
        PlaceAll(pair[i2], lane, h, n);
    }

    private void PlaceAll(int kind, List<Transform> lane, int from, int to)
    {
        // The second bound cuts off lanes that have fewer points than the left one.
        for (var p = from; p < to && p < lane.Count; p++)
        {
            Place(kind, lane[p]);
        }
    }

    private void Place(int kind, Transform point)
    {
        var weapon = weaponList[kind].Instantiate(Transform, point.Position, point.Rotation);
        if (kind == RightIndex)
        {
            weapon.Tag = "PlayerWeapon";
            totalWeapons++;
        }
        else
        {
            weapon.Tag = "Weapon";
        }
    }
}

/// <summary>One hurdle per patch; kinds do not repeat until every kind was used.</summary>
public sealed class Hurdle_Patch : Component
{
    /// <summary>
    /// Shared by all hurdle patches and kept in step with hurdlesCounter: both grow by one per
    /// hurdle and are reset together.
    /// </summary>
    public static List<int> addedHurdlesindexList = [];
    public static int hurdlesCounter;

    public Transform? spawnPoint;
    public List<Template> hurdlesList = [];
    public int randomHurdleIndex;

    protected override void OnStart()
    {
        if (hurdlesList.Count == 0)
        {
            return;
        }

        // Once all kinds are used a new round must start here, since the redraw loop in
        // InstantiateHurdles would find no free index.
        if (hurdlesCounter == hurdlesList.Count)
        {
            ReInstantiateHurdleList();
        }
        else
        {
            InstantiateHurdles();
        }
    }

    public void ReInstantiateHurdleList()
    {
        addedHurdlesindexList.Clear();
        hurdlesCounter = 0;
        InstantiateFirstHurdle();
    }

    public void InstantiateFirstHurdle()
    {
        // The list was just cleared, so any index is allowed, even the one that ended the previous
        // round.
        randomHurdleIndex = GameRandom.Range(0, hurdlesList.Count);
        Place();
        addedHurdlesindexList.Add(randomHurdleIndex);
        hurdlesCounter++;
    }

    public void InstantiateHurdles()
    {
        do
        {
            randomHurdleIndex = GameRandom.Range(0, hurdlesList.Count);
        }
        while (addedHurdlesindexList.Contains(randomHurdleIndex));

        addedHurdlesindexList.Add(randomHurdleIndex);
        Place();
        hurdlesCounter++;
    }

    private void Place()
    {
        var at = spawnPoint ?? Transform;
        hurdlesList[randomHurdleIndex].Instantiate(at, at.Position, at.Rotation);
    }
}

/// <summary>The row of walls before the boss; exactly one is breakable.</summary>
public sealed class Destination_Hurdle : Component
{
    public List<Transform> wallSpawnPoints = [];
    public Template? wall;
    public Template? playerWall;

    protected override void OnStart()
    {
        if (wallSpawnPoints.Count == 0 || wall == null || playerWall == null)
        {
            return;
        }

        // Drawn once before the loop, so a single index gets playerWall.
        var a = GameRandom.Range(0, wallSpawnPoints.Count);
        var parent = Transform.Parent;
        for (var i = 0; i < wallSpawnPoints.Count; i++)
        {
            var point = wallSpawnPoints[i];
            (i == a ? playerWall : wall).Instantiate(parent, point.Position, point.Rotation);
        }
    }
}

/// <summary>The breakable wall: its cubes start kinematic and scatter when the runner enters.</summary>
public sealed class Destination_Wall : Component
{
    public List<SceneObject> cubesList = [];
    public List<RigidBody> cubeRigidbody = [];

    protected override void OnStart()
    {
        // Rebuilt from cubesList; cubes without a rigid body are left out.
        cubeRigidbody = [];
        foreach (var cube in cubesList)
        {
            var body = cube.GetComponent<RigidBody>();
            if (body != null)
            {
                cubeRigidbody.Add(body);
            }
        }
    }

    protected override void OnTriggerEntry(Collider other)
    {
        if (other.SceneObject.Tag != "Player")
        {
            return;
        }

        var burst = false;
        foreach (var body in cubeRigidbody)
        {
            if (!body.IsDestroyed)
            {
                // Must be read before the next line clears it. On a later entry the bodies are no
                // longer kinematic, so burst stays false and no second event is raised.
                burst |= body.IsKinematic;
                body.IsKinematic = false;
            }
        }

        // Only the entry that actually released the cubes is a burst worth answering.
        if (burst)
        {
            Run_Events.Raise(RunEvent.WallBurst, Transform.Position + new System.Numerics.Vector3(0, 1f, 0));
        }
    }
}
