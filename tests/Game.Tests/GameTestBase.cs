using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Hosting;
using BrindleInteractive.Tamrack;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace ArmoryDash.Game.Tests;

/// <summary>
/// Every test starts from process-start state, with the game's content installed, a fresh data
/// folder and a log recorder.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected GameTestBase()
    {
        ProcessState.Reset();
        DataDir = Path.Combine(Path.GetTempPath(), "armorydash-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Log.ToConsole = false;
        Log.Listeners += Record;
        GameRandom.Initialize(7);
        GameContent.Install();
        Host = new HeadlessHost();
    }

    protected string DataDir { get; }

    protected HeadlessHost Host { get; }

    protected List<LogEntry> Lines { get; } = [];

    protected string SavePath => Path.Combine(DataDir, "SavedGame.json");

    protected bool Logged(string text) => Lines.Exists(l => l.Text.Contains(text, StringComparison.Ordinal));

    protected int CountLogged(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Steps until the fader has uncovered the screen again (panel switches and scene loads happen while it is covered).</summary>
    protected void FinishFade()
    {
        Assert.True(Host.RunUntil(() => FadeSystem.Instance is not { IsFading: true }, 10), "the fade never finished");
        Host.Step();
    }

    public void Dispose()
    {
        Log.Listeners -= Record;
        ProcessState.Reset();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    private void Record(LogEntry e)
    {
        lock (Lines)
        {
            Lines.Add(e);
        }
    }
}
