using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Content;

/// <summary>
/// A bot for unattended sessions (--autoplay): it holds to run, steers toward the lane of right
/// weapons ahead and away from hurdles, with a reaction delay and mistakes so that runs end both
/// ways, and answers the win and loss dialogues after a pause.
/// </summary>
internal sealed class AutoPlayer : Component
{
    /// <summary>Turned on by the command line; the scene adds the bot only when it is set.</summary>
    public static bool Requested { get; set; }

    /// <summary>Chance per decision of picking a random lane instead of the best one.</summary>
    public float MistakeRate = 0.3f;

    public RunnerInput? Input;
    public TMR_GamePlay? GamePlay;
    public Transform? Runner;
    public Button? PlayButton;

    /// <summary>Real seconds the bot looks at a screen before it presses on.</summary>
    public float LookTime = 1.2f;

    private static readonly float[] Lanes = [-Armory.LaneSpacing, 0f, Armory.LaneSpacing];
    private float _screenSince = -1f;
    private Button? _modal;
    private object? _screen;

    private float _targetX;
    private float _nextDecision;
    private float _dialogueSince = -1f;
    private readonly List<SceneObject> _scratch = [];

    protected override void OnUpdate()
    {
        if (Input == null || GamePlay == null || Runner == null)
        {
            return;
        }

        // A modal dialogue of the platform (drawn on a canvas above the game) comes first; it is
        // looked for a few times a second, which is as fast as a person would notice it.
        if (Time.FrameCount % 15 == 0)
        {
            _modal = FindModalButton();
        }

        var modal = _modal != null && _modal.IsActiveAndEnabled ? _modal : null;
        if (modal != null)
        {
            if (Looked(modal))
            {
                modal.Click();
            }

            return;
        }

        if (PlayButton != null && PlayButton.IsActiveAndEnabled)
        {
            if (Looked(PlayButton))
            {
                PlayButton.Click();
            }

            return;
        }

        if (!GamePlay.IsActiveAndEnabled)
        {
            return;
        }

        if (AnswerDialogues())
        {
            Input.BotHeld = false;
            Input.BotSteer = 0f;
            return;
        }

        Input.BotHeld = true;
        if (Time.GameTime >= _nextDecision)
        {
            _nextDecision = Time.GameTime + GameRandom.Range(0.25f, 0.6f);
            _targetX = ChooseLane();
        }

        var dx = _targetX - Runner.Position.X;
        Input.BotSteer = MathF.Abs(dx) < 0.08f ? 0f : Math.Clamp(dx * 1.6f, -1.5f, 1.5f);
    }

    private float ChooseLane()
    {
        var here = Runner!.Position;
        if (GameRandom.Value < MistakeRate)
        {
            return Lanes[GameRandom.Range(0, 3)];
        }

        var best = 0f;
        var bestScore = float.MinValue;
        var roots = SceneManager.ActiveScene.RootObjects;
        foreach (var x in Lanes)
        {
            var score = 0f;
            for (var r = 0; r < roots.Count; r++)
            {
                _scratch.Clear();
                Collect(roots[r], _scratch);
                foreach (var o in _scratch)
                {
                    var p = o.Transform.Position;
                    var ahead = p.Z - here.Z;
                    if (ahead < -0.3f || ahead > 14f || MathF.Abs(p.X - x) > 0.9f)
                    {
                        continue;
                    }

                    var weight = 1f / (1f + (ahead * 0.15f));
                    score += o.Tag switch
                    {
                        "PlayerWeapon" => 2f * weight,
                        "Weapon" => -1f * weight,
                        "Hurdle" => -6f * weight,
                        _ => 0f,
                    };
                }
            }

            score -= MathF.Abs(x - here.X) * 0.05f;
            if (score > bestScore)
            {
                bestScore = score;
                best = x;
            }
        }

        return best;
    }

    /// <summary>Pick-ups, and the parts of hurdles that really block (those with a collider).</summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.Tag is "PlayerWeapon" or "Weapon")
        {
            into.Add(o);
            return;
        }

        if (o.Tag == "Hurdle" && o.GetComponent<Collider>() != null)
        {
            into.Add(o);
        }

        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).SceneObject, into);
        }
    }

    /// <summary>True once the bot has looked at <paramref name="screen"/> for <see cref="LookTime"/>.</summary>
    private bool Looked(object screen)
    {
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _screenSince = Time.RealTime;
        }

        if (Time.RealTime - _screenSince < LookTime)
        {
            return false;
        }

        _screen = null;
        return true;
    }

    /// <summary>The first button of a dialogue shown on a canvas above the game's own, if any.</summary>
    private static Button? FindModalButton()
    {
        foreach (var scene in SceneManager.LoadedScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var canvas = root.GetComponent<Canvas>();
                if (canvas == null || !canvas.IsActiveAndEnabled || canvas.SortOrder < 1000)
                {
                    continue;
                }

                foreach (var b in root.GetComponentsInChildren<Button>())
                {
                    if (b.Interactable && b.IsActiveAndEnabled)
                    {
                        return b;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>Presses the dialogue's way on after a short look; true while a dialogue is up.</summary>
    private bool AnswerDialogues()
    {
        var win = GamePlay!.GameWinDialogue is { ActiveSelf: true };
        var loss = GamePlay.GameLooseDialogue is { ActiveSelf: true };
        if (!win && !loss)
        {
            _dialogueSince = -1f;
            return GamePlay.GameEnded;
        }

        if (_dialogueSince < 0f)
        {
            _dialogueSince = Time.RealTime;
        }

        if (Time.RealTime - _dialogueSince < LookTime + 0.3f)
        {
            return true;
        }

        _dialogueSince = -1f;
        var dialogue = win ? GamePlay.GameWinDialogue! : GamePlay.GameLooseDialogue!;
        var next = dialogue.Find(win ? "Box/NextButton" : "Box/RestartButton")?.GetComponent<Button>();
        if (next == null || !next.Click())
        {
            GamePlay.ReloadGame();
        }

        return true;
    }
}
