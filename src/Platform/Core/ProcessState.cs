namespace Careloom.Platform;

/// <summary>
/// State that the module keeps for the life of the process on purpose (static notifications,
/// single-instance helpers, global slots). Each owner registers how to clear it; creating a new
/// world clears all of it, standing for a fresh process.
/// </summary>
public static class ProcessState
{
    private static readonly Lock gate = new();
    private static readonly List<Action> resets = [];

    /// <summary>Registers a reset, typically from a static constructor; it runs at every later reset.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
            resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in registration order.</summary>
    public static void ResetAll()
    {
        Action[] current;
        lock (gate)
            current = [.. resets];
        foreach (var reset in current)
            reset();
    }
}
