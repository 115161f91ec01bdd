using System.Numerics;
using ArmoryDash.Platform.Rendering;

namespace ArmoryDash.Platform.UI;

public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}

/// <summary>A rectangle of colour or a texture, optionally filled partially.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture;

    public float CornerRadius;

    public Color OutlineColor = Color.Clear;

    public float OutlineThickness;

    public FillMethod FillMethod = FillMethod.None;

    /// <summary>How much of the image shows, 0 to 1 (values outside are clamped when drawn).</summary>
    public float FillAmount = 1f;

    internal override void Draw(IRenderer renderer, RectF screen, float scale)
    {
        var fill = MathUtil.Clamp01(FillAmount);
        var rect = screen;
        if (FillMethod == FillMethod.Horizontal)
        {
            rect = screen with { Width = screen.Width * fill };
        }
        else if (FillMethod == FillMethod.Vertical)
        {
            rect = screen with { Y = screen.Bottom - (screen.Height * fill), Height = screen.Height * fill };
        }
        else if (FillMethod == FillMethod.Radial360)
        {
            if (fill > 0f)
            {
                renderer.DrawCircleSector(screen.Center, MathF.Min(screen.Width, screen.Height) / 2f, -90f, -90f + (360f * fill), Color);
            }

            return;
        }

        if (rect.Width <= 0.01f || rect.Height <= 0.01f)
        {
            return;
        }

        if (Texture != null)
        {
            var src = new RectF(0, 0, Texture.Width * (rect.Width / screen.Width), Texture.Height * (rect.Height / screen.Height));
            renderer.DrawTexture(Texture, src, rect, Color);
        }
        else if (Color.A > 0)
        {
            renderer.DrawRect(rect, Color, CornerRadius * scale);
        }

        if (OutlineThickness > 0 && OutlineColor.A > 0)
        {
            renderer.DrawRectOutline(screen, OutlineColor, OutlineThickness * scale, CornerRadius * scale);
        }
    }
}

/// <summary>Shows a texture as it is (for example a downloaded image or a video frame).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture;

    /// <summary>Keep the texture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect = true;

    internal override void Draw(IRenderer renderer, RectF screen, float scale)
    {
        if (Texture == null)
        {
            return;
        }

        var dest = screen;
        if (PreserveAspect)
        {
            var ta = Texture.Width / (float)Texture.Height;
            var ra = screen.Width / screen.Height;
            dest = ta > ra
                ? new RectF(screen.X, screen.Y + ((screen.Height - (screen.Width / ta)) / 2f), screen.Width, screen.Width / ta)
                : new RectF(screen.X + ((screen.Width - (screen.Height * ta)) / 2f), screen.Y, screen.Height * ta, screen.Height);
        }

        renderer.DrawTexture(Texture, new RectF(0, 0, Texture.Width, Texture.Height), dest, Color);
    }
}

public enum VerticalAlign
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>A line or lines of text.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value = string.Empty;

    /// <summary>Size in reference pixels.</summary>
    public float FontSize = 36f;

    public TextAlign Alignment = TextAlign.Center;

    public VerticalAlign VerticalAlignment = VerticalAlign.Middle;

    /// <summary>A line wider than the rectangle is drawn smaller until it fits, instead of running past it.</summary>
    public bool ShrinkToFit;

    public Color ShadowColor = new(0, 0, 0, 140);

    public float ShadowOffset = 3f;

    // The lines of the last multi-line value drawn, split once and kept while the value stays
    // the same string, so a text that does not change is drawn without garbage.
    private string? _splitValue;
    private string[]? _splitLines;

    internal override void Draw(IRenderer renderer, RectF screen, float scale)
    {
        if (string.IsNullOrEmpty(Value) || Color.A == 0)
        {
            return;
        }

        var size = FontSize * scale;
        var lines = Lines(Value);
        var count = lines?.Length ?? 1;
        var lineHeight = size * 1.15f;
        var total = lineHeight * count;
        var y = VerticalAlignment switch
        {
            VerticalAlign.Top => screen.Y,
            VerticalAlign.Bottom => screen.Bottom - total,
            _ => screen.Y + ((screen.Height - total) / 2f),
        };

        for (var i = 0; i < count; i++)
        {
            var line = lines == null ? Value : lines[i];
            var lineSize = size;
            var w = renderer.MeasureText(line, lineSize).X;
            if (ShrinkToFit && w > screen.Width && w > 0f)
            {
                lineSize *= screen.Width / w;
                w = renderer.MeasureText(line, lineSize).X;
            }
            var x = Alignment switch
            {
                TextAlign.Left => screen.X,
                TextAlign.Right => screen.Right - w,
                _ => screen.X + ((screen.Width - w) / 2f),
            };

            if (ShadowOffset > 0 && ShadowColor.A > 0)
            {
                renderer.DrawText(line, new Vector2(x + (ShadowOffset * scale), y + (ShadowOffset * scale)), lineSize, ShadowColor);
            }

            renderer.DrawText(line, new Vector2(x, y), lineSize, Color);
            y += lineHeight;
        }
    }

    /// <summary>The value's lines, or null for a single line.</summary>
    private string[]? Lines(string value)
    {
        if (!string.Equals(value, _splitValue, StringComparison.Ordinal))
        {
            _splitValue = value;
            _splitLines = value.Contains('\n', StringComparison.Ordinal) ? value.Split('\n') : null;
        }

        return _splitLines;
    }
}

/// <summary>Handlers run in the order added.</summary>
[Serializable]
public sealed class UIEvent
{
    private readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        foreach (var h in _handlers.ToArray())
        {
            h();
        }
    }
}

[Serializable]
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = [];

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
        {
            h(value);
        }
    }
}

/// <summary>
/// A pressable element. It tints the <see cref="Image"/> on its object by state and runs
/// <see cref="OnClick"/> when a press is released over it while it is interactable.
/// </summary>
public sealed class Button : Component
{
    public UIEvent OnClick = new();

    public bool Interactable = true;

    public Color NormalColor = Color.White;

    public Color HoverColor = new(235, 235, 235);

    public Color PressedColor = new(200, 200, 200);

    public Color DisabledColor = new(150, 150, 150, 200);

    /// <summary>Whether keyboard and gamepad navigation may focus this button.</summary>
    public bool Navigable = true;

    /// <summary>Esc or the gamepad's B presses this button while its layer is on top (CLOSE, BACK, NO).</summary>
    public bool IsCancel;

    internal bool Hovered { get; set; }

    internal bool Pressed { get; set; }

    /// <summary>The tint for the current state (multiplied with the image's colour when drawn).</summary>
    public Color StateTint => !Interactable ? DisabledColor : Pressed ? PressedColor : Hovered ? HoverColor : NormalColor;

    /// <summary>Runs the click handlers as a completed press would (when active and interactable).</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }
}

/// <summary>A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>, dragged with the pointer.</summary>
public sealed class Slider : Graphic
{
    private float _value;

    public float MinValue;

    public float MaxValue = 1f;

    public bool Interactable = true;

    public Color TrackColor = new(60, 60, 70, 230);

    public Color FillColor = new(255, 190, 40);

    public Color HandleColor = Color.White;

    public UIEvent<float> OnValueChanged = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value)
            {
                return;
            }

            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without running the change handlers.</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, MinValue, MaxValue);

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    internal void DragTo(float screenX)
    {
        if (!Interactable || ScreenRect.Width <= 0)
        {
            return;
        }

        var t = MathUtil.Clamp01((screenX - ScreenRect.X) / ScreenRect.Width);
        Value = MinValue + ((MaxValue - MinValue) * t);
    }

    internal override void Draw(IRenderer renderer, RectF screen, float scale)
    {
        var trackH = MathF.Max(6f * scale, screen.Height * 0.3f);
        var track = new RectF(screen.X, screen.Center.Y - (trackH / 2f), screen.Width, trackH);
        renderer.DrawRect(track, TrackColor, trackH / 2f);
        var fill = track with { Width = track.Width * NormalizedValue };
        if (fill.Width > 0.5f)
        {
            renderer.DrawRect(fill, FillColor, trackH / 2f);
        }

        var r = screen.Height * 0.45f;
        renderer.DrawCircleSector(new Vector2(track.X + fill.Width, track.Center.Y), r, 0, 360, Interactable ? HandleColor : Color.Gray);
    }
}
