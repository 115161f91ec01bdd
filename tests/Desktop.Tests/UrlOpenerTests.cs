/*
 * Checks the desktop URL opener by what happens outside it. The first test puts a recording shell
 * script in place of the system opener and reads back the arguments it received, so it runs on
 * Linux only. The second gives no opener at all and reads the outcome from the return value and
 * the log.
 */
using ArmoryDash.Platform;
using ArmoryDash.Platform.Desktop;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The desktop opener: the address is handed over as one argument, never through a shell.</summary>
public sealed class UrlOpenerTests
{
    [SkippableFact]
    public void The_address_reaches_the_opener_as_a_single_argument()
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new SkipException("The opener script is a POSIX shell script.");
        }

        var dir = Directory.CreateTempSubdirectory("armorydash-opener-").FullName;
        var record = Path.Combine(dir, "args.txt");
        var script = Path.Combine(dir, "opener");
        // The script writes a bar after each argument, so one argument leaves one bar at the end,
        // while an address split at its space would leave several.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|' \"$@\" > '{record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var opener = new SystemUrlOpener(script);
        Assert.True(opener.Open(new Uri("https://games.example/a b?q=1;rm -rf $(x)")));

        var deadline = Environment.TickCount64 + 5000;
        // Open can return before the script has run, so the test polls for the record for up to
        // five seconds.
        while (!File.Exists(record) && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(20);
        }

        // The shell creates the file for the redirection before printf fills it, so an existing
        // file may still be empty.
        Thread.Sleep(50);
        Assert.Equal("https://games.example/a%20b?q=1;rm%20-rf%20$(x)|", File.ReadAllText(record));
    }

    [Fact]
    public void Without_an_opener_the_address_is_logged_and_other_schemes_are_refused()
    {
        var lines = new List<string>();
        void Record(LogEntry e)
        {
            // The assertions take the same lock, so a line logged from another thread cannot
            // change the list while it is searched.
            lock (lines)
            {
                lines.Add(e.Text);
            }
        }

        Log.Listeners += Record;
        try
        {
            var opener = new SystemUrlOpener(opener: null);
            Assert.False(opener.Open(new Uri("https://games.example/")));
            Assert.False(opener.Open(new Uri("file:///etc/passwd")));
            lock (lines)
            {
                Assert.Contains(lines, l => l.Contains("no xdg-open on this system", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.StartsWith("Refused to open 'file:///etc/passwd'", StringComparison.Ordinal));
            }
        }
        finally
        {
            // Log.Listeners is static and would otherwise keep feeding this list during later
            // tests.
            Log.Listeners -= Record;
        }
    }
}
