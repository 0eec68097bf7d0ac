using Careloom.Platform.Input;
using Careloom.Platform.Logging;
using Careloom.Platform.Routines;
using Careloom.Platform.Storage;

namespace Careloom.Platform;

/// <summary>
/// The running engine: loaded scenes, the persistent scene, the frame loop and its services. Creating a world
/// resets process-wide state (a fresh process); the newest world is <see cref="Current"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>Name of the scene whose objects survive scene loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly List<IFrameStage> tweenStages = [];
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
        Current = this;
    }

    /// <summary>The newest world of the process, or null once it is disposed.</summary>
    public static World? Current { get; private set; }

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

    /// <summary>Adds a system to the tween step of the frame.</summary>
    public void AddTweenStage(IFrameStage stage) => tweenStages.Add(stage ?? throw new ArgumentNullException(nameof(stage)));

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
            HostMessages.Deliver(this);
            MainThread.Run();
            StartNewComponents();
            RunUpdate();
            AdvanceSceneWork();
            Routines.ResumeFrameWaits();
            DelayedCalls.RunDue();
            RunTimelines();
            RunTweenStages();
            RunLateUpdate();
            RunRender();
            Routines.ResumeEndOfFrameWaits();
            RemoveDestroyed();
        }
        finally
        {
            inStep = false;
        }
        if (quitPending)
            CompleteQuit();
    }

    private void RunTimelines()
    {
        try
        {
            timelines?.Run(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "timeline step");
        }
    }

    private void RunTweenStages()
    {
        for (var i = 0; i < tweenStages.Count; i++)
        {
            try
            {
                tweenStages[i].Run(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "tween step");
            }
        }
    }

    private void RunRender()
    {
        try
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
        catch (Exception e)
        {
            Log.Exception(e, "render");
        }
    }

    /// <summary>Saves the preferences and releases the world; <see cref="Current"/> is cleared if it is this world.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Preferences.Save();
        DisposeContent();
        if (ReferenceEquals(Current, this))
            Current = null;
    }
}
