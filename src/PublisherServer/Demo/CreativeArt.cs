/*
 * Paints a game's still creatives and video frames from its name, colours and emblem. Each still
 * method allocates its own picture and paints back to front: gradient, background pattern, emblem,
 * then any text and button, since later drawing covers earlier. Layout numbers are pixels tied to
 * that method's canvas size, while emblem shapes use unit coordinates that are scaled, turned and
 * moved into place. VideoFrames works lazily on one reused picture and derives all motion from the
 * frame's time, so the same arguments give the same clip.
 */
using ArmoryDash.PublisherServer.Media;

namespace ArmoryDash.PublisherServer.Demo;

/// <summary>The emblem that stands for a demo game on its creatives.</summary>
internal enum Emblem
{
    Sword,
    Wheel,
    Gem,
    Bolt,
    Crown,
    Star,
    Shield,
}

/// <summary>A demo game's colours and emblem.</summary>
internal sealed record DemoLook(Rgb Top, Rgb Bottom, Rgb Accent, Emblem Emblem);

/// <summary>
/// Draws the demo creatives: bright gradients, a sunburst, the game's emblem, its name in the
/// pixel font and a call to action, at the sizes the house-ad views use.
/// </summary>
internal static class CreativeArt
{
    private static readonly Rgb White = new(255, 255, 255);
    /// <summary>
    /// Besides being passed as the second text colour, this paints button labels, button shadows
    /// and the outer ring of the detailed wheel.
    /// </summary>
    private static readonly Rgb Ink = new(24, 20, 38);

    /// <summary>
    /// Carries no text. The emblem sits 4 pixels above the ring's centre, and at half-size 86 it
    /// stays inside the ring's inner radius of 112.
    /// </summary>
    public static RgbImage Icon(DemoLook look)
    {
        var image = new RgbImage(256, 256);
        Draw2D.Gradient(image, look.Top, look.Bottom, 0.4f, 1f);
        Draw2D.Rays(image, 128, 128, 8, 0.2f, 0.14f);
        Draw2D.Ring(image, 128, 128, 120, 112, look.Accent);
        EmblemWithShadow(image, look, 128, 124, 86, -0.0f, 6);
        return image;
    }

    /// <summary>A full-screen image; variant 0 puts the emblem left, variant 1 above the name.</summary>
    public static RgbImage Interstitial(string name, string tagline, DemoLook look, int variant)
    {
        var image = new RgbImage(1280, 720);
        if (variant == 0)
        {
            Draw2D.Gradient(image, look.Top, look.Bottom, 0.3f, 1f);
            Draw2D.Stripes(image, 96, 0.05f);
            Draw2D.Rays(image, 330, 360, 12, 0f, 0.10f);
            EmblemWithShadow(image, look, 330, 350, 210, 0f, 12);
            TitleBlock(image, name, tagline, look, left: 620, right: 1240, top: 190, maxScale: 16);
        }
        else
        {
            Draw2D.Gradient(image, look.Bottom, look.Top, -0.2f, 1f);
            Draw2D.Rays(image, 640, 260, 16, 0.3f, 0.12f);
            EmblemWithShadow(image, look, 640, 250, 170, 0f, 10);
            // The fit width of 1160 leaves 60 pixels on each side of the 1280-pixel canvas. The
            // button's top is worked out from the resulting scale, so it stays 40 pixels below the
            // name however large that is.
            var scale = PixelFont.FitScale(name.ToUpperInvariant(), 1160, 14);
            PixelFont.DrawCentred(image, name.ToUpperInvariant(), 640, 470, scale, White, Ink);
            Button(image, "FREE TO PLAY", 640, 470 + (PixelFont.GlyphHeight * scale) + 40, 5, look);
        }

        return image;
    }

    /// <summary>
    /// The emblem is centred in the left part at x 240 with half-size 160, so it ends near x 400
    /// and leaves a gap before the text column starts at 460.
    /// </summary>
    public static RgbImage Native(string name, string tagline, DemoLook look)
    {
        var image = new RgbImage(960, 540);
        Draw2D.Gradient(image, look.Top, look.Bottom, 1f, 0.6f);
        Draw2D.Stripes(image, 72, 0.05f);
        Draw2D.Rays(image, 240, 270, 10, 0.5f, 0.10f);
        EmblemWithShadow(image, look, 240, 262, 160, 0f, 9);
        TitleBlock(image, name, tagline, look, left: 460, right: 920, top: 140, maxScale: 12);
        return image;
    }

    public static RgbImage Banner(string name, DemoLook look)
    {
        var image = new RgbImage(640, 100);
        Draw2D.Gradient(image, look.Top, look.Bottom, 1f, 0.2f);
        Draw2D.Stripes(image, 40, 0.05f);
        EmblemWithShadow(image, look, 50, 50, 38, 0f, 3);
        var title = name.ToUpperInvariant();
        var scale = PixelFont.FitScale(title, 380, 6);
        // Draw takes the top edge, so half the text height is subtracted from 50, the middle of
        // the 100-pixel strip. The name starts at 104, right of the emblem, and its fit width of
        // 380 ends it at 484, before the button centred on 572.
        PixelFont.Draw(image, title, 104, 50 - (PixelFont.GlyphHeight * scale / 2), scale, White, Ink);
        Button(image, "PLAY", 572, 50, 3, look, centreY: true);
        return image;
    }

    /// <summary>
    /// Frames of a short clip at 320×180: style 0 loops (the emblem bounces, the name slides in,
    /// the call to action blinks); style 1 opens (the emblem zooms in, the name drops, an end line).
    /// Every frame is drawn afresh into one picture, which is yielded for each frame: use it (encode
    /// it) before asking for the next. A clip's frames are never all held at once, so a catalogue of
    /// clips is built without hundreds of megabytes of frames for the collector.
    /// </summary>
    public static IEnumerable<RgbImage> VideoFrames(string name, DemoLook look, int style, double seconds, int framesPerSecond)
    {
        var title = name.ToUpperInvariant();
        // Rounds to whole frames, so 2.5 seconds at 10 frames per second gives 25; zero seconds
        // yields nothing.
        var count = (int)Math.Round(seconds * framesPerSecond);
        var image = new RgbImage(320, 180);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / framesPerSecond;
            // The buffer still holds the previous frame, so it is zeroed before the new one is
            // painted.
            Array.Clear(image.Pixels);
            // Swings between 0 and 1 over two seconds; the top colour moves at most 35% of the way
            // to the accent.
            var pulse = (MathF.Sin(t * MathF.PI) + 1) / 2;
            Draw2D.Gradient(image, Rgb.Lerp(look.Top, look.Accent, pulse * 0.35f), look.Bottom, 0.3f, 1f);
            if (style == 0)
            {
                Draw2D.Rays(image, 80, 90, 10, t * 0.8f, 0.12f);
                // The absolute sine gives one hop of up to 26 pixels every two thirds of a second,
                // with a sharp turn at the bottom like a bounce. It is subtracted from y because y
                // grows downwards.
                var bounce = MathF.Abs(MathF.Sin(t * MathF.PI * 1.5f)) * 26;
                EmblemWithShadow(image, look, 80, 100 - bounce, 44, MathF.Sin(t * 3) * 0.25f, 3);
                var slide = Math.Clamp(t / 1.2f, 0, 1);
                // Eases out: fast at first, slowing to a stop at 1.2 seconds. At 0.6 seconds slide
                // goes from 0.5 to 0.75, so x is 195 on the way from 330, just off the right edge,
                // to 150.
                slide = 1 - ((1 - slide) * (1 - slide));
                var scale = PixelFont.FitScale(title, 170, 3);
                var x = (int)(330 + ((150 - 330) * slide));
                var lines = SplitTitle(title, scale, 170);
                for (var l = 0; l < lines.Count; l++)
                    PixelFont.Draw(image, lines[l], x, 60 + (l * ((PixelFont.GlyphHeight * scale) + 6)), scale, White, Ink);
                // Half-second steps: shown from 0 to 0.5 seconds, hidden until 1.0, then repeated.
                if ((int)(t * 2) % 2 == 0)
                    Button(image, "PLAY NOW!", 235, 150, 2, look);
            }
            else
            {
                Draw2D.Rays(image, 160, 72, 14, -t * 0.6f, 0.12f);
                var grow = Math.Clamp(t / 1.0f, 0, 1);
                // Grows to 46 over the first second with the same easing, so 0.5 seconds gives
                // 34.5. After that a sine adds or takes up to 3; it starts from zero at one
                // second, so there is no jump.
                var size = (46 * (1 - ((1 - grow) * (1 - grow)))) + (t > 1 ? MathF.Sin((t - 1) * 4) * 3 : 0);
                // At time zero the size is 0, so the emblem is left out until it is more than a
                // pixel in half-size. Its turn unwinds from 2.5 radians to none as it grows.
                if (size > 1)
                    EmblemWithShadow(image, look, 160, 70, size, (1 - grow) * 2.5f, 3);
                var scale = PixelFont.FitScale(title, 300, 3);
                // Stays 0 until one second, then runs to 1 at 1.8 seconds, so the name waits above
                // the picture at y -30 while the emblem zooms and then falls to 128. At 1.4
                // seconds the eased value is 0.75 and y is 88.
                var drop = Math.Clamp((t - 1.0f) / 0.8f, 0, 1);
                var y = (int)(-30 + ((128 - -30) * (1 - ((1 - drop) * (1 - drop)))));
                PixelFont.DrawCentred(image, title, 160, y, scale, White, Ink);
                // Shown for the last 1.6 seconds, which is the whole of any shorter clip.
                if (t > seconds - 1.6)
                    PixelFont.DrawCentred(image, "TAP TO PLAY", 160, 160, 1, White, Ink);
            }

            yield return image;
        }
    }

    /// <summary>The name as big as fits (one line per word when that reads bigger), a tagline and a button.</summary>
    private static void TitleBlock(RgbImage image, string name, string tagline, DemoLook look, int left, int right, int top, int maxScale)
    {
        var width = right - left;
        var title = name.ToUpperInvariant();
        var oneLine = PixelFont.FitScale(title, width, maxScale);
        var words = title.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The smallest fit among the words, so all lines share one scale. The name must hold at
        // least one non-space character, because Min throws on an empty sequence.
        var perWord = words.Min(w => PixelFont.FitScale(w, width, maxScale));
        // Splitting has to gain more than 30%: with a one-line scale of 6 the limit is 7.8, so 8
        // splits the name and 7 keeps it whole.
        var lines = perWord > oneLine * 1.3 ? words : [title];
        var scale = lines.Length > 1 ? perWord : oneLine;
        var y = top;
        foreach (var line in lines)
        {
            PixelFont.Draw(image, line, left, y, scale, White, Ink);
            y += (PixelFont.GlyphHeight * scale) + (scale * 3);
        }

        var text = tagline.ToUpperInvariant();
        // The tagline aims for a third of the name's scale but no less than 2, then is fitted to
        // the column: a name at 16 asks for 5, one at 4 asks for 2.
        var small = PixelFont.FitScale(text, width, Math.Max(2, scale / 3));
        PixelFont.Draw(image, text, left, y + 4, small, White, Ink);
        y += (PixelFont.GlyphHeight * small) + 40;
        var buttonScale = Math.Max(2, scale / 3);
        // Button wants its centre, so half its width is added to line its left edge up with the
        // text. The 8-times-scale padding must match the one in Button, or the two edges drift
        // apart.
        Button(image, "PLAY NOW", left + ((PixelFont.Measure("PLAY NOW", buttonScale) + (buttonScale * 8)) / 2), y, buttonScale, look);
    }

    /// <summary>
    /// Keeps the title whole while it fits the width at this scale, otherwise gives one line per
    /// word. The words themselves are not measured again.
    /// </summary>
    private static List<string> SplitTitle(string title, int scale, int width)
    {
        if (PixelFont.Measure(title, scale) <= width)
            return [title];
        return title.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>A rounded button in the accent colour with dark text, centred on (cx, top or middle).</summary>
    private static void Button(RgbImage image, string label, int cx, int y, int scale, DemoLook look, bool centreY = false)
    {
        // The padding grows with the scale: 4 units on each side of the label and 3 above and
        // below. A corner radius of half the height makes the ends round.
        var width = PixelFont.Measure(label, scale) + (scale * 8);
        var height = (PixelFont.GlyphHeight * scale) + (scale * 6);
        var top = centreY ? y - (height / 2) : y;
        Draw2D.RoundedRect(image, cx - (width / 2) + 2, top + 3, width, height, height / 2f, Ink);
        Draw2D.RoundedRect(image, cx - (width / 2), top, width, height, height / 2f, look.Accent);
        PixelFont.DrawCentred(image, label, cx, top + (scale * 3), scale, Ink);
    }

    /// <summary>
    /// The shadow goes first so the emblem covers it. Its offset is added after rotation plays no
    /// part, so it falls down and to the right however the emblem is turned.
    /// </summary>
    private static void EmblemWithShadow(RgbImage image, DemoLook look, float cx, float cy, float size, float rotation, float shadowOffset)
    {
        var shadow = new Rgb(0, 0, 0);
        DrawEmblem(image, look.Emblem, cx + shadowOffset, cy + shadowOffset, size, look.Bottom.Scale(0.35f), shadow, rotation, detail: false);
        DrawEmblem(image, look.Emblem, cx, cy, size, look.Accent, White, rotation, detail: true);
    }

    /// <summary>Draws an emblem of half-size <paramref name="size"/> centred on (cx, cy).</summary>
    public static void DrawEmblem(RgbImage image, Emblem emblem, float cx, float cy, float size, Rgb main, Rgb light, float rotation, bool detail)
    {
        (float X, float Y) At(float ux, float uy)
        {
            // Maps one unit point to pixels. In unit space (0, 0) is the emblem's centre, negative
            // y is up and 1 equals size.
            var p = Draw2D.Place([(ux, uy)], cx, cy, size, rotation);
            return p[0];
        }

        void Shape(Rgb color, params (float X, float Y)[] unit) => Draw2D.Polygon(image, Draw2D.Place(unit, cx, cy, size, rotation), color);

        // Only the centre needs placing, since a circle looks the same at any rotation; the radius
        // is scaled by hand.
        void Dot(float ux, float uy, float radius, Rgb color)
        {
            var (x, y) = At(ux, uy);
            Draw2D.Circle(image, x, y, radius * size, color);
        }

        var shade = Rgb.Lerp(main, new Rgb(0, 0, 0), 0.3f);
        // With detail off, highlights are skipped and light is not used, which leaves the plain
        // form needed for a shadow. A value outside the enum draws nothing.
        switch (emblem)
        {
            case Emblem.Sword:
                // The sword is defined upright with its tip at (0, -1) and leaned by an eighth of
                // a turn. Blade, guard, grip and pommel must all use turn rather than rotation, or
                // they come apart.
                var turn = rotation - (MathF.PI / 4);
                void SwordPart(Rgb color, params (float X, float Y)[] unit) => Draw2D.Polygon(image, Draw2D.Place(unit, cx, cy, size, turn), color);
                SwordPart(detail ? light : main, (0, -1), (0.15f, -0.78f), (0.15f, 0.35f), (-0.15f, 0.35f), (-0.15f, -0.78f));
                if (detail)
                    SwordPart(Rgb.Lerp(light, main, 0.35f), (0, -1), (0.15f, -0.78f), (0.15f, 0.35f), (0, 0.35f));
                SwordPart(main, (-0.55f, 0.33f), (0.55f, 0.33f), (0.55f, 0.5f), (-0.55f, 0.5f));
                SwordPart(shade, (-0.09f, 0.5f), (0.09f, 0.5f), (0.09f, 0.86f), (-0.09f, 0.86f));
                var pommel = Draw2D.Place([(0f, 0.93f)], cx, cy, size, turn)[0];
                Draw2D.Circle(image, pommel.X, pommel.Y, 0.12f * size, main);
                break;

            case Emblem.Wheel:
                Draw2D.Ring(image, cx, cy, 0.98f * size, 0.72f * size, detail ? Ink : main);
                Draw2D.Ring(image, cx, cy, 0.66f * size, 0.56f * size, main);
                for (var k = 0; k < 6; k++)
                {
                    // Six spokes 60 degrees apart. They reach 0.6, inside the inner ring's band of
                    // 0.56 to 0.66, so no gap shows, and the hub drawn afterwards covers where
                    // they meet.
                    var a = rotation + (k * MathF.PI / 3);
                    var spoke = Draw2D.Place([(-0.06f, 0f), (0.06f, 0f), (0.06f, -0.6f), (-0.06f, -0.6f)], cx, cy, size, a);
                    Draw2D.Polygon(image, spoke, main);
                }

                Draw2D.Circle(image, cx, cy, 0.2f * size, detail ? light : main);
                break;

            case Emblem.Gem:
                Shape(main, (-0.6f, -0.6f), (0.6f, -0.6f), (0.98f, -0.15f), (0, 0.98f), (-0.98f, -0.15f));
                if (detail)
                {
                    // Facets painted over the body: a bright top, a lighter middle and a darker
                    // right side. The left side keeps the main colour.
                    Shape(Rgb.Lerp(main, light, 0.55f), (-0.6f, -0.6f), (0.6f, -0.6f), (0.35f, -0.15f), (-0.35f, -0.15f));
                    Shape(Rgb.Lerp(main, light, 0.25f), (-0.35f, -0.15f), (0.35f, -0.15f), (0, 0.98f));
                    Shape(shade, (0.35f, -0.15f), (0.98f, -0.15f), (0, 0.98f));
                }

                break;

            case Emblem.Bolt:
                Shape(main, (0.25f, -1), (-0.6f, 0.12f), (-0.05f, 0.12f), (-0.3f, 1), (0.6f, -0.22f), (0.06f, -0.22f));
                if (detail)
                    Shape(Rgb.Lerp(main, light, 0.5f), (0.25f, -1), (-0.6f, 0.12f), (-0.3f, 0.12f), (0.12f, -0.55f));
                break;

            case Emblem.Crown:
                Shape(main, (-0.9f, 0.55f), (-0.9f, -0.45f), (-0.45f, 0.02f), (0, -0.72f), (0.45f, 0.02f), (0.9f, -0.45f), (0.9f, 0.55f));
                // The band shares the edge at 0.55 with the body above it. The balls that follow
                // sit on the three tips and, being drawn later, cover the points.
                Shape(detail ? shade : main, (-0.9f, 0.55f), (0.9f, 0.55f), (0.9f, 0.8f), (-0.9f, 0.8f));
                Dot(-0.9f, -0.5f, 0.12f, main);
                Dot(0, -0.78f, 0.12f, main);
                Dot(0.9f, -0.5f, 0.12f, main);
                if (detail)
                    Dot(0, 0.22f, 0.16f, light);
                break;

            case Emblem.Star:
                // Inner corners lie at 0.45 of the outer radius. The highlight is a smaller star
                // moved up and left by 5% of the size, a shift that does not follow the rotation.
                Draw2D.Polygon(image, Draw2D.StarPoints(cx, cy, size, size * 0.45f, 5, rotation), main);
                if (detail)
                    Draw2D.Polygon(image, Draw2D.StarPoints(cx - (size * 0.05f), cy - (size * 0.05f), size * 0.45f, size * 0.2f, 5, rotation), Rgb.Lerp(main, light, 0.6f));
                break;

            case Emblem.Shield:
                Shape(main, (-0.8f, -0.88f), (0.8f, -0.88f), (0.8f, 0.08f), (0, 0.98f), (-0.8f, 0.08f));
                if (detail)
                {
                    // An upright and a crossbar that overlap to form a cross, both kept inside the
                    // shield's outline.
                    Shape(light, (-0.12f, -0.72f), (0.12f, -0.72f), (0.12f, 0.7f), (-0.12f, 0.7f));
                    Shape(light, (-0.62f, -0.32f), (0.62f, -0.32f), (0.62f, -0.1f), (-0.62f, -0.1f));
                }

                break;
        }
    }
}
