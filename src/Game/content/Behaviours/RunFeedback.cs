using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Audio;
using ArmoryDash.Platform.Particles;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using RunnerGame;

namespace ArmoryDash.Content.Behaviours;

/// <summary>
/// Answers every run event in the frame it is raised: a right pick-up pops a floating "+1",
/// bursts a sparkle, punches the held weapon's model and bumps the score box; a wrong pick-up
/// and a hurdle hit flash the screen red and shake the score box; the wall bursts into debris;
/// the throw whooshes; the monster's hit or end shows a banner over confetti. Each event has its
/// cue on the effects volume. Every object is made once when the scene is built and reused, and
/// every effect is a start time and a duration on the game clock, so an event frame makes no
/// garbage and a paused game holds its effects where they are.
/// </summary>
internal sealed class RunFeedback : Component
{
    public const float PopSeconds = 0.8f;
    public const float PunchSeconds = 0.3f;
    public const float BumpSeconds = 0.35f;
    public const float FlashSeconds = 0.35f;
    public const float ShakeSeconds = 0.35f;
    public const float BannerSeconds = 1.6f;

    /// <summary>Extra size of the held weapon's model at the start of a punch.</summary>
    public const float PunchScale = 0.45f;

    public Camera? Camera;

    public Canvas? Canvas;

    /// <summary>The floating texts, reused oldest first.</summary>
    public List<Text> Pops = [];

    public UIRect? ScorePanel;

    public Text? ScoreText;

    public Image? Flash;

    public Image? PowerFill;

    public Text? Banner;

    public ParticleSystem? Sparkle;

    public ParticleSystem? Sting;

    public ParticleSystem? Debris;

    public List<ParticleSystem> Confetti = [];

    /// <summary>Cue voices, used in turn so quick events overlap instead of cutting each other off.</summary>
    public List<AudioSource> Voices = [];

    /// <summary>One cue per <see cref="RunEvent"/>, by its value.</summary>
    public AudioClip?[] Cues = new AudioClip?[8];

    private static readonly Color RightColor = new(120, 255, 140);
    private static readonly Color WrongColor = new(255, 90, 80);
    private static readonly Color HurdleFlash = new(230, 30, 30);
    private static readonly Color GoldFlash = new(255, 230, 140);

    private readonly int[] _answered = new int[8];
    private Action<RunEvent, Vector3>? _handler;
    private PopState[] _pops = [];
    private int _nextPop;
    private int _nextVoice;
    private float _punchStart = float.NegativeInfinity;
    private float _bumpStart = float.NegativeInfinity;
    private float _flashStart = float.NegativeInfinity;
    private float _shakeStart = float.NegativeInfinity;
    private float _bannerStart = float.NegativeInfinity;
    private Color _flashColor;
    private float _flashStrength;
    private float _scoreFontSize;
    private Vector2 _scorePanelSize;
    private Vector2 _scorePanelPosition;
    private float _bannerFontSize;

    /// <summary>Right weapons collected and placed, and whether the monster went down, as they stood when the result was decided.</summary>
    public RunHaul Haul { get; private set; }

    /// <summary>How many times each event has been answered in this scene (for the HUD tests and the bot's log).</summary>
    public int Answered(RunEvent e) => _answered[(int)e];

    /// <summary>True while the floating text of a pop is showing.</summary>
    public bool IsPopShowing(int index) => index < _pops.Length && _pops[index].Live;

    protected override void OnCreate()
    {
        _pops = new PopState[Pops.Count];
        for (var i = 0; i < _pops.Length; i++)
        {
            _pops[i].FontSize = Pops[i].FontSize;
        }
        _scoreFontSize = ScoreText?.FontSize ?? 0f;
        _scorePanelSize = ScorePanel?.Size ?? Vector2.Zero;
        _scorePanelPosition = ScorePanel?.Position ?? Vector2.Zero;
        _bannerFontSize = Banner?.FontSize ?? 0f;
        _handler = Answer;
    }

    /// <summary>The cues follow the effects volume: the voices play into the sound controller's effects group.</summary>
    protected override void OnStart()
    {
        var output = BrindleInteractive.Tamrack.TMR_SFXController.Instance?.SFXAudioSource?.Output;
        foreach (var voice in Voices)
        {
            voice.Output ??= output;
        }
    }

    protected override void OnEnable()
    {
        Run_Events.Raised += _handler;
        ResetEffects();
    }

    protected override void OnDisable()
    {
        Run_Events.Raised -= _handler;
        ResetEffects();
    }

    protected override void OnUpdate() => Animate(Time.GameTime);

    private void Answer(RunEvent e, Vector3 at)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _answered[(int)e]++;
        var now = Time.GameTime;
        switch (e)
        {
            case RunEvent.RightPickUp:
                ShowPop(at, "+1", RightColor, now);
                Burst(Sparkle, at, 22);
                _punchStart = now;
                _bumpStart = now;
                break;
            case RunEvent.WrongPickUp:
                ShowPop(at, "-1", WrongColor, now);
                Burst(Sting, at, 14);
                FlashScreen(HurdleFlash, 0.28f, now);
                _shakeStart = now;
                break;
            case RunEvent.HurdleHit:
            case RunEvent.RunLost:
                ShowPop(at + new Vector3(0, 2.2f, 0), "-3", WrongColor, now);
                Burst(Sting, at + new Vector3(0, 1f, 0), 20);
                FlashScreen(HurdleFlash, 0.45f, now);
                _shakeStart = now;
                break;
            case RunEvent.WallBurst:
                Burst(Debris, at, 40);
                ShowBanner("SMASH!", new Color(255, 170, 40), now);
                break;
            case RunEvent.WeaponThrown:
                Burst(Sparkle, at, 16);
                break;
            case RunEvent.MonsterHit:
                RecordHaul(monsterDown: false);
                ShowBanner("HIT!", new Color(255, 200, 60), now);
                Celebrate(at, 1);
                FlashScreen(GoldFlash, 0.3f, now);
                break;
            case RunEvent.MonsterDeath:
                RecordHaul(monsterDown: true);
                ShowBanner("K.O.!", new Color(255, 90, 60), now);
                Celebrate(at, Confetti.Count);
                FlashScreen(GoldFlash, 0.55f, now);
                break;
        }

        PlayCue(Cues[(int)e]);
        Animate(now);
    }

    private void Animate(float now)
    {
        AnimatePops(now);

        var gm = Game_Manager.instance;
        var weapon = gm?.tempWeapon;
        if (weapon != null && !weapon.IsDestroyed && weapon.Transform.ChildCount > 0)
        {
            var punch = 1f + (PunchScale * Decay(now, _punchStart, PunchSeconds));
            weapon.Transform.GetChild(0).LocalScale = new Vector3(punch);
        }

        if (PowerFill != null && gm != null && weapon != null && !weapon.IsDestroyed && gm.maxWeaponSize > gm.minWeaponSize)
        {
            PowerFill.FillAmount = Math.Clamp((weapon.Transform.LocalScale.Length() - gm.minWeaponSize) / (gm.maxWeaponSize - gm.minWeaponSize), 0f, 1f);
        }

        if (ScoreText != null)
        {
            ScoreText.FontSize = _scoreFontSize * (1f + (0.4f * Decay(now, _bumpStart, BumpSeconds)));
        }

        if (ScorePanel != null)
        {
            ScorePanel.Size = _scorePanelSize * (1f + (0.12f * Decay(now, _bumpStart, BumpSeconds)));
            var shake = Decay(now, _shakeStart, ShakeSeconds);
            ScorePanel.Position = shake > 0f
                ? _scorePanelPosition + new Vector2(MathF.Sin((now - _shakeStart) * 70f) * 22f * shake, 0f)
                : _scorePanelPosition;
        }

        if (Flash != null)
        {
            var f = Decay(now, _flashStart, FlashSeconds) * _flashStrength;
            Flash.Enabled = f > 0.002f;
            Flash.Color = _flashColor.WithAlpha((byte)(255f * f));
        }

        if (Banner != null)
        {
            var u = Progress(now, _bannerStart, BannerSeconds);
            var showing = u < 1f;
            Banner.Enabled = showing;
            if (showing)
            {
                // Pops in with an overshoot, holds, then fades.
                var grow = u < 0.12f ? u / 0.12f * 1.25f : u < 0.2f ? 1.25f - ((u - 0.12f) / 0.08f * 0.25f) : 1f;
                Banner.FontSize = _bannerFontSize * grow;
                var alpha = u < 0.75f ? 1f : 1f - ((u - 0.75f) / 0.25f);
                Banner.Color = Banner.Color.WithAlpha((byte)(255f * alpha));
            }
        }
    }

    private void AnimatePops(float now)
    {
        var screen = Engine.Renderer.ScreenSize;
        var scale = Canvas?.ScaleFor(screen) ?? 1f;
        var view = Camera?.View;
        for (var i = 0; i < _pops.Length; i++)
        {
            ref var pop = ref _pops[i];
            if (!pop.Live)
            {
                continue;
            }

            var text = Pops[i];
            var u = Progress(now, pop.Start, PopSeconds);
            if (u >= 1f || view == null)
            {
                pop.Live = false;
                text.SceneObject.SetActive(false);
                continue;
            }

            var world = pop.World + new Vector3(0, 1.5f + (1.5f * EaseOut(u)), 0);
            if (!CameraProjection.TryWorldToScreen(view.Value, world, screen, out var point))
            {
                text.Enabled = false;
                continue;
            }

            text.Enabled = true;
            var rect = text.GetComponent<UIRect>();
            if (rect != null)
            {
                rect.Position = point / MathF.Max(scale, 1e-4f);
            }

            text.FontSize = pop.FontSize * (u < 0.15f ? 0.6f + (u / 0.15f * 0.7f) : 1.3f - (MathF.Min(1f, (u - 0.15f) / 0.2f) * 0.3f));
            text.Color = pop.Color.WithAlpha((byte)(255f * (u < 0.6f ? 1f : 1f - ((u - 0.6f) / 0.4f))));
        }
    }

    private void ShowPop(Vector3 at, string value, Color color, float now)
    {
        if (Pops.Count == 0)
        {
            return;
        }

        var i = _nextPop;
        _nextPop = (_nextPop + 1) % Pops.Count;
        var text = Pops[i];
        text.Value = value;
        text.SceneObject.SetActive(true);
        ref var pop = ref _pops[i];
        pop.World = at;
        pop.Start = now;
        pop.Color = color;
        pop.Live = true;
    }

    private void RecordHaul(bool monsterDown)
    {
        var gm = Game_Manager.instance;
        Haul = new RunHaul(gm?.itemsCollected ?? 0, Weapons_Patch.totalWeapons, gm?.playerPercentage ?? 0, monsterDown);
    }

    private void ShowBanner(string value, Color color, float now)
    {
        if (Banner == null)
        {
            return;
        }

        Banner.Value = value;
        Banner.Color = color;
        _bannerStart = now;
    }

    private void FlashScreen(Color color, float strength, float now)
    {
        _flashColor = color;
        _flashStrength = strength;
        _flashStart = now;
    }

    private void Celebrate(Vector3 at, int bursts)
    {
        for (var i = 0; i < bursts && i < Confetti.Count; i++)
        {
            Burst(Confetti[i], at + new Vector3((i - 1) * 0.8f, 1.5f + (i * 0.3f), 0), 40);
        }
    }

    private static void Burst(ParticleSystem? system, Vector3 at, int count)
    {
        if (system == null || system.IsDestroyed)
        {
            return;
        }

        system.Transform.Position = at;
        system.Emit(count);
    }

    private void PlayCue(AudioClip? clip)
    {
        if (clip == null || Voices.Count == 0)
        {
            return;
        }

        var voice = Voices[_nextVoice];
        _nextVoice = (_nextVoice + 1) % Voices.Count;
        voice.Stop();
        voice.Clip = clip;
        voice.Play();
    }

    private void ResetEffects()
    {
        for (var i = 0; i < _pops.Length; i++)
        {
            _pops[i].Live = false;

            // When the scene is unloaded the texts may go before this component does.
            if (Component.IsAlive(Pops[i]))
            {
                Pops[i].SceneObject.SetActive(false);
            }
        }

        _punchStart = _bumpStart = _flashStart = _shakeStart = _bannerStart = float.NegativeInfinity;
        if (Component.IsAlive(Flash))
        {
            Flash!.Enabled = false;
        }

        if (Component.IsAlive(Banner))
        {
            Banner!.Enabled = false;
        }
    }

    /// <summary>1 at the start of an effect, easing out to 0 at its end (and 0 before it ever ran).</summary>
    private static float Decay(float now, float start, float duration)
    {
        var u = Progress(now, start, duration);
        return u >= 1f ? 0f : (1f - u) * (1f - u);
    }

    private static float Progress(float now, float start, float duration) =>
        float.IsNegativeInfinity(start) ? 1f : Math.Clamp((now - start) / duration, 0f, 1f);

    private static float EaseOut(float u) => 1f - ((1f - u) * (1f - u));

    private struct PopState
    {
        public Vector3 World;
        public float Start;
        public Color Color;
        public float FontSize;
        public bool Live;
    }
}

/// <summary>What a won run brought home: right weapons collected of those placed, the share, and whether the monster went down.</summary>
internal readonly record struct RunHaul(int Collected, int Placed, int Percent, bool MonsterDown);
