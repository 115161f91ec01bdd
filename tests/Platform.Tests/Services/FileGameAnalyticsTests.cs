/*
 * Checks the analytics service that queues game events and writes them from a background writer as
 * JSON lines to analytics/events.jsonl. Events count only after Initialize, and disposing the
 * service writes what is still queued, which is why many tests read the file after the using
 * block. The flush interval, queue capacity and rotation size are set per test, to make the writer
 * run soon or to keep it out of the way. The log lines show that a repeated problem is reported
 * once.
 */
using System.Diagnostics;
using System.Text.Json;

namespace ArmoryDash.Platform.Tests.Services;

public sealed class FileGameAnalyticsTests : RuntimeTest
{
    /// <summary>
    /// The 589 milliseconds make sure that the timestamp keeps its fraction of a second.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 26, 53, 589, TimeSpan.Zero);

    [Fact]
    public void Each_event_is_one_json_line_with_its_fields_a_timestamp_and_the_game_key_in_use()
    {
        var clock = new SteppedClock(Start);
        using (var analytics = new FileGameAnalytics(DataFolder, clock))
        {
            analytics.Settings.SetGameKey(0, "google-game");
            analytics.Settings.SetGameKey(1, "apple-game");
            // Two keys are set and the second entry is made active, so the events must carry
            // apple-game and not the first key.
            analytics.Settings.ActiveEntry = 1;
            analytics.Initialize();
            analytics.ProgressionEvent(ProgressionStatus.Start, "GamePlay", "3");
            // Moves the clock from 53.589 to 55.589 seconds, so the second line proves that the
            // time is taken per event.
            clock.Now += TimeSpan.FromSeconds(2);
            analytics.AdEvent(AnalyticsAdAction.Clicked, AnalyticsAdType.OfferWall, "brindleadnativevideo", "Crown Quest");
        }

        var lines = File.ReadAllLines(Path.Combine(DataFolder, "analytics", "events.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(
            ("2026-03-14T09:26:53.589Z", "apple-game", "progression", "Start", "GamePlay", "3"),
            (Str(first, "ts"), Str(first, "game_key"), Str(first, "category"), Str(first, "status"), Str(first, "progression01"), Str(first, "progression02")));
        Assert.Equal(
            ("2026-03-14T09:26:55.589Z", "ad", "Clicked", "OfferWall", "brindleadnativevideo", "Crown Quest"),
            (Str(second, "ts"), Str(second, "category"), Str(second, "action"), Str(second, "ad_type"), Str(second, "ad_sdk_name"), Str(second, "ad_placement")));
        // A field that does not belong to an ad event is left out of the line, not written as
        // null.
        Assert.False(second.RootElement.TryGetProperty("status", out _));
    }

    [Fact]
    public void Reporting_an_event_allocates_nothing_on_the_reporting_thread_and_the_writer_still_writes_it()
    {
        // With an interval of one hour, the writer's timed flush stays out of the measurement, and
        // the lines reach the file when the block disposes the service.
        using (var analytics = new FileGameAnalytics(DataFolder, flushInterval: TimeSpan.FromHours(1)))
        {
            analytics.Initialize();
            // One event of each type goes first, so that one-time costs of the first call are not
            // counted below.
            analytics.ProgressionEvent(ProgressionStatus.Start, "warm");
            analytics.AdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Banner, "sdk", "warm");
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
            {
                analytics.ProgressionEvent(ProgressionStatus.Complete, "4");
                analytics.AdEvent(AnalyticsAdAction.Clicked, AnalyticsAdType.Video, "sdk", "Crown Quest");
            }

            // The counter covers this thread alone; what the writer allocates on its own thread
            // does not matter here.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        var lines = File.ReadAllLines(Path.Combine(DataFolder, "analytics", "events.jsonl"));
        // Two warm-up events and ten rounds of two make 22 lines, numbered 1 to 22 in the order
        // they were reported.
        Assert.Equal(22, lines.Length);
        Assert.Equal(Enumerable.Range(1, 22).Select(i => (long)i), lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()));
    }

    [Fact]
    public void Events_before_initialisation_are_dropped_with_one_line()
    {
        using (var analytics = new FileGameAnalytics(DataFolder))
        {
            // Both early events are lost, not kept for later, yet they leave a single log line
            // between them.
            analytics.ProgressionEvent(ProgressionStatus.Start, "1");
            analytics.ProgressionEvent(ProgressionStatus.Fail, "1");
            analytics.Initialize();
            analytics.ProgressionEvent(ProgressionStatus.Complete, "2");
        }

        var line = Assert.Single(File.ReadAllLines(Path.Combine(DataFolder, "analytics", "events.jsonl")));
        Assert.Contains("\"Complete\"", line, StringComparison.Ordinal);
        Assert.Single(LogLines, l => l.Text.Contains("before the service was initialised", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_reach_the_file_within_the_flush_interval_without_a_clean_quit()
    {
        using var analytics = new FileGameAnalytics(DataFolder, flushInterval: TimeSpan.FromMilliseconds(100));
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "7");
        var path = Path.Combine(DataFolder, "analytics", "events.jsonl");
        var clock = Stopwatch.StartNew();
        // Looks at the file until the event appears, while the service is still running. The limit
        // of 5 seconds turns a missing flush into a failed test instead of an endless wait.
        while (!(File.Exists(path) && Read(path).Contains("\"7\"", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(20);
        }

        Assert.Contains("\"7\"", Read(path), StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_rotates_at_its_size_limit_and_every_line_stays_whole()
    {
        using (var analytics = new FileGameAnalytics(DataFolder, rotateBytes: 2048, flushInterval: TimeSpan.FromMilliseconds(10)))
        {
            analytics.Initialize();
            for (var i = 0; i < 60; i++)
            {
                analytics.ProgressionEvent(ProgressionStatus.Start, "level-" + i);
                // The pause after every fifth event is longer than the 10 ms flush interval, so
                // the events reach the file in several batches and rotation can happen between
                // them.
                if (i % 5 == 0)
                {
                    Thread.Sleep(15);
                }
            }
        }

        var folder = Path.Combine(DataFolder, "analytics");
        var current = File.ReadAllLines(Path.Combine(folder, "events.jsonl"));
        var rotated = File.ReadAllLines(Path.Combine(folder, "events.1.jsonl"));
        // The limit holds for the finished file too, so the writer has to rotate before a write
        // would go past it.
        Assert.True(new FileInfo(Path.Combine(folder, "events.jsonl")).Length <= 2048);
        foreach (var line in current.Concat(rotated))
        {
            // Parsing throws on a line cut in two, so a rotation in the middle of a line would
            // fail here.
            using var _ = JsonDocument.Parse(line);
        }

        Assert.Contains(current, l => l.Contains("level-59", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_queue_drops_new_events_instead_of_waiting()
    {
        // The long interval keeps the writer from emptying the queue during the loop. Three of the
        // ten events fit, so 7 are dropped.
        using var analytics = new FileGameAnalytics(DataFolder, capacity: 3, flushInterval: TimeSpan.FromSeconds(30));
        analytics.Initialize();
        for (var i = 0; i < 10; i++)
        {
            analytics.ProgressionEvent(ProgressionStatus.Start, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(7, analytics.Dropped);
        Assert.Single(LogLines, l => l.Text.Contains("the event queue is full", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_the_game_goes_on()
    {
        // A plain file takes the name of the folder, so the folder cannot be created and writing
        // fails.
        File.WriteAllText(Path.Combine(DataFolder, "analytics"), "a file where the folder should be");
        using (var analytics = new FileGameAnalytics(DataFolder, flushInterval: TimeSpan.FromMilliseconds(10)))
        {
            analytics.Initialize();
            analytics.ProgressionEvent(ProgressionStatus.Start, "1");
            // Six flush intervals give the first failure time to happen before the second event,
            // which must not add another error line.
            Thread.Sleep(60);
            analytics.ProgressionEvent(ProgressionStatus.Start, "2");
        }

        Assert.Single(LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be written", StringComparison.Ordinal));
    }

    private static string Str(JsonDocument doc, string name) => doc.RootElement.GetProperty(name).GetString()!;

    /// <summary>
    /// Reads the file while the service may still have it open. Sharing write and delete access
    /// avoids a clash with the writer, which File.ReadAllText could cause on systems that enforce
    /// sharing.
    /// </summary>
    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A clock that stands still until a test sets Now, so timestamps can be compared exactly. It
    /// replaces the time of day alone; timers from the base class still run in real time.
    /// </summary>
    private sealed class SteppedClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
