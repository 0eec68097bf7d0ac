/*
 * Drives a headless program with automation steps and checks what its audio query reports while a
 * timeline plays two one-second clips back to back. The harness gets a scene built in code through
 * the program parts; playback starts while that scene is being built, and the frame steps alone
 * move it on. The answers therefore depend on the exact number of frames run before each query.
 */
using Careloom.Desktop.CommandLine;
using Careloom.Platform;
using Careloom.Platform.Assets;
using Careloom.Platform.Audio;
using Careloom.Platform.Timeline;

namespace Careloom.Flow.Tests.Automation;

/// <summary>The audio query over a narration timeline that plays two clips one after the other.</summary>
public class AudioQueryTests
{
    /// <summary>
    /// The scene is registered before the main scene and loaded after it, additively, so the main
    /// scene stays loaded beside it.
    /// </summary>
    private static ProgramParts Parts() => new()
    {
        BeforeMainScene = run => run.World.CodeScenes.Register("Voice", Build),
        AfterMainScene = run => run.World.LoadScene("Voice", LoadSceneMode.Additive),
    };

    private static void Build(Scene scene)
    {
        scene.CreateObject("Listener").AddComponent<AudioListener>();
        var narration = scene.CreateObject("Narration");
        var source = narration.AddComponent<AudioSource>();
        source.Volume = 0.8f;
        var track = DataAsset.Create<AudioTrack>("Voice");
        foreach (var (name, start) in new[] { ("Line_01", 0.0), ("Line_02", 1.0) })
        {
            // 100 samples in one channel at 100 per second last one second, which matches the
            // timeline clip's duration of 1.
            var clip = AudioClip.FromSamples(name, new float[100], 1, 100);
            track.Clips.Add(new TimelineClip { Start = start, Duration = 1, Asset = new AudioPlayableAsset { Clip = clip } });
        }
        var timeline = DataAsset.Create<TimelineAsset>("Narration");
        timeline.Tracks.Add(track);
        var player = scene.CreateObject("Director").AddComponent<TimelinePlayer>();
        player.PlayableAsset = timeline;
        // The binding ties the track to this source, so the query reports the path and volume of
        // Narration, not of Director.
        player.SetGenericBinding(track, source);
        player.Play();
    }

    [Fact]
    public void The_audio_query_lists_the_playing_sources_with_clip_time_and_volume_and_follows_the_timeline()
    {
        // At 60 frames a second the queries fall after 1, 31, 91 and 151 frames. 91 frames are
        // 1.517 s, which is 0.517 s into Line_02 as it starts at 1 s; 151 frames are 2.517 s, past
        // the end of both clips, so the list is empty.
        var run = ProgramHarness.Run(["--headless", "--automation", "stdio"],
            ["""{"query":"audio"}""", """{"frames":30}""", """{"query":"audio"}""", """{"frames":60}""", """{"query":"audio"}""", """{"frames":60}""", """{"query":"audio"}"""],
            Parts());

        // The main scene's start-up frame has already played one frame of the first clip.
        Assert.Equal(
        [
            """{"ok":true,"sources":[{"path":"Voice/Narration","clip":"Line_01","time":0.017,"volume":0.8}]}""",
            """{"ok":true}""",
            """{"ok":true,"sources":[{"path":"Voice/Narration","clip":"Line_01","time":0.517,"volume":0.8}]}""",
            """{"ok":true}""",
            """{"ok":true,"sources":[{"path":"Voice/Narration","clip":"Line_02","time":0.517,"volume":0.8}]}""",
            """{"ok":true}""",
            """{"ok":true,"sources":[]}""",
        ], run.Out);
    }
}
