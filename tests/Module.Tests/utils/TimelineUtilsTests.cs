/*
 * Checks the TimelineUtils helpers that move a play head, look up a group of tracks by name and
 * mute or unmute tracks. The tests build small timelines from tracks made by Track and attach them
 * to a stopped player from Player. Results are read from the player's time and graph, the tracks'
 * muted flags, and an object switched by an activation track.
 */
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Timeline;
using Careloom.Testing;
using Quenmark.Careloom.Utils;

namespace Careloom.Module.Tests.Utils;

public sealed class TimelineUtilsTests : IDisposable
{
    private readonly TestWorld test = TestWorld.Create(deltaTime: 0.25f);

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Passing tracks as children of other tracks builds a nested tree in one expression.
    /// </summary>
    private static T Track<T>(string name, params TrackAsset[] children)
        where T : TrackAsset, new()
    {
        var track = DataAsset.Create<T>(name);
        track.Children.AddRange(children);
        return track;
    }

    private TimelinePlayer Player(TimelineAsset timeline)
    {
        var player = test.Add<TimelinePlayer>("Director");
        player.PlayableAsset = timeline;
        return player;
    }

    /// <summary>
    /// Hold limits the time to the duration and to a maximum that is not negative: 3.5 with a
    /// maximum of 3 gives 3. Loop only raises negative times to 0, and None ignores the maximum, so
    /// 10 stays 10.
    /// </summary>
    [Theory]
    [InlineData(TimelineWrapMode.Hold, 10, -1, 4)]   // beyond the end: held at the duration
    [InlineData(TimelineWrapMode.Hold, -2, -1, -2)]  // no lower bound
    [InlineData(TimelineWrapMode.Hold, 3.5, 3, 3)]
    [InlineData(TimelineWrapMode.Loop, -2, -1, 0)]
    [InlineData(TimelineWrapMode.Loop, 10, -1, 10)]  // no upper bound
    [InlineData(TimelineWrapMode.None, 10, 1, 10)]
    [InlineData((TimelineWrapMode)7, 3, -1, 0)]      // no time set, but still evaluated
    public void The_play_head_is_clamped_per_extrapolation_mode_and_an_evaluation_always_follows(TimelineWrapMode mode, double time, double maxTime, double expected)
    {
        var light = test.CreateObject("Light");
        var track = DataAsset.Create<ActivationTrack>("Light");
        // The clip's end at 4 sets the timeline's duration, which is where Hold stops.
        track.Clips.Add(new TimelineClip { Start = 3, Duration = 1 });
        var timeline = DataAsset.Create<TimelineAsset>("T");
        timeline.Tracks.Add(track);
        var player = Player(timeline);
        player.SetGenericBinding(track, light);
        player.ExtrapolationMode = mode;
        player.Evaluate();
        // The light is off after evaluating at the start, so this turns it on. Rows that end
        // outside the clip then need a new evaluation to turn it off.
        light.SetActive(!light.ActiveSelf); // what the next evaluation must put right

        TimelineUtils.UpdateTimelinePosition(player, time, maxTime);
        Assert.Equal(expected, player.Time);
        test.Step();

        // The clip's end counts as inside, so a head held at 4 still shows the light.
        Assert.Equal(expected is >= 3 and <= 4, light.ActiveSelf);
        Assert.Equal(PlayState.Stopped, player.State);
    }

    [Fact]
    public void A_track_group_is_the_first_exactly_named_roots_direct_children()
    {
        var a = Track<ActivationTrack>("a");
        var deep = Track<ActivationTrack>("deep");
        var b = Track<GroupTrack>("b", deep);
        var timeline = DataAsset.Create<TimelineAsset>("T");
        // The second "ENG" and the lower-case "eng" are decoys for a lookup that merges groups or
        // ignores case.
        timeline.Tracks.AddRange([Track<GroupTrack>("ENG", a, b), Track<GroupTrack>("ENG", Track<ActivationTrack>("d")), Track<GroupTrack>("eng", Track<ActivationTrack>("e")), Track<GroupTrack>("FR")]);

        // The nested group is returned as an entry, but its own child is not.
        Assert.Equal([a, b], TimelineUtils.GetTrackGroup(timeline, "ENG"));
        Assert.Equal(["e"], TimelineUtils.GetTrackGroup(timeline, "eng").ConvertAll(t => t.Name));
        Assert.Empty(TimelineUtils.GetTrackGroup(timeline, "Eng"));
        Assert.Empty(TimelineUtils.GetTrackGroup(timeline, "FR"));
        // An unknown name gives an empty list and not null, so the result can be passed straight
        // on to the mute helpers.
        Assert.NotNull(TimelineUtils.GetTrackGroup(timeline, "DE"));
    }

    [Fact]
    public void Muting_a_group_sets_each_flag_and_rebuilds_when_asked_even_for_an_empty_group()
    {
        var voice = Track<AudioTrack>("Voice");
        var nested = Track<AudioTrack>("Nested");
        var root = Track<GroupTrack>("ENG", voice, Track<GroupTrack>("Sub", nested));
        var timeline = DataAsset.Create<TimelineAsset>("T");
        timeline.Tracks.Add(root);
        var player = Player(timeline);
        // Evaluating builds the graph, so there is an instance to compare with later.
        player.Evaluate();
        var graph = player.Graph;

        TimelineUtils.MuteTrackGroup(player, TimelineUtils.GetTrackGroup(timeline, "ENG"), false);
        Assert.Same(graph, player.Graph);
        Assert.True(voice.Muted);
        // No track changes here, yet the graph is replaced because a rebuild was asked for.
        TimelineUtils.UnmuteTrackGroup(player, TimelineUtils.GetTrackGroup(timeline, "DE"), true);
        Assert.NotSame(graph, player.Graph);
        Assert.True(voice.Muted);
        TimelineUtils.UnmuteTrackGroup(player, TimelineUtils.GetTrackGroup(timeline, "ENG"), true);
        Assert.False(voice.Muted);

        TimelineUtils.MuteAllTracks(player, timeline, false);
        // Only the root's direct tracks are muted: neither the root itself nor the track inside
        // the subgroup is touched.
        Assert.Equal((false, true, false), (root.Muted, voice.Muted, nested.Muted));
    }
}
