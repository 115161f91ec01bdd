using ArmoryDash.Platform.Hosting;

namespace ArmoryDash.Platform.Tests;

/// <summary>
/// Puts the runtime back to process start before every test: clock, scenes, live lists,
/// resources, quit state, preferences and a fresh data folder.
/// </summary>
public abstract class RuntimeTest : IDisposable
{
    private readonly Lock _logGate = new();
    private readonly List<LogEntry> _logLines = [];

    protected RuntimeTest()
    {
        Engine.Reset();
        Resources.Clear();
        Application.ResetQuit();
        Log.MinimumLevel = LogLevel.Info;
        Log.ToConsole = false;
        DataFolder = Directory.CreateTempSubdirectory("armorydash-platform-").FullName;
        Application.PersistentDataPath = DataFolder;
        Preferences.Reset();
        Log.Listeners += RecordLog;
    }

    protected string DataFolder { get; }

    protected HeadlessHost Host { get; } = new();

    protected Journal Journal { get; } = new();

    /// <summary>Log lines written since the test started.</summary>
    protected IReadOnlyList<LogEntry> LogLines
    {
        get
        {
            lock (_logGate)
            {
                return [.. _logLines];
            }
        }
    }

    public void Dispose()
    {
        Log.Listeners -= RecordLog;
        Log.CloseFile();
        Engine.Reset();
        Preferences.Reset();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }

        GC.SuppressFinalize(this);
    }

    protected static T Add<T>(SceneObject obj, T component)
        where T : Component => (T)obj.AddComponent(component);

    protected static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    private void RecordLog(LogEntry entry)
    {
        lock (_logGate)
        {
            _logLines.Add(entry);
        }
    }
}
