using Careloom.Desktop.Rendering;
using Careloom.Platform;
using Careloom.Platform.Audio;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Careloom.Platform.UI;
using Quenmark.Careloom.Controllers;

namespace Careloom.Desktop.Shell;

/// <summary>
/// The host app's part on the desktop. It has a world of its own for its screens (home, the Escape panel, the F1
/// log, the certificate, the camera dialog), drawn by the same renderer over the module. Start creates the
/// module's world, registers the host class that records the module's calls, loads the main scene and sends the
/// start message to the bridge object; when the module quits, its world is released and the home screen comes
/// back, ready to start again in the same process (process-wide state is kept, as a host keeps it).
/// </summary>
internal sealed partial class HostShell : IDisposable
{
    /// <summary>The host activity class the module calls.</summary>
    public const string HostClassName = "com.company.product.OverrideKioskActivity";

    private readonly WorldOptions moduleOptions;
    private readonly SceneRenderer? renderer;
    private readonly IAudioBackend audio;
    private readonly RecordingHostClass hostClass = new();
    private readonly ShellStage stage;
    private bool adopted;
    private RecordingHostClass? adoptedHost;
    private bool quitSeen;
    private bool certificateAsked;
    private string certificatePayload = string.Empty;

    public HostShell(WorldOptions options, SceneRenderer? renderer, IAudioBackend audio, ShellSettings? settings = null)
    {
        moduleOptions = options ?? throw new ArgumentNullException(nameof(options));
        this.renderer = renderer;
        this.audio = audio;
        Settings = settings ?? new ShellSettings();
        ShellWorld = new World(options with { DevelopmentMode = false });
        stage = new ShellStage(this);
        ShellWorld.Renderer = stage;
        Events = new HostEventLog(ShellWorld.Paths.PersistentDataFolder);
        Log.AddSink(LogLines);
        hostClass.Called += OnHostCall;
        BuildScreens();
    }

    /// <summary>The shell's own world: its screens and their event system.</summary>
    public World ShellWorld { get; }

    /// <summary>The module's world while it runs, else null.</summary>
    public World? ModuleWorld { get; private set; }

    public bool ModuleRunning => ModuleWorld is not null;

    public ShellSettings Settings { get; private set; }

    public HostEventLog Events { get; }

    public LogRing LogLines { get; } = new();

    /// <summary>The host class the module's bridge reaches (also for tests).</summary>
    public RecordingHostClass HostClass => hostClass;

    /// <summary>Called with each new module world before its main scene loads (the simulated device hooks in here).</summary>
    public Action<World, ShellSettings>? ConfigureModule { get; set; }

    /// <summary>True when the shell takes the pointer and keys (its home screen or an open overlay).</summary>
    public bool TakesInput => !ModuleRunning || PanelOpen || CertificateOpen || DialogOpen;

    /// <summary>The world whose input feed the window writes this frame.</summary>
    public World InputWorld => TakesInput || ModuleWorld is null ? ShellWorld : ModuleWorld;

    /// <summary>
    /// Starts the module with the current settings; false when it could not start (the home screen stays). Without
    /// <paramref name="sendStartMessage"/> the main scene stays idle, as before a host's start: nothing of the flow
    /// loads, so a test scene loaded over it is what shows.
    /// </summary>
    public bool Start(bool sendStartMessage = true)
    {
        if (ModuleRunning || adopted)
            return false;
        CloseOverlays();
        var world = new World(moduleOptions with
        {
            // Every start is a fresh process, as the host's module activity is: a run started over a quit one would
            // find its single-instance helpers shut down and lose every message to the host.
            KeepProcessState = false,
            ScreenWidth = ShellWorld.Screen.Width,
            ScreenHeight = ShellWorld.Screen.Height,
        });
        world.Renderer = renderer;
        if (audio is not SilentAudioBackend)
            world.Audio.Backend = audio;
        world.HostClasses.Register(HostClassName, hostClass);
        world.QuitRequested += OnModuleQuit;
        quitSeen = false;
        ModuleWorld = world;
        try
        {
            ConfigureModule?.Invoke(world, Settings);
        }
        catch (Exception e)
        {
            Log.Exception(e, "host shell: configuring the module");
        }
        var scene = MainScene.Load(world);
        if (scene is null)
        {
            Log.Error("host shell: the main scene did not load; back to the home screen");
            EndModule();
            return false;
        }
        if (sendStartMessage)
        {
            var message = Settings.StartMessage();
            Log.Info($"host shell: start message {message}");
            world.HostMessages.Send(MainScene.BRIDGE_OBJECT_NAME, "OnNativeMessage", message);
        }
        ShowHome(false);
        return true;
    }

    /// <summary>
    /// Shows a module run made elsewhere (the command line's automation run, which owns its world and host class):
    /// the shell draws it, records its host calls and shows its certificate, and reports when it has quit instead of
    /// going home, since the run's owner ends the program then.
    /// </summary>
    public void Adopt(World world, RecordingHostClass host)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(host);
        if (ModuleRunning)
            throw new InvalidOperationException("a module already runs");
        adopted = true;
        adoptedHost = host;
        host.Called += OnHostCall;
        world.Renderer = renderer;
        if (audio is not SilentAudioBackend)
            world.Audio.Backend = audio;
        world.QuitRequested += OnModuleQuit;
        ModuleWorld = world;
        ShowHome(false);
    }

    /// <summary>True once an adopted run has quit.</summary>
    public bool AdoptedModuleEnded { get; private set; }

    /// <summary>Sends a host message (compact JSON text) to the module's bridge object.</summary>
    public void SendToModule(string json) => ModuleWorld?.HostMessages.Send(MainScene.BRIDGE_OBJECT_NAME, "OnNativeMessage", json);

    /// <summary>Ends the module at once, as a host taking it down would.</summary>
    public void EndSession()
    {
        if (ModuleWorld is { } world)
            world.Quit();
        AfterFrame();
    }

    /// <summary>Steps the module (if it runs) and then the shell, each drawing itself; call inside a drawing frame.</summary>
    public void Step(float deltaTime)
    {
        ModuleWorld?.Step(deltaTime);
        AfterFrame();
        RefreshOverlays();
        ShellWorld.Step(deltaTime);
    }

    public void Resize(int width, int height)
    {
        ShellWorld.Screen.Resize(width, height);
        ModuleWorld?.Screen.Resize(width, height);
    }

    private void AfterFrame()
    {
        if (certificateAsked)
        {
            certificateAsked = false;
            ShowCertificate(certificatePayload);
        }
        if (quitSeen && ModuleWorld is not null)
        {
            Log.Info("host shell: the module quit; back to the home screen");
            EndModule();
        }
    }

    private void OnModuleQuit() => quitSeen = true;

    private void EndModule()
    {
        if (adopted)
        {
            AdoptedModuleEnded = true;
            return;
        }
        var world = ModuleWorld;
        ModuleWorld = null;
        quitSeen = false;
        if (world is not null)
        {
            world.QuitRequested -= OnModuleQuit;
            if (!world.HasQuit)
                world.Quit();
            world.Dispose();
        }
        CloseOverlays();
        ShowHome(true);
    }

    private void OnHostCall(HostCall call)
    {
        Events.Record(call, DateTimeOffset.Now);
        if (call.Method == "ShowCertificate")
        {
            certificatePayload = call.Argument;
            certificateAsked = true;
        }
    }

    public void Dispose()
    {
        hostClass.Called -= OnHostCall;
        if (adoptedHost is not null)
            adoptedHost.Called -= OnHostCall;
        if (adopted && ModuleWorld is { } adoptedWorld)
        {
            adoptedWorld.QuitRequested -= OnModuleQuit;
            adoptedWorld.Renderer = null;
            ModuleWorld = null;
        }
        if (ModuleWorld is { } world)
        {
            world.QuitRequested -= OnModuleQuit;
            world.Dispose();
            ModuleWorld = null;
        }
        ShellWorld.Dispose();
        Log.RemoveSink(LogLines);
    }

    /// <summary>The shell world's render stage: everything when alone, only its screens over a running module; nothing without a window.</summary>
    private sealed class ShellStage(HostShell shell) : IFrameStage
    {
        public void Run(World world)
        {
            if (shell.renderer is null)
                return;
            if (shell.ModuleRunning)
                shell.renderer.RenderUi(world);
            else
                shell.renderer.Run(world);
        }
    }

    internal static EventSystem AddEventSystem(World world, SceneObject root) => root.AddComponent<EventSystem>();
}
