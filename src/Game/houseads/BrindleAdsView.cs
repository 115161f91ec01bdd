using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Shared;

namespace BrindleInteractive.BrindleAds;

/// <summary>The widgets of the icon view, authored in its template.</summary>
[Serializable]
public sealed class IconData
{
    public Text? Name;
    public RawImage? Icon;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? DownloadBtn;
}

/// <summary>The widgets of the other views, authored in their templates; a view uses the ones its format needs.</summary>
[Serializable]
public sealed class BrindleAdData
{
    public Text? Name;
    public Text? PromoText;
    public RawImage? Icon;
    public RawImage? AdBG;
    public RawImage? AdImage;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? CloseBtn;
    public Image? CloseFill;
    public Button? DownloadBtn;
}

/// <summary>
/// What every house-ad view shares: the promoted project's store page and name, the press that
/// opens the store page and reports the click, and the display report at the end of a fill.
/// The download button is bound once per view, so a view filled again still opens the page
/// once per press.
/// </summary>
public abstract class BrindleAdsView : Component
{
    private Button? _boundDownload;

    public string appURL = string.Empty;
    public string appName = string.Empty;

    /// <summary>The format named in the view's display and click reports.</summary>
    protected abstract AdTypes ReportedType { get; }

    /// <summary>Opens the store page, then reports the click whatever the opener did.</summary>
    public void OpenURL()
    {
        Application.OpenURL(appURL);
        Vantix.Vantix.Instance?.CrossPromoAdClicked(ReportedType, appName);
    }

    protected void BindDownload(Button? button)
    {
        if (button == null || button == _boundDownload)
        {
            return;
        }

        _boundDownload?.OnClick.RemoveListener(OpenURL);
        button.OnClick.AddListener(OpenURL);
        _boundDownload = button;
    }

    /// <summary>The view's own layout rectangle: its first one, the card under the template's canvas.</summary>
    protected ArmoryDash.Platform.UI.UIRect? LayoutRect() => SceneObject.GetComponentInChildren<ArmoryDash.Platform.UI.UIRect>(includeInactive: true);

    protected void ReportDisplay() => Vantix.Vantix.Instance?.CrossPromoAdDisplayed(ReportedType, appName);

    /// <summary>A fresh random rating decoration: the stars' fill and the count.</summary>
    protected static void SetAppRating(Image? fill, Text? value)
    {
        if (fill != null)
        {
            fill.FillAmount = BrindleUtils.GetAppRatingFill();
        }

        if (value != null)
        {
            value.Value = BrindleUtils.GetAppRatingValue();
        }
    }

    protected static void Show(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    protected static void Show(RawImage? image, ArmoryDash.Platform.Rendering.Texture2D? texture)
    {
        if (image != null)
        {
            image.Texture = texture;
        }
    }
}
