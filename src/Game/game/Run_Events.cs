using System.Numerics;

namespace RunnerGame;

/// <summary>The moments of a run that the scene answers with feedback.</summary>
public enum RunEvent
{
    /// <summary>A weapon of the held kind was picked up (at the pick-up).</summary>
    RightPickUp = 0,

    /// <summary>A weapon of another kind was picked up (at the pick-up).</summary>
    WrongPickUp = 1,

    /// <summary>The runner ran into a hurdle (at the runner).</summary>
    HurdleHit = 2,

    /// <summary>The runner broke through the breakable wall (at the wall).</summary>
    WallBurst = 3,

    /// <summary>The held weapon left the runner's hand (at the weapon).</summary>
    WeaponThrown = 4,

    /// <summary>The thrown weapon hit a monster that survives (at the weapon placer).</summary>
    MonsterHit = 5,

    /// <summary>The thrown weapon killed the monster (at the weapon placer).</summary>
    MonsterDeath = 6,

    /// <summary>A hurdle took the score to zero (at the runner).</summary>
    RunLost = 7,
}

/// <summary>
/// One notification list for run events, raised by the run logic after it has applied the
/// event's rules, so a listener sees the new score and weapon size. Listeners are scene
/// components that subscribe on enable and unsubscribe on disable; raising allocates nothing.
/// </summary>
public static class Run_Events
{
    public static event Action<RunEvent, Vector3>? Raised;

    public static void Raise(RunEvent e, Vector3 position) => Raised?.Invoke(e, position);

    /// <summary>Drops every listener (process reset).</summary>
    public static void Reset() => Raised = null;
}
