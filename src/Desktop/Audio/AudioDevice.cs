using Careloom.Platform.Audio;
using Careloom.Platform.Logging;
using Raylib_cs;

namespace Careloom.Desktop.Audio;

/// <summary>Opens the sound device for the window: raylib's when there is one, else the silent backend with one warning.</summary>
internal static class AudioDevice
{
    public const string NoDeviceWarning = "audio: no sound device could be opened; the program runs silently";

    /// <summary>The backend to use; dispose it with <see cref="Close"/>.</summary>
    public static IAudioBackend Open(string assetsFolder)
    {
        if (!MaySound())
        {
            Log.Warning(NoDeviceWarning);
            return new SilentAudioBackend();
        }
        // raylib reports a missing device with lines of its own; ours is the one line the user needs.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning(NoDeviceWarning);
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend(assetsFolder);
    }

    /// <summary>
    /// False where a device surely cannot open: Linux without sound card devices and without a sound server's
    /// socket. Trying there only fills the console with the sound library's complaints.
    /// </summary>
    public static bool MaySound()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any())
                return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
                return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return !string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static void Close(IAudioBackend backend)
    {
        if (backend is RaylibAudioBackend device)
        {
            device.Dispose();
            Raylib.CloseAudioDevice();
        }
    }
}
