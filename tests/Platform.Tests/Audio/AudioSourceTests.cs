/*
 * Drives AudioSource through a test world with a fixed frame time and checks playback state, time,
 * warnings and the calls made to an audio backend. Most tests get a source from MakeSource, call
 * its controls, then let world.Step move the time on. PlayOnFirstUpdate starts a source from
 * within a frame, and RecordingBackend turns backend calls into text so that their order can be
 * compared.
 */
using Careloom.Platform;
using Careloom.Platform.Audio;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    // Quarter-second frames keep every sum exact.
    private readonly TestWorld world = TestWorld.Create(deltaTime: 0.25f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Length is set directly on an empty clip, so no samples or files are needed. The listener
    /// matters for volume: without an enabled one, EffectiveVolume is 0.
    /// </summary>
    private AudioSource MakeSource(float clipLength, bool loop = false)
    {
        world.Add<AudioListener>("Listener");
        var source = world.Add<AudioSource>("Source");
        source.Clip = Careloom.Platform.Assets.DataAsset.Create<AudioClip>("Clip");
        source.Clip.Length = clipLength;
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// The expected time is frames × 0.25 s, less the clip length for a looping clip that has
    /// passed its end: six frames of a 1 s clip give 1.5 - 1 = 0.5, and three of a 0.6 s clip 0.75
    /// - 0.6 = 0.15.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 3, true, 0.75f)]   // three frames in
    [InlineData(1f, false, 4, false, 0f)]     // ends on the frame that reaches its length, rewound
    [InlineData(1f, true, 4, true, 0f)]       // loops back to the start on that frame
    [InlineData(1f, true, 6, true, 0.5f)]
    [InlineData(0.6f, true, 3, true, 0.15f)]  // wraps by the remainder
    [InlineData(0f, false, 1, false, 0f)]     // an empty clip ends at once
    [InlineData(0f, true, 1, false, 0f)]      // and does not loop forever
    public void Playback_advances_with_the_frame_clock(float length, bool loop, int frames, bool playing, float time)
    {
        var source = MakeSource(length, loop);
        source.Play();
        // Play takes effect at once, before any frame has run, and no time has passed yet.
        Assert.Equal((true, 0f), (source.IsPlaying, source.Time));
        world.Step(frames);
        Assert.Equal(playing, source.IsPlaying);
        Approx.Equal(time, source.Time, 1e-5f, "time");
    }

    /// <summary>
    /// The first step only reaches the Play call, so time is still 0 after it. Three more frames
    /// bring it to 0.75 s, and the fourth reaches the 1 s length and ends playback.
    /// </summary>
    [Fact]
    public void Play_inside_a_frame_counts_from_the_next_frame()
    {
        var source = MakeSource(1f);
        var player = world.Add<PlayOnFirstUpdate>("Player");
        player.Source = source;
        world.Step();
        Assert.Equal((true, 0f), (source.IsPlaying, source.Time));
        world.Step(3);
        Assert.True(source.IsPlaying);
        world.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_time_stop_rewinds_and_play_restarts()
    {
        var source = MakeSource(2f);
        source.Play();
        world.Step(2);
        source.Pause();
        world.Step(4);
        // Two frames give 0.5 s, and the four paused frames add nothing. A paused source reports
        // IsPlaying as false.
        Assert.Equal((false, true, 0.5f), (source.IsPlaying, source.IsPaused, source.Time));
        source.UnPause();
        world.Step();
        Assert.Equal((true, 0.75f), (source.IsPlaying, source.Time));
        // Play on a source that is already playing starts over from 0, unlike UnPause, which goes
        // on from the held time.
        source.Play();
        Assert.Equal(0f, source.Time);
        world.Step();
        source.Stop();
        Assert.Equal((false, false, 0f), (source.IsPlaying, source.IsPaused, source.Time));

        // A time set while stopped is where the next play starts.
        source.Time = 1.5f;
        source.Play();
        // Two frames from 1.5 s reach the 2 s length, so playback has ended and rewound. A start
        // from 0 would still be playing at 0.5 s.
        world.Step(2);
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));
    }

    [Fact]
    public void Disabling_stops_and_changing_the_clip_stops()
    {
        var source = MakeSource(5f);
        source.Play();
        world.Step();
        // Disabling shows in IsPlaying without a step, and enabling again is followed by an
        // explicit Play. For the changed clip the test runs a frame before it looks.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        source.Play();
        source.Clip = Careloom.Platform.Assets.DataAsset.Create<AudioClip>("Other");
        world.Step();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Two refusals, one warning each: first the source has no clip, then it has one but is
    /// disabled. MakeSource is not used because it would assign a clip.
    /// </summary>
    [Fact]
    public void Play_without_a_clip_or_while_disabled_warns_and_stays_silent()
    {
        var source = world.Add<AudioSource>("Source");
        source.Play();
        source.Clip = Careloom.Platform.Assets.DataAsset.Create<AudioClip>("Clip");
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(2, world.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled()
    {
        var o = world.CreateObject("Ambience");
        // The object is inactive while the component is added, so clip and PlayOnAwake are set
        // before the source is first enabled. Activating the object then starts playback with no
        // step needed.
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = Careloom.Platform.Assets.DataAsset.Create<AudioClip>("Clip");
        source.Clip.Length = 1f;
        source.PlayOnAwake = true;
        o.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The first frame reports volume 0.8 at 0.25 s. The second reaches the 0.5 s end, so the
    /// backend gets Stop and no Update. The second Play through Stop runs without a step, which is
    /// why no Update appears among those calls. Release comes last, after the destroyed source has
    /// been through a frame.
    /// </summary>
    [Fact]
    public void The_backend_hears_each_change_and_the_effective_volume()
    {
        var backend = new RecordingBackend();
        world.World.Audio.Backend = backend;
        var source = MakeSource(0.5f);
        source.Volume = 0.8f;
        source.Play();
        world.Step();
        source.Mute = true;
        world.Step();
        source.Play();
        source.Pause();
        source.UnPause();
        source.Time = 0.25f;
        source.Stop();
        world.World.Destroy(source);
        world.Step();
        Assert.Equal(
            ["Start", "Update 0.8", "Stop", "Start", "Pause", "Resume", "Seek 0.25", "Stop", "Release"],
            backend.Calls);
        Assert.Empty(world.World.Audio.ActiveSources);
    }

    /// <summary>
    /// EffectiveVolume follows the listener without a step in between: 0 with none, 1 once one is
    /// added, and 0 again when it is disabled.
    /// </summary>
    [Fact]
    public void Nothing_is_heard_without_a_listener()
    {
        var source = world.Add<AudioSource>("Source");
        Assert.Equal(0f, source.EffectiveVolume);
        var listener = world.Add<AudioListener>("Listener");
        Assert.Equal(1f, source.EffectiveVolume);
        listener.Enabled = false;
        Assert.Equal(0f, source.EffectiveVolume);
    }

    private sealed class PlayOnFirstUpdate : Component
    {
        /// <summary>
        /// Must be assigned before the first step, because Update uses it without a null check.
        /// </summary>
        public AudioSource? Source;
        /// <summary>
        /// Keeps Update from calling Play every frame, which would rewind the source each time so
        /// that it never reached its end.
        /// </summary>
        private bool done;

        protected override void Update()
        {
            if (done)
                return;
            done = true;
            Source!.Play();
        }
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Calls { get; } = [];

        public string Name => "recording";

        public void Start(AudioSource source) => Calls.Add("Start");

        public void Pause(AudioSource source) => Calls.Add("Pause");

        public void Resume(AudioSource source) => Calls.Add("Resume");

        public void Stop(AudioSource source) => Calls.Add("Stop");

        /// <summary>
        /// Reads the time during the call, so the expected "Seek 0.25" also requires the source to
        /// have stored its new time before it tells the backend. Invariant formatting keeps the
        /// decimal point under any culture.
        /// </summary>
        public void Seek(AudioSource source) => Calls.Add(FormattableString.Invariant($"Seek {source.Time}"));

        public void Update(AudioSource source) => Calls.Add(FormattableString.Invariant($"Update {source.EffectiveVolume}"));

        public void Release(AudioSource source) => Calls.Add("Release");
    }
}
