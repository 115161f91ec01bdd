/*
 * Plays short generated videos through VideoPlayer and FrameFeed and checks timing, events,
 * failures and what reaches the texture. WriteVideo encodes solid-colour frames as an AVI in
 * DataFolder, NewPlayer wires a player to an image, and FrameShownIn turns the colour in the
 * texture back into a frame index. Two clocks are at work: Host.Step advances the game's time,
 * while loading and decoding need real time. StepUntil serves both and is used to wait for a
 * result; Host.RunFor is used where a set span of game time matters.
 */
using System.Diagnostics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using ArmoryDash.Platform.Video;
using ArmoryDash.PublisherServer.Media;

namespace ArmoryDash.Platform.Tests.Video;

public sealed class VideoPlayerTests : RuntimeTest
{
    /// <summary>Solid frames, each its own colour, so the texture tells which frame is shown.</summary>
    private static readonly Rgb[] FrameColours = [new(250, 20, 20), new(20, 250, 20), new(20, 20, 250), new(250, 250, 20)];

    /// <summary>
    /// The defaults give 4 frames at 10 per second, a clip of 0.4 s, which the times expected in
    /// the playback tests are built on. Beyond four frames the colours repeat, so a colour then no
    /// longer names one frame.
    /// </summary>
    private string WriteVideo(string name, int frames = 4, int fps = 10)
    {
        var jpegs = new List<byte[]>();
        for (var i = 0; i < frames; i++)
        {
            var image = new RgbImage(32, 16);
            for (var y = 0; y < 16; y++)
            {
                for (var x = 0; x < 32; x++)
                {
                    image.Set(x, y, FrameColours[i % FrameColours.Length]);
                }
            }

            jpegs.Add(ImageEncoder.Jpeg(image, 90));
        }

        var path = Path.Combine(DataFolder, name);
        File.WriteAllBytes(path, AviWriter.Write(jpegs, 32, 16, fps));
        return path;
    }

    private VideoPlayer NewPlayer(string url)
    {
        var o = new SceneObject("Screen");
        var image = o.AddComponent<RawImage>();
        var player = o.AddComponent<VideoPlayer>();
        player.TargetImage = image;
        player.Url = url;
        return player;
    }

    /// <summary>Steps the clock while the decoder and the file worker get real time to run.</summary>
    private bool StepUntil(Func<bool> condition, double wallSeconds = 5)
    {
        // The limit is measured in real time, since the game clock runs on with each step however
        // slow the decoder is.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(4);
        }

        return true;
    }

    /// <summary>
    /// JPEG is lossy, so the middle pixel is matched with a tolerance: the channel differences must
    /// add up to less than 60. Any two of the colours are at least 230 apart, so no pixel can match
    /// two of them. A pixel that matches none gives -1.
    /// </summary>
    private static int FrameShownIn(Texture2D texture)
    {
        var c = texture.GetPixel(texture.Width / 2, texture.Height / 2);
        for (var i = 0; i < FrameColours.Length; i++)
        {
            var f = FrameColours[i];
            if (Math.Abs(c.R - f.R) + Math.Abs(c.G - f.G) + Math.Abs(c.B - f.B) < 60)
            {
                return i;
            }
        }

        return -1;
    }

    [Fact]
    public void Prepared_video_reports_its_frames_length_and_size_and_shows_into_its_image()
    {
        var player = NewPlayer(WriteVideo("clip.avi", frames: 6, fps: 12));
        var prepared = 0;
        player.PrepareCompleted += _ => prepared++;

        player.Prepare();
        Assert.True(StepUntil(() => player.IsPrepared));
        // Further steps after the preparation would expose a second PrepareCompleted or a player
        // that starts by itself.
        Host.Step(3);

        Assert.Equal(1, prepared);
        // 6 frames at 12 per second last 0.5 s.
        Assert.Equal((6, 12.0, 0.5), (player.FrameCount, player.FrameRate, player.Length));
        Assert.Equal((32, 16), (player.Texture.Width, player.Texture.Height));
        Assert.Same(player.Texture, player.TargetImage!.Texture);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Playback_shows_frames_in_order_then_reaches_the_end_once_and_stops_on_the_last_frame()
    {
        var player = NewPlayer(WriteVideo("clip.avi"));
        var ends = 0;
        player.EndReached += _ => ends++;
        var seen = new List<int>();

        player.Play();
        Assert.True(StepUntil(() =>
        {
            // Before the first frame is shown the texture says nothing about the video, so it is
            // not sampled. A frame seen in several steps in a row is noted once.
            var f = player.FramesShown > 0 ? FrameShownIn(player.Texture) : -1;
            if (f >= 0 && (seen.Count == 0 || seen[^1] != f))
            {
                seen.Add(f);
            }

            // IsPlaying alone could also be false before the video has loaded; together with
            // IsPrepared it means playback has finished.
            return !player.IsPlaying && player.IsPrepared;
        }));
        // A player that raised EndReached again while standing at the end would be caught in these
        // steps.
        Host.Step(30);

        Assert.Equal(1, ends);
        // Time stops at the full length, 4 / 10 = 0.4, while the texture keeps the last frame,
        // index 3.
        Assert.Equal(0.4, player.Time, 6);
        Assert.Equal(3, FrameShownIn(player.Texture));
        // Sorting changes nothing if the frames came in order. One of the four may be skipped, as
        // the decoder runs in real time and can fall behind the steps.
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen.Count >= 3, "most frames are shown: " + string.Join(",", seen));
    }

    [Fact]
    public void Looping_video_reaches_its_end_every_pass_and_plays_on_from_the_start()
    {
        var player = NewPlayer(WriteVideo("clip.avi"));
        player.IsLooping = true;
        var ends = 0;
        player.EndReached += _ => ends++;

        player.Play();
        Assert.True(StepUntil(() => player.IsPlaying));
        Host.RunFor(1.3);

        // 1.3 s hold three passes of 0.4 s and about 0.1 s of a fourth, hence three ends and a
        // time near the start.
        Assert.Equal(3, ends);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.0, 0.2);
        // The texture may lag behind Time, so the test waits for one of the first two frames
        // instead of reading it at once.
        Assert.True(StepUntil(() => FrameShownIn(player.Texture) is 0 or 1));
    }

    [Fact]
    public void Play_after_the_end_replays_from_the_start_and_pause_holds_the_time()
    {
        var player = NewPlayer(WriteVideo("clip.avi"));
        var ends = 0;
        player.EndReached += _ => ends++;
        player.Play();
        Assert.True(StepUntil(() => ends == 1));

        player.Play();
        Host.RunFor(0.2);
        player.Pause();
        var held = player.Time;
        // A full second is longer than the rest of the clip, so a pause that let time run would
        // show up in Time and as a second end.
        Host.RunFor(1);

        Assert.InRange(held, 0.15, 0.25);
        Assert.Equal(held, player.Time);
        Assert.Equal(1, ends);
        player.Play();
        Assert.True(StepUntil(() => ends == 2));
    }

    [Theory]
    [InlineData("garbage bytes")]
    [InlineData("header cut short")]
    [InlineData("no frames")]
    [InlineData("missing file")]
    [InlineData("web address")]
    public void Video_that_cannot_be_played_fails_prepare_with_a_warning_and_stays_unprepared(string damage)
    {
        var good = File.ReadAllBytes(WriteVideo("good.avi"));
        var path = Path.Combine(DataFolder, "bad.avi");
        // "missing file" has no case: nothing is written, so the path points at no file.
        switch (damage)
        {
            case "garbage bytes":
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7))]);
                break;
            case "header cut short":
                File.WriteAllBytes(path, good[..40]);
                break;
            case "no frames":
                // The list holds one frame of zero bytes, so the file has a proper container but
                // no picture data to decode.
                File.WriteAllBytes(path, AviWriter.Write([good[..0]], 32, 16, 10));
                break;
            case "web address":
                path = "https://example.invalid/clip.avi";
                break;
        }

        var player = NewPlayer(path);
        string? error = null;
        var prepared = false;
        player.ErrorReceived += (_, e) => error = e;
        player.PrepareCompleted += _ => prepared = true;

        // Play is called instead of Prepare so that the failure also has to leave IsPlaying false.
        player.Play();
        Assert.True(StepUntil(() => error != null));
        Host.Step(5);

        Assert.False(prepared);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot play", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Without_ffmpeg_a_file_that_is_not_motion_jpeg_fails_prepare_and_says_why()
    {
        Skip.If(FfmpegSource.IsInstalled, "ffmpeg is installed here, so other formats play (see the next test).");
        var path = Path.Combine(DataFolder, "clip.mp4");
        // PNG data under a video name: the file exists and can be read, but is not Motion JPEG.
        File.WriteAllBytes(path, ImageEncoder.Png(new RgbImage(8, 8)));
        var player = NewPlayer(path);
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;

        player.Prepare();

        Assert.True(StepUntil(() => error != null));
        Assert.Contains("no ffmpeg is installed", error, StringComparison.Ordinal);
        Assert.False(player.IsPrepared);
    }

    [SkippableFact]
    public void With_ffmpeg_another_container_plays_through_it()
    {
        Skip.IfNot(FfmpegSource.IsInstalled, "No ffmpeg on this machine.");
        var path = Path.Combine(DataFolder, "clip.mp4");
        var make = Process.Start(new ProcessStartInfo(FfmpegSource.FindOnPath("ffmpeg")!, $"-v quiet -f lavfi -i testsrc=size=32x16:rate=10 -t 0.5 -pix_fmt yuv420p {path}") { UseShellExecute = false })!;
        // The clip must be complete before the player opens it. Half a second at 10 frames per
        // second gives the 5 frames expected below.
        make.WaitForExit(30_000);
        var player = NewPlayer(path);
        var ends = 0;
        player.EndReached += _ => ends++;

        player.Play();

        Assert.True(StepUntil(() => ends == 1, 10));
        Assert.Equal((5, 10.0), (player.FrameCount, player.FrameRate));
        Assert.True(player.FramesShown > 0);
    }

    [Fact]
    public void Released_output_is_made_again_when_the_video_plays_once_more()
    {
        var player = NewPlayer(WriteVideo("clip.avi"));
        player.Play();
        Assert.True(StepUntil(() => player.FramesShown > 0));

        player.ReleaseTexture();
        Assert.True(player.Texture.IsReleased);
        Assert.Empty(player.Texture.Pixels);

        // The clip is not asked to play again here, so these steps must not bring the released
        // texture back.
        Host.Step(5);
        Assert.True(player.Texture.IsReleased);

        player.Play();
        // A texture made again has its full size: 32 x 16 pixels of 4 bytes, 2048 bytes.
        Assert.True(StepUntil(() => !player.Texture.IsReleased && player.Texture.Pixels.Length == 32 * 16 * 4));
    }

    [Fact]
    public void Decoder_runs_only_a_few_frames_ahead_of_a_paused_player()
    {
        var source = new CountingSource(frames: 200);
        using var feed = new FrameFeed(source, "counting") { Looping = true };
        var rgba = new byte[source.Width * source.Height * 4];

        // Nobody takes a frame during this wait, so the decoder fills its buffers and then has to
        // stop; the count must equal BufferCount exactly.
        Thread.Sleep(300);
        Assert.Equal(FrameFeed.BufferCount, source.Decodes);

        // Asking for frame 50 skips everything before it: the decoder jumps ahead instead of catching up.
        Assert.True(feed.TakeDue(2, rgba, out var shown));
        // The newest due frame is handed out, not the oldest: 0 and 1 are passed over.
        Assert.Equal(2, shown);
        // The result is ignored, since frame 50 need not be decoded yet; the call tells the feed
        // how far the player has moved.
        feed.TakeDue(50, rgba, out _);
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < 5 && !feed.TakeDue(52, rgba, out shown))
        {
            Thread.Sleep(2);
        }

        // Whichever of the frames 50 to 52 was ready first is accepted.
        Assert.InRange(shown, 50, 52);
        // More than BufferCount shows that decoding went on; at most 20 shows that the frames up
        // to 50 were not decoded one by one.
        Assert.InRange(source.Decodes, FrameFeed.BufferCount + 1, 20);
    }

    /// <summary>
    /// A source without a file that counts its decodes, so the test can see how far ahead FrameFeed
    /// works. The count is raised on the decoding thread and read by the test, hence Interlocked
    /// and Volatile.
    /// </summary>
    private sealed class CountingSource(int frames) : IFrameSource
    {
        private int _decodes;

        public int Width => 4;

        public int Height => 2;

        public double FramesPerSecond => 30;

        public int FrameCount => frames;

        public int Decodes => Volatile.Read(ref _decodes);

        public bool Decode(int index, byte[] rgba)
        {
            Interlocked.Increment(ref _decodes);
            // The index goes into the first byte and the rest of the buffer is left alone. With
            // 200 frames the highest index, 199, fits in a byte.
            rgba[0] = (byte)index;
            return true;
        }

        public void Dispose()
        {
        }
    }
}
