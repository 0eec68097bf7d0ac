using Careloom.Platform;
using Careloom.Platform.Logging;

namespace Careloom.Testing;

/// <summary>A world for one test: its own data folder, a capture log and a fixed-step driver.</summary>
public sealed class TestWorld : IDisposable
{
    private TestWorld(float deltaTime, bool developmentMode, string? dataFolder)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "careloom-test-" + Guid.NewGuid().ToString("N"));
        OwnsDataFolder = dataFolder is null;
        Log.AddSink(LogCapture);
        World = new World(new WorldOptions { DataFolder = DataFolder, DevelopmentMode = developmentMode });
        Driver = new HeadlessDriver(World, deltaTime);
    }

    public World World { get; }

    public HeadlessDriver Driver { get; }

    public CaptureLogSink LogCapture { get; } = new();

    public string DataFolder { get; }

    private bool OwnsDataFolder { get; }

    public long FramesStepped => Driver.FramesStepped;

    public Scene Scene => World.ActiveScene;

    public static TestWorld Create(float deltaTime = 1f / 60, bool developmentMode = false, string? dataFolder = null) =>
        new(deltaTime, developmentMode, dataFolder);

    public SceneObject CreateObject(string name = "Object", SceneObject? parent = null) => World.CreateObject(name, parent);

    public T Add<T>(string name = "Object")
        where T : Component, new() => CreateObject(name).AddComponent<T>();

    public void Step(int frames = 1) => Driver.Step(frames);

    public void StepSeconds(double seconds) => Driver.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Driver.StepUntil(condition, maxFrames);

    /// <summary>
    /// Steps frames, pausing briefly after each for background work, until <paramref name="condition"/> holds (checked
    /// before each frame; <paramref name="eachFrame"/> runs just before each step). Background work takes real time
    /// however many frames pass meanwhile, so only <see cref="BackgroundWait.Limit"/> bounds it, never a frame count.
    /// </summary>
    public bool PumpUntil(Func<bool> condition, Action? eachFrame = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (World.HasQuit || !BackgroundWait.InTime(started))
                return condition();
            eachFrame?.Invoke();
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public IReadOnlyList<string> Lines(LogLevel level) => LogCapture.Texts(level);

    public void Dispose()
    {
        World.Dispose();
        Log.RemoveSink(LogCapture);
        if (OwnsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
