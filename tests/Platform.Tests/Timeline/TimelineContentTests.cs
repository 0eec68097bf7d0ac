/*
 * Checks how timelines are read from and written to JSON content: a good scene that plays, broken
 * assets and scenes that must fail with a telling message, and a round trip through the writer.
 * The constructor fills an in-memory provider with a real sound, its asset file and a signal
 * asset. Tests add their own timeline or scene files, then call Library to get a content library
 * over that provider, which is also registered as a scene source of the world. Failures are read
 * from the error text of the Try methods, while the good scene is loaded through the world and
 * judged by its log.
 */
using Careloom.Platform.Audio;
using Careloom.Platform.Logging;
using Careloom.Platform.Scenes;
using Careloom.Platform.Timeline;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Timeline;

public sealed class TimelineContentTests : IDisposable
{
    private const string TimelinePath = "Timelines/Intro.asset.json";

    private readonly TestWorld world = TestWorld.Create(deltaTime: 0.25f);
    private readonly MemoryContentProvider files = new();

    public TimelineContentTests()
    {
        // Real audio bytes are needed because the scene test checks the length that is read from
        // the sound's header.
        files.Add("Audio/Hello.ogg", File.ReadAllBytes(Path.Combine(FixtureFolder(), "..", "Audio", "Fixtures", "tone-0.75s.ogg")));
        files.Add("Audio/Hello.asset.json", """{"format": "careloom-asset/1", "type": "Careloom.Platform.Audio.AudioClip", "fields": {"SourcePath": "Audio/Hello.ogg"}}""");
        files.Add("Signals/Next.asset.json", """{"format": "careloom-asset/1", "type": "Careloom.Platform.Timeline.SignalAsset"}""");
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The compiler fills the parameter with the path of the calling source file, so call it
    /// without an argument. The fixtures are then found next to the sources, whatever the working
    /// directory is.
    /// </summary>
    private static string FixtureFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    /// <summary>
    /// Takes the text of one or more comma-separated track objects and puts it inside the Tracks
    /// array. The closing part ends the array, the fields and the document, so a track text must be
    /// balanced by itself.
    /// </summary>
    private static string Timeline(string tracks) =>
        """{"format": "careloom-asset/1", "type": "Careloom.Platform.Timeline.TimelineAsset", "name": "Intro", "fields": {"Tracks": [""" + tracks + "]}}";

    /// <summary>
    /// A muted group holding a voice clip from 1 s to 3 s, and a signal at 0.5 s on a track outside
    /// the group. The signal can therefore fire although the group is muted.
    /// </summary>
    private const string Voice = """
        {"type": "Careloom.Platform.Timeline.GroupTrack", "name": "ENG", "fields": {"Muted": true, "Children": [
          {"type": "Careloom.Platform.Timeline.AudioTrack", "name": "Voice", "fields": {"Clips": [
            {"Start": 1, "Duration": 2, "Asset": {"type": "Careloom.Platform.Timeline.AudioPlayableAsset", "fields": {"Clip": {"asset": "Audio/Hello.asset.json"}}}}]}}]}},
        {"type": "Careloom.Platform.Timeline.SignalTrack", "name": "Cues", "fields": {"Markers": [
          {"type": "Careloom.Platform.Timeline.SignalEmitter", "fields": {"Time": 0.5, "Signal": {"asset": "Signals/Next.asset.json"}}}]}}
        """;

    /// <summary>
    /// Each call builds a new library with its own type registry and adds it to the world's scene
    /// sources. Files may still be added to the shared provider afterwards, as long as that happens
    /// before they are loaded.
    /// </summary>
    private ContentLibrary Library()
    {
        var types = new SceneTypeRegistry();
        types.RegisterAssembly(typeof(World).Assembly);
        var library = new ContentLibrary(files, types);
        world.World.SceneSources.Add(library);
        return library;
    }

    /// <summary>
    /// Runs the whole path: load the scene, resolve the asset references, apply the bindings by
    /// track path, then play until the signal switches the speaker object off through its listener.
    /// </summary>
    [Fact]
    public void A_timeline_file_holds_its_tracks_clips_and_markers_inline_and_a_scene_binds_and_wires_them()
    {
        files.Add(TimelinePath, Timeline(Voice));
        files.Add("Scenes/Intro.scene.json", """
            {"format": "careloom-scene/1", "objects": [
              {"id": "speaker", "name": "Speaker", "components": [{"type": "Careloom.Platform.Audio.AudioSource"}]},
              {"id": "director", "name": "Director", "components": [
                {"id": "receiver", "type": "Careloom.Platform.Timeline.SignalReceiver", "fields": {"Reactions": [
                  {"Signal": {"asset": "Signals/Next.asset.json"}, "Reaction": {"listeners": [{"target": {"ref": "speaker"}, "operation": "SetActive", "argument": false}]}}]}},
                {"id": "player", "type": "Careloom.Platform.Timeline.TimelinePlayer", "fields": {
                  "playableAsset": {"asset": "Timelines/Intro.asset.json"},
                  "Bindings": [{"Track": "ENG/Voice", "Target": {"ref": "speaker"}}, {"Track": "Cues", "Target": {"ref": "receiver"}}]}}]}]}
            """);
        Library();

        // A failed load returns null and leaves its reasons in the log, so the exception carries
        // the logged errors into the test output.
        var scene = world.World.LoadScene("Scenes/Intro.scene.json") ?? throw new InvalidOperationException(string.Join("\n", world.Lines(LogLevel.Error)));
        world.Step();
        var player = scene.Roots[1].GetComponent<TimelinePlayer>()!;
        var timeline = player.TimelineAsset!;
        var voice = timeline.FindTrack("ENG/Voice")!;
        // The duration is the end of the voice clip, 1 + 2 = 3 s. The group is no output track, so
        // the count is 2, and its child is still counted although the group is muted.
        Assert.Equal((3.0, 2, "Voice", true), (timeline.Duration, timeline.OutputTrackCount, timeline.GetOutputTrack(0)!.Name, timeline.Tracks[0].Muted));
        // The scene file binds the track to an object, not to a component, so the audio source is
        // looked up on that object. Any other kind of binding gives null and fails the type check.
        Assert.IsType<AudioSource>(player.GetGenericBinding(voice) is SceneObject o ? o.GetComponent<AudioSource>() : null);
        var sound = ((AudioPlayableAsset)voice.Clips[0].Asset!).Clip!;
        // 0.75 s is the length of the sound file, not the 2 s of the clip that plays it.
        Approx.Equal(0.75f, sound.Length, 1e-3f, "the sound's header is read from the content it came with");

        player.Play();
        // Two frames of 0.25 s bring the play head exactly onto the signal's time.
        world.StepSeconds(0.5);
        Assert.False(scene.Roots[0].ActiveSelf, "the signal at 0.5 s reached the wired listener");
        Assert.Empty(world.Lines(LogLevel.Error));
        Assert.Empty(world.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Each case pairs a track text with a part of the message it must cause. They cover unknown
    /// types at track and clip level, overlapping clips, bad start and duration values, a missing
    /// sound, a clip asset of the wrong kind, and children on a track that is no group. In the
    /// overlap case the clips run 0-2 s and 1-3 s, so they share the second from 1 to 2. The
    /// expected texts are compared literally, so rewording a message means changing them here.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "Careloom.Platform.Timeline.LaserTrack", "name": "X"}""", "type 'Careloom.Platform.Timeline.LaserTrack' is not a registered data asset type")]
    [InlineData("""{"type": "Careloom.Platform.Timeline.AudioTrack", "name": "V", "fields": {"Clips": [{"Start": 0, "Duration": 1, "Asset": {"type": "Careloom.Platform.Timeline.BeamAsset"}}]}}""", "type 'Careloom.Platform.Timeline.BeamAsset' is not a registered data asset type")]
    [InlineData("""{"type": "Careloom.Platform.Timeline.ActivationTrack", "name": "Light", "fields": {"Clips": [{"Start": 0, "Duration": 2}, {"Start": 1, "Duration": 2}]}}""", "track 'Light': clips 0 (0-2 s) and 1 (1-3 s) overlap; a ActivationTrack plays one clip at a time")]
    [InlineData("""{"type": "Careloom.Platform.Timeline.ActivationTrack", "name": "Light", "fields": {"Clips": [{"Start": -1, "Duration": 2}]}}""", "track 'Light', clip 0 starts at -1 s; clips start at 0 s or later")]
    [InlineData("""{"type": "Careloom.Platform.Timeline.ActivationTrack", "name": "Light", "fields": {"Clips": [{"Start": 1, "Duration": -2}]}}""", "track 'Light', clip 0 lasts -2 s; a clip lasts more than 0 s")]
    [InlineData("""{"type": "Careloom.Platform.Timeline.AudioTrack", "name": "V", "fields": {"Clips": [{"Start": 0, "Duration": 1, "Asset": {"type": "Careloom.Platform.Timeline.AudioPlayableAsset", "fields": {"Clip": {"asset": "Audio/Gone.asset.json"}}}}]}}""", "track 'V', clip 0: audio file 'Audio/Gone.ogg' of sound 'Gone' is missing")]
    [InlineData("""{"type": "Careloom.Platform.Timeline.AudioTrack", "name": "V", "fields": {"Clips": [{"Start": 0, "Duration": 1, "Asset": {"type": "Careloom.Platform.Timeline.ActivationPlayableAsset"}}]}}""", "a ActivationPlayableAsset does not play on a AudioTrack")]
    [InlineData("""{"type": "Careloom.Platform.Timeline.AudioTrack", "name": "V", "fields": {"Children": [{"type": "Careloom.Platform.Timeline.AudioTrack", "name": "W"}]}}""", "only group tracks hold child tracks")]
    public void A_broken_timeline_fails_its_load_with_one_message_naming_the_fault(string track, string expected)
    {
        // The asset file exists but the sound it points to does not, so the missing-sound case
        // gets as far as the audio file itself.
        files.Add("Audio/Gone.asset.json", """{"format": "careloom-asset/1", "type": "Careloom.Platform.Audio.AudioClip", "fields": {"SourcePath": "Audio/Gone.ogg"}}""");
        files.Add(TimelinePath, Timeline(track));
        var library = Library();

        Assert.False(library.TryLoadAsset<TimelineAsset>(TimelinePath, out _, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // The message has to open with the path of the timeline that was asked for, even when the
        // fault lies in a file it refers to.
        Assert.StartsWith(TimelinePath, error, StringComparison.Ordinal);
        // A failed load must not leave the path listed as loaded.
        Assert.DoesNotContain(TimelinePath, library.LoadedPaths);
    }

    /// <summary>
    /// The binding differs from the real path "ENG/Voice" in case alone, so this also pins down
    /// that track paths are matched case-sensitively. Its target is a valid object, which leaves
    /// the track name as the fault.
    /// </summary>
    [Fact]
    public void A_binding_to_a_track_the_timeline_lacks_fails_the_scene_load()
    {
        files.Add(TimelinePath, Timeline(Voice));
        files.Add("Scenes/Bad.scene.json", """
            {"format": "careloom-scene/1", "objects": [{"id": "director", "name": "Director", "components": [
              {"type": "Careloom.Platform.Timeline.TimelinePlayer", "fields": {"playableAsset": {"asset": "Timelines/Intro.asset.json"},
               "Bindings": [{"Track": "eng/Voice", "Target": {"ref": "director"}}]}}]}]}
            """);
        var library = Library();

        Assert.False(library.TryPrepare("Scenes/Bad.scene.json", out _, out var error));
        Assert.Contains("binding 0 names track 'eng/Voice', which timeline 'Intro' does not have", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two refusals with different reasons: a scene may not hold an inline asset, and an asset file
    /// may not hold one of a type that is not marked for it. An AudioPlayableAsset may be inline,
    /// as the voice track above shows, but an AudioClip may not.
    /// </summary>
    [Fact]
    public void Inline_assets_belong_in_asset_files_and_only_for_types_marked_for_it()
    {
        files.Add("Scenes/Inline.scene.json", """
            {"format": "careloom-scene/1", "objects": [{"id": "d", "name": "Director", "components": [
              {"type": "Careloom.Platform.Timeline.TimelinePlayer", "fields": {"playableAsset": {"type": "Careloom.Platform.Timeline.TimelineAsset"}}}]}]}
            """);
        // The playable asset is the root of its own file here, so the inline sound inside it is
        // what gets refused.
        files.Add(TimelinePath, """{"format": "careloom-asset/1", "type": "Careloom.Platform.Timeline.AudioPlayableAsset", "fields": {"Clip": {"type": "Careloom.Platform.Audio.AudioClip"}}}""");
        var library = Library();

        Assert.False(library.TryPrepare("Scenes/Inline.scene.json", out _, out var sceneError));
        Assert.Contains("inline assets belong in asset files", sceneError, StringComparison.Ordinal);
        Assert.False(library.TryLoadAsset<AudioPlayableAsset>(TimelinePath, out _, out var assetError));
        Assert.Contains("a AudioClip is not written inline", assetError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes a timeline made in memory, puts the JSON into the provider and loads it from there,
    /// so the compared values have passed through the text.
    /// </summary>
    [Fact]
    public void A_timeline_built_in_code_writes_inline_and_loads_back_the_same()
    {
        var hello = AudioClip.FromSamples("Hello", new float[100], 1, 100);
        var voice = Timelines.Track<AudioTrack>("Voice", Timelines.Clip(1, 2, new AudioPlayableAsset { Name = "", Clip = hello }));
        var timeline = Timelines.Of(Timelines.Group("ENG", voice));
        var writer = new SceneWriter(Library().Types);
        // A sound cannot be written inline, so the writer needs to know the path under which to
        // refer to it.
        writer.MapAsset(hello, "Audio/Hello.asset.json");

        Assert.True(writer.TryWriteAsset(timeline, out var json, out var writeError), writeError);
        files.Add("Timelines/Written.asset.json", json);
        // A second library is used for reading, so nothing held by the first one can stand in for
        // the file.
        Assert.True(Library().TryLoadAsset<TimelineAsset>("Timelines/Written.asset.json", out var loaded, out var error), error);
        var clip = loaded.FindTrack("ENG/Voice")!.Clips[0];
        // The sound's asset file gives no name, yet "Hello" is expected. It matches the file name,
        // just as the missing sound above is reported as 'Gone'.
        Assert.Equal((1.0, 2.0, "Hello"), (clip.Start, clip.Duration, ((AudioPlayableAsset)clip.Asset!).Clip!.Name));
    }
}
