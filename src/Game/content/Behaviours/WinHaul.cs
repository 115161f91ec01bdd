using System.Globalization;
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content.Behaviours;

/// <summary>
/// On the win dialogue: says what the run brought home (right weapons collected of those placed,
/// the monster down or only hit) and flies the reward's coins from the reward panel into the coin
/// counter, which counts up as they land. The coins are made once and reused; the flight is a
/// start time and stagger on the game clock.
/// </summary>
internal sealed class WinHaul : Component
{
    public const float FlightSeconds = 0.7f;
    public const float Stagger = 0.08f;

    public RunFeedback? Feedback;

    public TMR_GamePlay? GamePlay;

    public Text? WeaponsLine;

    public Text? MonsterLine;

    public Text? CounterText;

    public UIRect? From;

    public UIRect? To;

    public List<UIRect> Coins = [];

    private float _start;
    private int _before;
    private int _after;
    private int _shown = int.MinValue;
    private bool _counted;

    /// <summary>True once the last coin has landed and the count has had a moment on screen.</summary>
    public bool Settled => _counted && Time.GameTime - _start >= (Coins.Count * Stagger) + FlightSeconds + 0.6f;

    /// <summary>The counter's value now (the balance before the reward until the last coin has landed).</summary>
    public int Shown => _shown;

    protected override void OnEnable()
    {
        var haul = Feedback?.Haul ?? default;
        if (WeaponsLine != null)
        {
            WeaponsLine.Value = haul.Placed > 0
                ? string.Create(CultureInfo.InvariantCulture, $"RIGHT WEAPONS  {haul.Collected} / {haul.Placed}   ({haul.Percent} %)")
                : "RIGHT WEAPONS  —";
        }

        if (MonsterLine != null)
        {
            MonsterLine.Value = haul.MonsterDown ? "MONSTER DOWN!" : "MONSTER HIT — collect more than half to take it down";
            MonsterLine.Color = haul.MonsterDown ? Ui.Positive : Ui.Accent;
        }

        _start = Time.GameTime;
        _counted = false;
        _before = SaveData.Instance?.Coins ?? 0;
        _after = _before;
        ShowCount(_before);
        foreach (var coin in Coins)
        {
            coin.SceneObject.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        // The kit pays the reward a moment after the dialogue opens; the flight starts then.
        var coins = SaveData.Instance?.Coins ?? 0;
        if (!_counted && GamePlay?.RewardPanel is { ActiveSelf: true })
        {
            _counted = true;
            _after = coins;
            _before = Math.Min(_before, coins);
            _start = Time.GameTime;
        }

        if (!_counted || From == null || To == null)
        {
            return;
        }

        var t = Time.GameTime - _start;
        var landed = 0;
        for (var i = 0; i < Coins.Count; i++)
        {
            var u = Math.Clamp((t - (i * Stagger)) / FlightSeconds, 0f, 1f);
            var coin = Coins[i];
            var flying = u > 0f && u < 1f;
            coin.SceneObject.SetActive(flying);
            if (u >= 1f)
            {
                landed++;
            }

            if (flying)
            {
                // An arc from the reward to the counter, easing in as it closes.
                var eased = u * u * (3f - (2f * u));
                var p = Vector2.Lerp(From.Position, To.Position, eased);
                p.Y -= MathF.Sin(u * MathF.PI) * 160f;
                coin.Position = p;
            }
        }

        var share = Coins.Count == 0 ? 1f : landed / (float)Coins.Count;
        ShowCount(_before + (int)MathF.Round((_after - _before) * share));
    }

    private void ShowCount(int value)
    {
        if (value == _shown)
        {
            return;
        }

        _shown = value;
        if (CounterText != null)
        {
            CounterText.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
