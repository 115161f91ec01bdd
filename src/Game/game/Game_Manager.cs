using System.Globalization;
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using BrindleInteractive.Tamrack;

namespace RunnerGame;

/// <summary>
/// The manager of one run: track length from the saved level, this run's weapon in the runner's
/// hand, the track builder, the run's score with its pick-up and hurdle penalties, the held
/// weapon's growth, and the result at the monster. Reports the score, a loss or a win to the kit.
/// </summary>
public sealed class Game_Manager : Component
{
    // Made with the component: the first delayed call in play then makes no delegate.
    private readonly Action<Component> _endWrongWeaponWarning = static c => ((Game_Manager)c).EndWrongWeaponWarning();

    public static Game_Manager? instance;

    public Player_Controller? playerController;
    public Player_Movement? playerMovement;
    public Camera_Controller? cameraControllerObject;
    public SceneObject? player;
    public List<Template> monsters = [];
    public Template? pathManager;
    public SceneObject? monsterPatch;
    public SceneObject? tapToPlay;
    public SceneObject? enemyHealthBar;
    public Transform? weaponSpawnPoint;
    public Transform? weaponHoldSpawner;
    public Transform? initialThrowPos;
    public Vector3 maxWeaponScale;
    public Vector3 minWeaponScale;
    public List<Template> weaponList = [];
    public SceneObject? tempWeapon;
    public int randomWeaponIndex;
    public float maxWeaponSize;
    public float minWeaponSize;
    public int currentLevel;
    public int trackLenrgth;
    public int itemsCollected;
    public int playerPercentage;
    public bool wrongWeaponInteract = true;
    public int score = 1;
    public int wrongWeaponPenalty = 1;
    public int hurdleCollisionPenalty = 3;
    public Transform? monsterPosition;
    public MeshRenderer? weaponRenderer;

    /// <summary>The hurdle of the last hit; a revived run goes on without it.</summary>
    public SceneObject? lastHurdle;

    // The counters of the last lost run, kept for a revive; the one record is reused from loss to loss.
    private readonly LostRun _lostRunRecord = new();
    private LostRun? _lostRun;

    protected override void OnCreate()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
        }

        Time.TargetFrameRate = 60;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStart()
    {
        // A run left before its end (restart or back to the menu from the pause dialogue) never
        // reached the point where its counters are cleared: this run counts its own track only.
        itemsCollected = 0;
        NullingData();
        PreparePercentageLines();
        ReserveDelayedCalls(1); // the end of a wrong pick-up's tint
        enemyHealthBar?.SetActive(false);

        // The bar comes alive only when it is shown at the result: its delayed steps (one books the next) get room now.
        enemyHealthBar?.GetComponent<HealthBar>()?.ReserveDelayedCalls(2);
        playerController = player?.GetComponent<Player_Controller>();
        playerMovement = player?.GetComponent<Player_Movement>();
        cameraControllerObject = Camera_Controller.instance;

        maxWeaponScale = new Vector3(3, 3, 3);
        maxWeaponSize = maxWeaponScale.Length();
        minWeaponScale = new Vector3(1, 1, 1);
        minWeaponSize = minWeaponScale.Length();

        currentLevel = SaveData.Instance?.Level ?? 1;
        trackLenrgth = TrackLengthFor(currentLevel);
        randomWeaponIndex = GameRandom.Range(0, weaponList.Count);

        if (weaponSpawnPoint != null && weaponList.Count > 0)
        {
            tempWeapon = weaponList[randomWeaponIndex].Instantiate(weaponSpawnPoint, weaponSpawnPoint.Position, weaponSpawnPoint.Rotation);
            weaponRenderer = tempWeapon.GetComponentInChildren<MeshRenderer>(includeInactive: true);

            tempWeapon.Tag = "AttckWeapon";
        }

        pathManager?.Instantiate();
    }

    /// <summary>Pairs of weapons and hurdle patches for a level: 1–2 up to level 4, 1–3 to level 9, then 2–3.</summary>
    public static int TrackLengthFor(int level) => level switch
    {
        <= 4 => GameRandom.Range(1, 3),
        <= 9 => GameRandom.Range(1, 4),
        _ => GameRandom.Range(2, 4),
    };

    public void ScoreUp()
    {
        score++;
        ReportScore();
        if (tempWeapon != null && tempWeapon.Transform.LocalScale.Length() < maxWeaponSize)
        {
            tempWeapon.Transform.LocalScale += new Vector3(0.1f);
        }
    }

    public void WrongWeaponCollision()
    {
        if (wrongWeaponInteract)
        {
            wrongWeaponInteract = false;
            SetWeaponTint(Color.Red);
            CallAfter(0.3f, _endWrongWeaponWarning, "WrongWeaponWarning");
        }

        score -= wrongWeaponPenalty;
        if (score <= 0)
        {
            score = 0;
        }
        else if (tempWeapon != null && tempWeapon.Transform.LocalScale.Length() > minWeaponSize)
        {
            tempWeapon.Transform.LocalScale -= new Vector3(0.1f);
        }

        ReportScore();
    }

    /// <summary>The red tint of a wrong pick-up is over: the weapon is white again and the next wrong pick-up warns again.</summary>
    private void EndWrongWeaponWarning()
    {
        SetWeaponTint(Color.White);
        wrongWeaponInteract = true;
    }

    public void HurdleCollision()
    {
        cameraControllerObject?.ShakeCamera();
        playerController?.PlayerFallen();
        score -= hurdleCollisionPenalty;
        if (score <= 0)
        {
            score = 0;
            ReportScore();
            if (playerController != null)
            {
                playerController.notRunning = true;
            }

            if (playerMovement != null)
            {
                playerMovement.canMove = false;
            }

            // The run's counters are kept aside first, so that a revive can go on with them.
            _lostRun = _lostRunRecord.Keep(Weapons_Patch.totalWeapons, Hurdle_Patch.hurdlesCounter, Hurdle_Patch.addedHurdlesindexList, lastHurdle);
            NullingData();
            GameManager.Instance.GC?.GameLoose();
            return;
        }

        ReportScore();
        if (tempWeapon != null && tempWeapon.Transform.LocalScale.Length() > minWeaponSize)
        {
            tempWeapon.Transform.LocalScale -= new Vector3(0.3f);
        }
    }

    public void PlayerProgress(Transform enemyPosition)
    {
        monsterPosition = enemyPosition;
        if (itemsCollected <= 0)
        {
            itemsCollected = 1;
        }

        playerPercentage = SharePercent(itemsCollected, Weapons_Patch.totalWeapons);
        Log.Info(PercentageLine(playerPercentage));
        MonsterStrikeStatus();
    }

    // The share log line of each whole percent, made once with the first run's scene.
    private static string[]? _percentageLines;

    private static string PercentageLine(int percent) =>
        percent is >= 0 and <= 100 && _percentageLines != null
            ? _percentageLines[percent]
            : "Percentage : " + percent.ToString(CultureInfo.InvariantCulture);

    private static void PreparePercentageLines()
    {
        if (_percentageLines != null)
        {
            return;
        }

        var lines = new string[101];
        for (var p = 0; p < lines.Length; p++)
        {
            lines[p] = "Percentage : " + p.ToString(CultureInfo.InvariantCulture);
        }

        _percentageLines = lines;
    }

    /// <summary>Collected share in whole percent, truncated; 0 when the track had no right weapons.</summary>
    public static int SharePercent(int collected, int total) => total == 0 ? 0 : collected * 100 / total;

    public void MonsterStrikeStatus()
    {
        var effects = monsterPatch?.GetComponent<Particles_Effect>();
        if (playerPercentage > 50)
        {
            Animation_Controller.instance?.MonsterDeath(Monster_Instantiation.randomIndex);
            if (effects != null && monsterPosition != null)
            {
                effects.PlayExplosionParticles(monsterPosition);
            }
        }
        else
        {
            Animation_Controller.instance?.MonsterHit(Monster_Instantiation.randomIndex);
            if (effects != null && monsterPosition != null)
            {
                effects.PlayStrikeParticles(monsterPosition);
            }
        }

        enemyHealthBar?.SetActive(true);
        Run_Events.Raise(playerPercentage > 50 ? RunEvent.MonsterDeath : RunEvent.MonsterHit, monsterPosition?.Position ?? Transform.Position);
        NullingData();
        GameManager.Instance.GC?.GameWin();
    }

    /// <summary>
    /// Continues the run that the last hurdle ended: the run's counters come back as they were at
    /// the loss (so the share of collected weapons stays right), the hurdle that ended it breaks
    /// away, the score is 1 and the runner stands up in its lane, waiting to run again. False when
    /// no run was lost since the last revive.
    /// </summary>
    public bool ContinueLostRun()
    {
        if (_lostRun is not { } lost)
        {
            return false;
        }

        _lostRun = null;
        Weapons_Patch.totalWeapons = lost.TotalWeapons;
        Hurdle_Patch.hurdlesCounter = lost.HurdlesCounter;
        Hurdle_Patch.addedHurdlesindexList.Clear();
        Hurdle_Patch.addedHurdlesindexList.AddRange(lost.HurdleIndices);
        if (lost.Hurdle != null && !lost.Hurdle.IsDestroyed)
        {
            lost.Hurdle.SetActive(false);
        }

        score = 1;
        ReportScore();
        Animation_Controller.instance?.IdleState();
        if (playerController != null)
        {
            playerController.notRunning = false;
            playerController.hurdleCollide = false;
            playerController.PlayerStop(true);
        }

        return true;
    }

    public static void NullingData()
    {
        Weapons_Patch.totalWeapons = 0;
        Hurdle_Patch.hurdlesCounter = 0;
        Hurdle_Patch.addedHurdlesindexList.Clear();
    }

    private sealed class LostRun
    {
        public int TotalWeapons { get; private set; }

        public int HurdlesCounter { get; private set; }

        // Room for a long run's hurdles, made with the level rather than in the frame of the loss.
        public List<int> HurdleIndices { get; } = new(64);

        public SceneObject? Hurdle { get; private set; }

        public LostRun Keep(int totalWeapons, int hurdlesCounter, List<int> hurdleIndices, SceneObject? hurdle)
        {
            TotalWeapons = totalWeapons;
            HurdlesCounter = hurdlesCounter;
            HurdleIndices.Clear();
            HurdleIndices.AddRange(hurdleIndices);
            Hurdle = hurdle;
            return this;
        }
    }

    private void ReportScore()
    {
        GameManager.Instance.Score = score;
        GameManager.Instance.GC?.UpdateScore();
    }

    private void SetWeaponTint(Color tint)
    {
        if (weaponRenderer != null && !weaponRenderer.IsDestroyed)
        {
            weaponRenderer.Tint = tint;
        }
    }
}
