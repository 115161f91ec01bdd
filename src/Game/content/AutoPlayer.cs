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
        var lanes = new[] { -Armory.LaneSpacing, 0f, Armory.LaneSpacing };
        if (GameRandom.Value < MistakeRate)
        {
            return lanes[GameRandom.Range(0, 3)];
        }

        var best = 0f;
        var bestScore = float.MinValue;
        foreach (var x in lanes)
        {
            var score = 0f;
            foreach (var root in SceneManager.ActiveScene.RootObjects)
            {
                _scratch.Clear();
                Collect(root, _scratch);
                foreach (var o in _scratch)
                {
                    var p = o.Transform.Position;
                    var ahead = p.Z - here.Z;
                    if (ahead < 0.5f || ahead > 14f || MathF.Abs(p.X - x) > 0.7f)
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

        if (Time.RealTime - _dialogueSince < 1.5f)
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
