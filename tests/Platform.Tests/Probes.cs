namespace ArmoryDash.Platform.Tests;

/// <summary>Hook calls in the order they happened, as "Object:hook".</summary>
public sealed class Journal
{
    private readonly List<string> _lines = [];

    public int Count => _lines.Count;

    public void Add(string line) => _lines.Add(line);

    /// <summary>What happened since the last call.</summary>
    public string[] Take()
    {
        var lines = _lines.ToArray();
        _lines.Clear();
        return lines;
    }
}

/// <summary>Writes its lifecycle hooks to a journal; no every-frame hooks.</summary>
public class Probe(Journal journal) : Component
{
    public Action<Probe>? WhenCreated { get; init; }

    protected Journal Journal { get; } = journal;

    protected override void OnCreate()
    {
        Journal.Add($"{Name}:create");
        WhenCreated?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{Name}:enable");

    protected override void OnDisable() => Journal.Add($"{Name}:disable");

    protected override void OnStart() => Journal.Add($"{Name}:start");

    protected override void OnDestroy() => Journal.Add($"{Name}:destroy");
}

/// <summary>A probe that also writes every OnUpdate.</summary>
public class UpdatingProbe(Journal journal) : Probe(journal)
{
    public int Updates { get; private set; }

    protected override void OnUpdate()
    {
        Updates++;
        Journal.Add($"{Name}:update");
    }
}

/// <summary>Counts its every-frame hook calls, one hook per type.</summary>
public class UpdateCounter : Component
{
    public int Calls { get; private set; }

    protected override void OnUpdate() => Calls++;
}

/// <summary>Takes its OnUpdate from the base class.</summary>
public sealed class InheritedUpdateCounter : UpdateCounter
{
}

public sealed class LateCounter : Component
{
    public int Calls { get; private set; }

    protected override void OnLateUpdate() => Calls++;
}

public sealed class FixedCounter : Component
{
    public int Calls { get; private set; }

    protected override void OnFixedUpdate() => Calls++;
}

/// <summary>Runs test code from its hooks.</summary>
public sealed class Scripted : Component
{
    public Action<Scripted>? WhenCreated { get; set; }

    public Action<Scripted>? WhenFixed { get; set; }

    public Action<Scripted>? WhenUpdated { get; set; }

    public Action<Scripted>? WhenLate { get; set; }

    protected override void OnCreate() => WhenCreated?.Invoke(this);

    protected override void OnFixedUpdate() => WhenFixed?.Invoke(this);

    protected override void OnUpdate() => WhenUpdated?.Invoke(this);

    protected override void OnLateUpdate() => WhenLate?.Invoke(this);
}
