/*
 * Builds timelines, tracks, clips, signal emitters and players in a line or two for the timeline
 * tests. Tracks and clips are made first and passed inward to Of, whose result goes to Player. The
 * returned player is neither started nor bound to anything but its timeline, so callers set
 * bindings and call Play or Evaluate themselves.
 */
using Careloom.Platform.Assets;
using Careloom.Platform.Timeline;

namespace Careloom.Platform.Tests.Timeline;

/// <summary>Small timelines built in code.</summary>
internal static class Timelines
{
    public static TimelineAsset Of(params TrackAsset[] tracks)
    {
        var timeline = DataAsset.Create<TimelineAsset>("Fixture");
        timeline.Tracks.AddRange(tracks);
        return timeline;
    }

    public static T Track<T>(string name, params TimelineClip[] clips)
        where T : TrackAsset, new()
    {
        var track = DataAsset.Create<T>(name);
        track.Clips.AddRange(clips);
        return track;
    }

    public static GroupTrack Group(string name, params TrackAsset[] children)
    {
        var group = DataAsset.Create<GroupTrack>(name);
        group.Children.AddRange(children);
        return group;
    }

    /// <summary>
    /// Without an asset the clip suits tracks that do not require one, such as an activation track.
    /// </summary>
    public static TimelineClip Clip(double start, double duration, ClipAsset? asset = null) =>
        new() { Start = start, Duration = duration, Asset = asset };

    public static SignalEmitter Emitter(double time, SignalAsset signal)
    {
        var emitter = DataAsset.Create<SignalEmitter>("Emitter");
        emitter.Time = time;
        emitter.Signal = signal;
        return emitter;
    }

    /// <summary>A player on its own object playing <paramref name="timeline"/>, with a receiver counting <paramref name="signal"/>.</summary>
    public static TimelinePlayer Player(Testing.TestWorld world, TimelineAsset timeline, SignalAsset? signal = null, List<double>? heard = null)
    {
        var o = world.CreateObject("Director");
        // Without a signal no receiver is added and the list of heard times is ignored.
        if (signal is not null)
        {
            var receiver = o.AddComponent<SignalReceiver>();
            var reaction = new SignalReaction { Signal = signal };
            TimelinePlayer? player = null;
            // The listener captures the variable, not its present null. It is assigned below
            // before the player can run, so the signal's time is read from the finished player.
            reaction.Reaction.AddListener(() => heard?.Add(player!.Time));
            receiver.Reactions.Add(reaction);
            player = o.AddComponent<TimelinePlayer>();
            player.PlayableAsset = timeline;
            return player;
        }
        var plain = o.AddComponent<TimelinePlayer>();
        plain.PlayableAsset = timeline;
        return plain;
    }
}
