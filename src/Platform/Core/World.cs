using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Platform.Routines;
using Careloom.Platform.Storage;

namespace Careloom.Platform;

/// <summary>
/// The running engine: loaded scenes, the persistent scene, the frame loop and its services. Creating a world
/// resets process-wide state (a fresh process); the newest live world is <see cref="Current"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>Name of the scene whose objects survive scene loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly Lock liveGate = new();
    private static readonly List<World> live = [];

    private readonly Stage[] stages;
    private readonly FrameStage[] stageOrder;
    private bool inStep;
    private bool disposed;

    /// <summary>Creates a world; process-wide state is reset first unless the options keep it.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        if (!options.KeepProcessState)
            ProcessState.ResetAll();
        Options = options;
        Time = new FrameTime();
        Routines = new RoutineScheduler(Time);
        DelayedCalls = new DelayedCallQueue(Time);
        Input = new InputSnapshot();
        HostMessages = new HostMessageQueue();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Paths = AppPaths.Resolve(options.DataFolder, options.AssetsFolder);
        Preferences = Preferences.Open(System.IO.Path.Combine(Paths.PersistentDataFolder, Preferences.FileName));
        Random = new Random(options.Seed);
        IsDevelopmentMode = options.DevelopmentMode;
        PersistentScene = new Scene(this, PersistentSceneName, PersistentSceneName) { IsLoaded = true };
        SceneSources.Add(CodeScenes);
        Log.CurrentFrame = 0;
        // The one place the frame's order is decided; services made later run in their own stage, not where first touched.
        stages =
        [
            new(FrameStage.HostMessages, RunHostMessages),
            new(FrameStage.Start, StartNewComponents),
            new(FrameStage.Update, RunUpdate),
            new(FrameStage.Routines, RunRoutines),
            new(FrameStage.Timelines, () => timelines?.Run(this)),
            new(FrameStage.Animation, () => animation?.Run(this)),
            new(FrameStage.Tweens, () => tweens?.Run(this)),
            new(FrameStage.ARDevice, () => ((IFrameStage?)ar)?.Run(this)),
            new(FrameStage.LateUpdate, RunLateUpdate),
            new(FrameStage.Render, RunRender),
            new(FrameStage.EndOfFrame, Routines.ResumeEndOfFrameWaits),
            new(FrameStage.Destroy, RemoveDestroyed),
        ];
        stageOrder = new FrameStage[stages.Length];
        for (var i = 0; i < stages.Length; i++)
            stageOrder[i] = stages[i].Name;
        lock (liveGate)
        {
            live.Add(this);
            Current = this;
        }
    }

    /// <summary>The newest world of the process that is not disposed, or null when there is none.</summary>
    public static World? Current { get; private set; }

    /// <summary>The stages of a frame in the order <see cref="Step"/> runs them.</summary>
    public IReadOnlyList<FrameStage> StageOrder => stageOrder;

    /// <summary>The options the world was created with.</summary>
    public WorldOptions Options { get; }

    /// <summary>The frame clock.</summary>
    public FrameTime Time { get; }

    /// <summary>Input as seen by the current frame.</summary>
    public InputSnapshot Input { get; }

    /// <summary>Input that drivers (window, automation, tests) write; the next frame snapshots it.</summary>
    public InputState InputFeed { get; } = new();

    /// <summary>Text messages from the host, delivered to named objects between frames.</summary>
    public HostMessageQueue HostMessages { get; }

    /// <summary>Completions from background work, run on the frame thread after the host messages.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The screen's size and sleep setting.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>The packaged and persistent folders.</summary>
    public AppPaths Paths { get; }

    /// <summary>Persistent preferences.</summary>
    public Preferences Preferences { get; }

    /// <summary>The one seedable random source of the run.</summary>
    public Random Random { get; }

    /// <summary>True in the desktop development mode.</summary>
    public bool IsDevelopmentMode { get; }

    /// <summary>Draws the frame; null when headless (after-render callbacks then run per enabled camera without drawing).</summary>
    public IFrameStage? Renderer { get; set; }

    /// <summary>Scene recipes written in code.</summary>
    public CodeSceneSource CodeScenes { get; } = new();

    /// <summary>Where scenes come from, asked in order.</summary>
    public List<ISceneSource> SceneSources { get; } = [];

    /// <summary>The scene whose objects survive scene loads.</summary>
    public Scene PersistentScene { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCallQueue DelayedCalls { get; }

    /// <summary>
    /// Adds a system to a stage of every later frame: it runs after the stage's own work, after systems added to
    /// that stage before it. A system that throws is logged and the frame goes on.
    /// </summary>
    public void AddSystem(FrameStage stage, IFrameStage system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var index = Array.IndexOf(stageOrder, stage);
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(stage), stage, "not a frame stage");
        stages[index].Systems.Add(system);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds, in the fixed frame order.</summary>
    public void Step(float deltaTime)
    {
        if (disposed || HasQuit)
            return;
        inStep = true;
        try
        {
            Time.Advance(deltaTime);
            Log.CurrentFrame = Time.FrameCount;
            Input.BeginFrame(InputFeed);
            for (var i = 0; i < stages.Length; i++)
                RunStage(stages[i]);
        }
        finally
        {
            inStep = false;
        }
        if (quitPending)
            CompleteQuit();
    }

    private void RunStage(Stage stage)
    {
        try
        {
            stage.Work();
        }
        catch (Exception e)
        {
            // Component callbacks log their own; this is a service failing as a whole.
            Log.Exception(e, stage.Label);
        }
        var systems = stage.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Run(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, stage.Label);
            }
        }
    }

    private void RunHostMessages()
    {
        HostMessages.Deliver(this);
        MainThread.Run();
    }

    private void RunRoutines()
    {
        AdvanceSceneWork();
        Routines.ResumeFrameWaits();
        DelayedCalls.RunDue();
    }

    private void RunRender()
    {
        if (Renderer is not null)
        {
            Renderer.Run(this);
            return;
        }
        // Headless: nothing is drawn, but effects still hear of each camera in depth order.
        var cameras = CamerasInDepthOrder();
        for (var i = 0; i < cameras.Count; i++)
            NotifyAfterRender(cameras[i]);
    }

    /// <summary>
    /// Saves the preferences and releases the world. If it was <see cref="Current"/>, the newest world still live
    /// becomes current again (the shell's world once the module's is gone).
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Preferences.Save();
        DisposeContent();
        lock (liveGate)
        {
            live.Remove(this);
            if (ReferenceEquals(Current, this))
                Current = live.Count > 0 ? live[^1] : null;
        }
    }

    private sealed class Stage(FrameStage name, Action work)
    {
        public FrameStage Name { get; } = name;

        public Action Work { get; } = work;

        /// <summary>What a failure in the stage is logged as ("Tweens stage").</summary>
        public string Label { get; } = name + " stage";

        public List<IFrameStage> Systems { get; } = [];
    }
}
