/*
 * Paints shapes and full-picture effects straight into an RgbImage, in call order, so later calls
 * cover earlier ones. Rect and Gradient overwrite pixels, while the other painters blend with a
 * strength or with the share of the pixel a shape covers. Shapes are cut to the image bounds, so
 * callers may place them partly outside. StarPoints and Place paint nothing: they compute corner
 * lists in picture coordinates, the form Polygon takes. The one piece of shared state is the cache
 * of angle maps behind Rays.
 */
using ArmoryDash.PublisherServer.Media;

namespace ArmoryDash.PublisherServer.Demo;

/// <summary>The few drawing operations the demo creatives need, with soft edges where it shows.</summary>
internal static class Draw2D
{
    /// <summary>
    /// Hard-edged fill on whole pixels. Clipping trims the size as well as the start: x = -3 with
    /// width 10 paints columns 0 to 6, and a rectangle wholly outside leaves both loops empty.
    /// </summary>
    public static void Rect(RgbImage image, int x, int y, int width, int height, Rgb color)
    {
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(image.Width, x + width);
        var y1 = Math.Min(image.Height, y + height);
        for (var py = y0; py < y1; py++)
        {
            for (var px = x0; px < x1; px++)
                image.Set(px, py, color);
        }
    }

    /// <summary>Fills the picture with a gradient running along the direction (dx, dy).</summary>
    public static void Gradient(RgbImage image, Rgb from, Rgb to, float dx, float dy)
    {
        // The direction is scaled to length 1 so that projections come out in pixels; it must not
        // be (0, 0), because its length is the divisor.
        var length = MathF.Sqrt((dx * dx) + (dy * dy));
        dx /= length;
        dy /= length;
        // Smallest and largest projection of the four corners onto the direction, so the ramp
        // spans exactly the picture. For width 320 and direction (-1, 0) they are -319 and 0,
        // which puts the from colour at the right edge.
        var min = Math.Min(0, dx * (image.Width - 1)) + Math.Min(0, dy * (image.Height - 1));
        var max = Math.Max(0, dx * (image.Width - 1)) + Math.Max(0, dy * (image.Height - 1));
        // A one-pixel picture has no extent; the floor keeps the division for scale finite.
        var span = Math.Max(1e-3f, max - min);
        const int steps = 1024;
        // Colours are interpolated once per ramp step, which leaves a table lookup for each pixel.
        var ramp = new Rgb[steps + 1];
        for (var i = 0; i <= steps; i++)
            ramp[i] = Rgb.Lerp(from, to, i / (float)steps);
        var pixels = image.Pixels;
        var scale = steps / span;
        for (var y = 0; y < image.Height; y++)
        {
            var rowStart = ((y * dy) - min) * scale;
            var step = dx * scale;
            // Pixels are stored row by row, three entries each in the order R, G, B.
            var index = y * image.Width * 3;
            for (var x = 0; x < image.Width; x++, index += 3)
            {
                // Rounding can push an index just past either end of the ramp, hence the clamp.
                var c = ramp[Math.Clamp((int)(rowStart + (x * step)), 0, steps)];
                pixels[index] = c.R;
                pixels[index + 1] = c.G;
                pixels[index + 2] = c.B;
            }
        }
    }

    /// <summary>Lightens alternate wedges around (cx, cy): a sunburst behind an emblem.</summary>
    public static void Rays(RgbImage image, float cx, float cy, int count, float turn, float strength)
    {
        // The map holds angles in turns, so the radians in turn are converted to the same unit
        // below. Raising turn between frames rotates the rays without computing a new map.
        var angles = AngleMap(image.Width, image.Height, cx, cy);
        var white = new Rgb(255, 255, 255);
        var turns = turn / (2 * MathF.PI);
        for (var i = 0; i < angles.Length; i++)
        {
            // Phase in wedges; the first half of each wedge is lit, with a soft edge.
            var phase = (angles[i] + turns) * count;
            // Angles jump from 1 to 0 straight left of the centre; as count is a whole number, the
            // fraction carries on across that line without a seam.
            var fraction = phase - MathF.Floor(phase);
            if (fraction >= 0.5f)
                continue;
            // Distance to the nearer border of the lit half, scaled to reach full strength at 1/12
            // of a wedge. A fraction of 0.04 gives 0.48 of the strength, and 0.25 gives all of it.
            var edge = MathF.Min(fraction, 0.5f - fraction) * 12;
            image.Blend(i % image.Width, i / image.Width, white, strength * MathF.Min(1, edge));
        }
    }

    /// <summary>
    /// Keyed by picture size and exact centre. Entries are never removed, so a centre that moves
    /// each frame would add one map per frame, 57,600 floats at 320 by 180. The dictionary is
    /// concurrent because creatives are rendered in parallel; two threads may both compute a
    /// missing map, but one result is kept. The arrays are shared, so callers must only read them.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, float, float), float[]> AngleMaps = new();

    /// <summary>Angle of each pixel around a centre in turns (0..1), cached: videos reuse it every frame.</summary>
    private static float[] AngleMap(int width, int height, float cx, float cy) =>
        AngleMaps.GetOrAdd((width, height, cx, cy), key =>
        {
            var (w, h, x0, y0) = key;
            var map = new float[w * h];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                    map[(y * w) + x] = (MathF.Atan2(y - y0, x - x0) / (2 * MathF.PI)) + 0.5f;
            }

            return map;
        });

    /// <summary>Diagonal light stripes across the whole picture.</summary>
    public static void Stripes(RgbImage image, int period, float strength)
    {
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // x + y is constant along a diagonal, which slants the stripes. Period 40 lights
                // 20 pixels and skips 20; an odd period such as 5 lights 2 and skips 3.
                if ((x + y) % period < period / 2)
                    image.Blend(x, y, new Rgb(255, 255, 255), strength);
            }
        }
    }

    public static void Circle(RgbImage image, float cx, float cy, float radius, Rgb color)
    {
        // The box is one pixel larger on each side so the soft rim is not cut off.
        var x0 = (int)MathF.Floor(cx - radius - 1);
        var x1 = (int)MathF.Ceiling(cx + radius + 1);
        var y0 = (int)MathF.Floor(cy - radius - 1);
        var y1 = (int)MathF.Ceiling(cy + radius + 1);
        for (var y = Math.Max(0, y0); y <= Math.Min(image.Height - 1, y1); y++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(image.Width - 1, x1); x++)
            {
                // Measured from the pixel's centre, hence the 0.5. With radius 10, coverage is 1
                // up to distance 9.5, one half at 10 and 0 from 10.5 on.
                var distance = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                image.Blend(x, y, color, Math.Clamp(radius - distance + 0.5f, 0, 1));
            }
        }
    }

    public static void Ring(RgbImage image, float cx, float cy, float outer, float inner, Rgb color)
    {
        var x0 = (int)MathF.Floor(cx - outer - 1);
        var x1 = (int)MathF.Ceiling(cx + outer + 1);
        var y0 = (int)MathF.Floor(cy - outer - 1);
        var y1 = (int)MathF.Ceiling(cy + outer + 1);
        for (var y = Math.Max(0, y0); y <= Math.Min(image.Height - 1, y1); y++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(image.Width - 1, x1); x++)
            {
                var distance = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                // The smaller of two ramps: inside the outer circle and outside the inner one.
                // With outer 10 and inner 6, distances 6 and 10 give one half and 8 gives 1.
                var coverage = Math.Min(Math.Clamp(outer - distance + 0.5f, 0, 1), Math.Clamp(distance - inner + 0.5f, 0, 1));
                image.Blend(x, y, color, coverage);
            }
        }
    }

    public static void RoundedRect(RgbImage image, float x, float y, float width, float height, float radius, Rgb color)
    {
        for (var py = Math.Max(0, (int)y); py < Math.Min(image.Height, (int)MathF.Ceiling(y + height)); py++)
        {
            for (var px = Math.Max(0, (int)x); px < Math.Min(image.Width, (int)MathF.Ceiling(x + width)); px++)
            {
                // qx and qy tell how far the pixel centre lies beyond the rectangle inset by
                // radius; both are 0 within it. Only in the corners are both positive, which
                // rounds them. Pixels of the inset part have distance 0, so they need a radius of
                // at least 0.5 for full coverage.
                var qx = MathF.Max(MathF.Max(x + radius - (px + 0.5f), px + 0.5f - (x + width - radius)), 0);
                var qy = MathF.Max(MathF.Max(y + radius - (py + 0.5f), py + 0.5f - (y + height - radius)), 0);
                var distance = MathF.Sqrt((qx * qx) + (qy * qy));
                image.Blend(px, py, color, Math.Clamp(radius - distance + 0.5f, 0, 1));
            }
        }
    }

    /// <summary>Fills a polygon (even-odd rule) with 4×4 sub-samples per pixel for soft edges.</summary>
    public static void Polygon(RgbImage image, IReadOnlyList<(float X, float Y)> points, Rgb color)
    {
        if (points.Count < 3)
            return;
        var minX = Math.Max(0, (int)MathF.Floor(points.Min(p => p.X)));
        var maxX = Math.Min(image.Width - 1, (int)MathF.Ceiling(points.Max(p => p.X)));
        var minY = Math.Max(0, (int)MathF.Floor(points.Min(p => p.Y)));
        var maxY = Math.Min(image.Height - 1, (int)MathF.Ceiling(points.Max(p => p.Y)));
        if (minX > maxX || minY > maxY)
            return;

        const int samples = 4;
        var width = maxX - minX + 1;
        // Counts the sub-samples hit for each pixel of the current row and is reused from row to
        // row, so it must be cleared first.
        var coverage = new int[width];
        var crossings = new List<float>(points.Count);
        for (var y = minY; y <= maxY; y++)
        {
            Array.Clear(coverage);
            for (var s = 0; s < samples; s++)
            {
                var sy = y + ((s + 0.5f) / samples);
                crossings.Clear();
                // j trails i by one and starts at the last point, which closes the outline without
                // repeating the first point.
                for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
                {
                    var (xi, yi) = points[i];
                    var (xj, yj) = points[j];
                    // The half-open test counts a corner lying exactly on the sample line once for
                    // the two edges passing through it. It also skips level edges, whose yj - yi
                    // would be a zero divisor, and keeps the number of crossings even.
                    if ((yi <= sy) != (yj <= sy))
                        crossings.Add(xi + ((sy - yi) / (yj - yi) * (xj - xi)));
                }

                crossings.Sort();
                // Sorted crossings pair up as entry and exit, so areas the outline encloses twice
                // stay unpainted.
                for (var k = 0; k + 1 < crossings.Count; k += 2)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var offset = (sx + 0.5f) / samples;
                        // Finds the pixels whose sub-sample at x + offset lies in the span. For a
                        // span from 2.3 to 5, offset 0.125 starts at pixel 3 and the other three
                        // offsets at pixel 2, so pixel 2 gets three hits of four on this line.
                        var first = (int)MathF.Ceiling(crossings[k] - offset);
                        var last = (int)MathF.Floor(crossings[k + 1] - offset);
                        for (var x = Math.Max(first, minX); x <= Math.Min(last, maxX); x++)
                            coverage[x - minX]++;
                    }
                }
            }

            for (var x = 0; x < width; x++)
            {
                if (coverage[x] > 0)
                    image.Blend(x + minX, y, color, coverage[x] / (float)(samples * samples));
            }
        }
    }

    /// <summary>Points of a regular star (or polygon when inner equals outer), first point up.</summary>
    public static (float X, float Y)[] StarPoints(float cx, float cy, float outer, float inner, int tips, float rotation)
    {
        var points = new (float, float)[tips * 2];
        for (var i = 0; i < tips * 2; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            // Subtracting a quarter turn puts point 0 at the top, as y grows downwards. Five tips
            // give ten points 36 degrees apart, outer and inner in turn.
            var angle = rotation - (MathF.PI / 2) + (i * MathF.PI / tips);
            points[i] = (cx + (radius * MathF.Cos(angle)), cy + (radius * MathF.Sin(angle)));
        }

        return points;
    }

    /// <summary>Maps shape points given in a unit box (−1..1) to the picture, scaled and turned.</summary>
    public static (float X, float Y)[] Place(IEnumerable<(float X, float Y)> unit, float cx, float cy, float size, float rotation)
    {
        // Turns first, then scales and moves, so shapes rotate about their own origin. Since y
        // grows downwards, a positive rotation looks clockwise: (1, 0) turned by a quarter lands
        // size pixels below the centre.
        var cos = MathF.Cos(rotation);
        var sin = MathF.Sin(rotation);
        return unit.Select(p => (cx + (size * ((p.X * cos) - (p.Y * sin))), cy + (size * ((p.X * sin) + (p.Y * cos))))).ToArray();
    }
}
