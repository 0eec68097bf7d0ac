namespace Careloom.Platform.Timeline;

/// <summary>The frame's timeline stage: every enabled player, in the order they were enabled.</summary>
internal sealed class TimelineSystem : IFrameStage
{
    private readonly List<TimelinePlayer> players = [];
    private readonly List<TimelinePlayer> running = [];

    public void Register(TimelinePlayer player)
    {
        if (!players.Contains(player))
            players.Add(player);
    }

    public void Unregister(TimelinePlayer player) => players.Remove(player);

    public void Run(World world)
    {
        // A snapshot: signals may enable, disable or destroy players during the pass.
        running.Clear();
        running.AddRange(players);
        var delta = world.Time.DeltaTime;
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].IsActiveAndEnabled)
                running[i].Tick(delta);
        }
        running.Clear();
    }
}
