using System.Numerics;
using ArmoryDash.Content.Scenes;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using ArmoryDash.Platform.Video;
using BrindleInteractive.BrindleAds;
using BrindleInteractive.Shared;

namespace ArmoryDash.Content.Templates;

/// <summary>
/// The seven house-ad view templates for both orientations, at
/// "BrindleInteractive/Vantix/BrindleAds/Prefabs/&lt;orientation&gt;/&lt;format&gt;Ad". They look like the
/// promotions players know: a small "AD" tag, the game's icon and name, a line of promotional
/// text, five stars with a rating count, and a green INSTALL button; the interstitials cover
/// the screen and close from a round button in the corner whose ring fills as the close
/// countdown runs. Sizes are in the canvas's reference pixels (1920×1080 landscape,
/// 1080×1920 portrait), so they scale with the window.
/// </summary>
internal static class HouseAdTemplates
{
    /// <summary>Above the game's screens, below the store and the fader.</summary>
    public const int CardSortOrder = 300;

    /// <summary>Above everything but the fader and the runtime's dialogs.</summary>
    public const int InterstitialSortOrder = 800;

    private static readonly Color Card = new(26, 30, 48, 240);
    private static readonly Color CardEdge = new(255, 255, 255, 60);
    private static readonly Color Install = new(46, 170, 80);
    private static readonly Color Muted = new(190, 196, 215);
    private static readonly Color StarsEmpty = new(255, 255, 255, 60);

    private static Texture2D? _stars;

    public static void Register()
    {
        foreach (var orientation in Enum.GetValues<Orientation>())
        {
            var portrait = orientation == Orientation.Portrait;
            var root = BrindleAds.TemplatesPath + orientation + "/";
            Resources.RegisterFactory(root + "IconAd", () => IconAd(portrait));
            Resources.RegisterFactory(root + "BannerAd", () => BannerAd(portrait));
            Resources.RegisterFactory(root + "InterstitialAd", () => InterstitialAd(portrait, video: false));
            Resources.RegisterFactory(root + "InterstitialVideoAd", () => InterstitialAd(portrait, video: true));
            Resources.RegisterFactory(root + "NativeAd", () => NativeAd(portrait, video: false));
            Resources.RegisterFactory(root + "NativeVideoAd", () => NativeAd(portrait, video: true));
            Resources.RegisterFactory(root + "VideoAd", () => VideoAd(portrait));
        }
    }

    /// <summary>The main menu's rotating icon: a tile on the right, under the quit button.</summary>
    private static Template IconAd(bool portrait) => Template.Create("IconAd", root =>
    {
        AdCanvas(root, portrait, CardSortOrder);
        var view = root.AddComponent<BrindleAdsIcon>();
        // Landscape: the top-left corner under the settings button, clear of the title and the social links.
        var tile = portrait ? Ui.Rect(root, "Card", 1f, 0f, 260, 330, -30, 170) : Ui.Rect(root, "Card", 0f, 0f, 200, 280, 36, 150);
        Ui.Box(tile, Card, 24f, CardEdge);
        var c = view.Components;
        c.DownloadBtn = tile.AddComponent<Button>();
        Tag(tile);
        c.Icon = Picture(Ui.Rect(tile, "Icon", 0.5f, 0f, 140, 140, 0, 20));
        c.Name = Line(tile, "Name", 26, Ui.TextLight, 0.5f, 0f, 190, 40, 0, 166);
        (c.RateStarsFill, c.RateStarsValue) = Rating(tile, 0.5f, 0f, 0, 210, 130, compact: true);
    });

    /// <summary>The main menu's looping video: a card on the right with the game's name under it.</summary>
    private static Template VideoAd(bool portrait) => Template.Create("VideoAd", root =>
    {
        AdCanvas(root, portrait, CardSortOrder);
        var view = root.AddComponent<BrindleAdsVideo>();
        var card = portrait ? Ui.Rect(root, "Card", 0.5f, 1f, 720, 500, 0, -260) : Ui.Rect(root, "Card", 1f, 0.5f, 420, 300, -40, 65);
        Ui.Box(card, Card, 24f, CardEdge);
        card.AddComponent<Button>();
        var screenSize = portrait ? new Vector2(680, 382) : new Vector2(392, 220);
        var screen = Ui.Rect(card, "Video", 0.5f, 0f, screenSize.X, screenSize.Y, 0, 14);
        Ui.Box(screen, Color.Black, 12f);
        var video = Picture(Ui.Rect(screen, "Frame", 0.5f, 0.5f, screenSize.X, screenSize.Y));
        var player = root.AddComponent<VideoPlayer>();
        player.TargetImage = video;
        player.IsLooping = true;
        Tag(card);
        view.AppName = Line(card, "AppName", portrait ? 44 : 32, Ui.TextLight, 0.5f, 1f, screenSize.X, 50, 0, -12);
    });

    /// <summary>A strip along the bottom: icon, name, promotional line, rating, INSTALL and a close cross.</summary>
    private static Template BannerAd(bool portrait) => Template.Create("BannerAd", root =>
    {
        AdCanvas(root, portrait, CardSortOrder);
        var view = root.AddComponent<BrindleAdsBanner>();
        var width = portrait ? 1040f : 1180f;
        var strip = Ui.Rect(root, "Strip", 0.5f, 1f, width, 140, 0, -16);
        Ui.Box(strip, Card, 20f, CardEdge);
        Tag(strip);
        var c = view.Components;
        c.Icon = Picture(Ui.Rect(strip, "Icon", 0f, 0.5f, 110, 110, 16, 0));
        c.Name = Line(strip, "Name", 40, Ui.TextLight, 0f, 0f, width - 520, 50, 142, 14, TextAlign.Left);
        c.PromoText = Line(strip, "PromoText", 28, Muted, 0f, 0f, width - 520, 40, 142, 62, TextAlign.Left);
        (c.RateStarsFill, c.RateStarsValue) = Rating(strip, 0f, 1f, 142, -8, 130, compact: false, align: TextAlign.Left);
        c.DownloadBtn = InstallButton(strip, 1f, 0.5f, 230, 84, -90, 0, 38);
        Ui.Button(strip, "Close", "X", new Color(80, 84, 104), 1f, 0f, 56, 56, view.CloseInterstitial, -12, 12, 30);
    });

    /// <summary>The full-screen interstitial, with the creative (or the video) in the middle and the game's bar below.</summary>
    private static Template InterstitialAd(bool portrait, bool video) => Template.Create(video ? "InterstitialVideoAd" : "InterstitialAd", root =>
    {
        AdCanvas(root, portrait, InterstitialSortOrder);
        BrindleAdData c;
        BrindleAdsInterstitialVideo? videoView = null;
        if (video)
        {
            videoView = root.AddComponent<BrindleAdsInterstitialVideo>();
            c = videoView.Components;
        }
        else
        {
            c = root.AddComponent<BrindleAdsInterstitial>().Components;
        }

        // The backdrop: the creative itself, stretched and darkened, under a dimmer that also takes the presses.
        var backdrop = Ui.Group(root, "Backdrop");
        backdrop.AddComponent<Image>().Color = new Color(6, 8, 16);
        var bg = Ui.Group(root, "AdBG").AddComponent<RawImage>();
        bg.PreserveAspect = false;
        bg.Color = new Color(90, 90, 110);
        bg.RaycastTarget = false;
        c.AdBG = bg;
        Ui.Dimmer(root, "Dim").GetComponent<Image>()!.Color = new Color(6, 8, 16, 150);

        var imageSize = portrait ? new Vector2(1000, 562) : new Vector2(1280, 720);
        var frame = portrait ? Ui.Rect(root, "Creative", 0.5f, 0.36f, imageSize.X, imageSize.Y) : Ui.Rect(root, "Creative", 0.5f, 0.42f, imageSize.X, imageSize.Y);
        Ui.Box(frame, Color.Black, 16f, CardEdge);
        c.AdImage = Picture(Ui.Rect(frame, "AdImage", 0.5f, 0.5f, imageSize.X - 8, imageSize.Y - 8));
        Tag(frame);

        // The game's bar: icon, name, promotional line, rating and INSTALL.
        var barWidth = portrait ? 1000f : 1280f;
        var bar = portrait ? Ui.Rect(root, "Bar", 0.5f, 0.36f, barWidth, 380, 0, (imageSize.Y / 2) + 230) : Ui.Rect(root, "Bar", 0.5f, 1f, barWidth, 180, 0, -28);
        Ui.Box(bar, Card, 24f, CardEdge);
        c.Icon = Picture(Ui.Rect(bar, "Icon", 0f, 0f, 150, 150, 16, 15));
        var textWidth = portrait ? barWidth - 200 : barWidth - 560;
        c.Name = Line(bar, "Name", 52, Ui.TextLight, 0f, 0f, textWidth, 62, 186, 14, TextAlign.Left);
        c.PromoText = Line(bar, "PromoText", 32, Muted, 0f, 0f, textWidth, 44, 186, 80, TextAlign.Left);
        (c.RateStarsFill, c.RateStarsValue) = Rating(bar, 0f, 0f, 186, 128, 170, compact: false, align: TextAlign.Left);
        c.DownloadBtn = portrait
            ? InstallButton(bar, 0.5f, 1f, 600, 110, 0, -24, 54)
            : InstallButton(bar, 1f, 0.5f, 320, 110, -30, 0, 54);

        // The close button in the corner: a ring that fills as the countdown runs, a cross inside.
        var close = Ui.Rect(root, "CloseBtn", 1f, 0f, 104, 104, -28, 28);
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = new Color(20, 22, 34, 230);
        closeImage.CornerRadius = 52f;
        c.CloseBtn = close.AddComponent<Button>();
        // Esc or B closes the ad too, once the close can be pressed.
        c.CloseBtn.IsCancel = true;
        var ring = video ? Ui.Rect(frame, "CloseFill", 0f, 0f, 84, 84, 20, 48) : Ui.Rect(close, "CloseFill", 0.5f, 0.5f, 104, 104);
        c.CloseFill = ring.AddComponent<Image>();
        c.CloseFill.Color = Ui.Accent;
        c.CloseFill.FillMethod = FillMethod.Radial360;
        c.CloseFill.FillAmount = 0f;
        c.CloseFill.RaycastTarget = false;
        // The hub inside the ring; in the video it carries the remaining seconds and goes with them.
        var hubObject = Ui.Rect(video ? ring : close, video ? "VideoTimer" : "Hub", 0.5f, 0.5f, video ? 70 : 88, video ? 70 : 88);
        var hub = hubObject.AddComponent<Image>();
        hub.Color = new Color(20, 22, 34, 250);
        hub.CornerRadius = 44f;
        hub.RaycastTarget = false;
        Line(close, "Cross", 46, Ui.TextLight, 0.5f, 0.5f, 104, 104).Value = "X";
        if (!video)
        {
            return;
        }

        var seconds = hubObject.AddComponent<Text>();
        seconds.FontSize = 34;
        seconds.Color = Ui.TextLight;
        seconds.ShadowOffset = 2f;
        videoView!.VideoTimer = seconds;
        var player = root.AddComponent<VideoPlayer>();
        player.TargetImage = c.AdImage;

        var loader = Ui.Group(frame, "LoaderPanel");
        Ui.Box(loader, new Color(10, 12, 22, 245), 16f);
        Line(loader, "Caption", 40, Muted, 0.5f, 0.5f, 600, 60, 0, 90).Value = "Loading video...";
        Spin(loader, 120);
        videoView.LoaderPanel = loader;

        var replay = Ui.Button(frame, "ReplayButton", "REPLAY", Ui.Neutral, 0.5f, 0.5f, 320, 110, videoView.ReplayVideo, 0, 0, 50);
        replay.SceneObject.SetActive(false);
        videoView.ReplayButton = replay.SceneObject;
    });

    /// <summary>A card with the creative (or the video) beside the game's details; on the loading screen it sits under the bar.</summary>
    private static Template NativeAd(bool portrait, bool video) => Template.Create(video ? "NativeVideoAd" : "NativeAd", root =>
    {
        AdCanvas(root, portrait, CardSortOrder);
        BrindleAdData c;
        BrindleAdsNativeVideo? videoView = null;
        if (video)
        {
            videoView = root.AddComponent<BrindleAdsNativeVideo>();
            c = videoView.Components;
        }
        else
        {
            c = root.AddComponent<BrindleAdsNative>().Components;
        }

        var size = portrait ? new Vector2(1000, 600) : new Vector2(1320, 196);
        var card = portrait ? Ui.Rect(root, "Card", 0.5f, 1f, size.X, size.Y, 0, -40) : Ui.Rect(root, "Card", 0.5f, 1f, size.X, size.Y, 0, -8);
        Ui.Box(card, Card, 22f, CardEdge);
        var mediaSize = portrait ? new Vector2(960, 340) : new Vector2(300, 169);
        var media = portrait ? Ui.Rect(card, "Media", 0.5f, 0f, mediaSize.X, mediaSize.Y, 0, 20) : Ui.Rect(card, "Media", 0f, 0.5f, mediaSize.X, mediaSize.Y, 14, 0);
        Ui.Box(media, Color.Black, 10f);
        c.AdImage = Picture(Ui.Rect(media, "AdImage", 0.5f, 0.5f, mediaSize.X, mediaSize.Y));
        Tag(card);

        var left = portrait ? 20f : mediaSize.X + 34;
        var top = portrait ? mediaSize.Y + 40 : 16f;
        c.Icon = Picture(Ui.Rect(card, "Icon", 0f, 0f, 110, 110, left, top));
        var textWidth = portrait ? size.X - 180 : size.X - left - 450;
        c.Name = Line(card, "Name", 44, Ui.TextLight, 0f, 0f, textWidth, 52, left + 128, top, TextAlign.Left);
        c.PromoText = Line(card, "PromoText", 28, Muted, 0f, 0f, textWidth, 40, left + 128, top + 54, TextAlign.Left);
        (c.RateStarsFill, c.RateStarsValue) = Rating(card, 0f, 0f, left + 128, top + 98, 140, compact: true, align: TextAlign.Left);
        c.DownloadBtn = portrait
            ? InstallButton(card, 0.5f, 1f, 560, 90, 0, -20, 46)
            : InstallButton(card, 1f, 0.5f, 280, 96, -24, 0, 46);
        if (!video)
        {
            return;
        }

        var player = root.AddComponent<VideoPlayer>();
        player.TargetImage = c.AdImage;
        var loader = Ui.Group(media, "LoaderPanel");
        Ui.Box(loader, new Color(10, 12, 22, 245), 10f);
        Spin(loader, 70);
        videoView!.LoaderPanel = loader;
    });

    /// <summary>The template's own canvas, at the orientation's reference size.</summary>
    private static void AdCanvas(SceneObject root, bool portrait, int sortOrder)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
    }

    /// <summary>The small "AD" tag in a card's top-left corner.</summary>
    private static void Tag(SceneObject card)
    {
        var tag = Ui.Rect(card, "AdTag", 0f, 0f, 54, 30, 8, 8);
        Ui.Box(tag, Ui.Gold, 8f);
        tag.GetComponent<Image>()!.RaycastTarget = false;
        var text = Line(tag, "Label", 22, new Color(40, 30, 10), 0.5f, 0.5f, 54, 30);
        text.Value = "AD";
        text.ShadowOffset = 0;
    }

    private static RawImage Picture(SceneObject o)
    {
        var image = o.AddComponent<RawImage>();
        image.RaycastTarget = false;
        return image;
    }

    private static Text Line(SceneObject parent, string name, float size, Color color, float ax, float ay, float w, float h, float ox = 0, float oy = 0, TextAlign align = TextAlign.Center)
    {
        var text = Ui.Label(parent, name, string.Empty, size, color, ax, ay, w, h, ox, oy, align);
        text.ShadowOffset = 2f;
        text.ShrinkToFit = true; // names and promo lines come from the server, of any length
        return text;
    }

    /// <summary>Five stars filled to the rating, with the count beside (or under) them.</summary>
    private static (Image Fill, Text Value) Rating(SceneObject parent, float ax, float ay, float ox, float oy, float starsWidth, bool compact, TextAlign align = TextAlign.Center)
    {
        var height = starsWidth / 5f;
        var row = Ui.Rect(parent, "Rating", ax, ay, starsWidth + (compact ? 0 : 170), height + (compact ? 30 : 0), ox, oy);
        var stars = StarsTexture();
        var empty = Ui.Rect(row, "Stars", 0f, 0f, starsWidth, height).AddComponent<Image>();
        empty.Texture = stars;
        empty.Color = StarsEmpty;
        empty.RaycastTarget = false;
        var fill = Ui.Rect(row, "RateStarsFill", 0f, 0f, starsWidth, height).AddComponent<Image>();
        fill.Texture = stars;
        fill.Color = Ui.Gold;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var value = compact
            ? Line(row, "RateStarsValue", 22, Muted, 0f, 1f, starsWidth, 28, 0, 0, align)
            : Line(row, "RateStarsValue", 30, Muted, 0f, 0f, 160, height, starsWidth + 10, 0, TextAlign.Left);
        if (compact && ax == 0.5f)
        {
            empty.GetComponent<UIRect>()!.At(0.5f, 0f, starsWidth, height);
            fill.GetComponent<UIRect>()!.At(0.5f, 0f, starsWidth, height);
        }

        return (fill, value);
    }

    private static Button InstallButton(SceneObject parent, float ax, float ay, float w, float h, float ox, float oy, float fontSize) =>
        Ui.Button(parent, "DownloadBtn", "INSTALL", Install, ax, ay, w, h, static () => { }, ox, oy, fontSize);

    private static void Spin(SceneObject parent, float size)
    {
        var arc = Ui.Rect(parent, "Spinner", 0.5f, 0.5f, size, size).AddComponent<Image>();
        arc.Color = Ui.Accent;
        arc.FillMethod = FillMethod.Radial360;
        arc.RaycastTarget = false;
        arc.SceneObject.AddComponent<Spinner>().Arc = arc;
        var hub = Ui.Rect(arc.SceneObject, "Hub", 0.5f, 0.5f, size * 0.7f, size * 0.7f).AddComponent<Image>();
        hub.Color = new Color(10, 12, 22);
        hub.CornerRadius = size * 0.35f;
        hub.RaycastTarget = false;
    }

    /// <summary>Five white five-pointed stars side by side on a transparent strip, drawn once and shared.</summary>
    private static Texture2D StarsTexture()
    {
        if (_stars != null)
        {
            return _stars;
        }

        const int cell = 48;
        var tex = new Texture2D(cell * 5, cell) { Name = "Rating stars" };
        Span<Vector2> points = stackalloc Vector2[10];
        for (var s = 0; s < 5; s++)
        {
            var centre = new Vector2((s * cell) + (cell / 2f), cell / 2f + 2f);
            for (var k = 0; k < 10; k++)
            {
                var angle = (-MathF.PI / 2f) + (k * MathF.PI / 5f);
                var radius = k % 2 == 0 ? cell * 0.46f : cell * 0.19f;
                points[k] = centre + new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
            }

            for (var y = 0; y < cell; y++)
            {
                for (var x = s * cell; x < (s + 1) * cell; x++)
                {
                    // 4 samples per pixel for soft edges.
                    var cover = 0;
                    for (var sy = 0; sy < 2; sy++)
                    {
                        for (var sx = 0; sx < 2; sx++)
                        {
                            cover += Inside(points, new Vector2(x + 0.25f + (sx * 0.5f), y + 0.25f + (sy * 0.5f))) ? 1 : 0;
                        }
                    }

                    if (cover > 0)
                    {
                        tex.SetPixel(x, y, new Color(255, 255, 255, (byte)(cover * 255 / 4)));
                    }
                }
            }
        }

        tex.Apply();
        return _stars = tex;
    }

    private static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
