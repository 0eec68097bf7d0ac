namespace Careloom.Platform.Timeline;

/// <summary>The root of a player's graph: its speed is the player's clock speed (0 holds the play head while playing).</summary>
public sealed class RootPlayable
{
    private readonly PlayerClock clock;

    internal RootPlayable(PlayerClock clock) => this.clock = clock;

    /// <summary>Timeline seconds per frame second; survives graph rebuilds, back to 1 when the player stops.</summary>
    public double Speed
    {
        get => clock.Speed;
        set => clock.Speed = double.IsFinite(value) ? value : 0d;
    }
}
