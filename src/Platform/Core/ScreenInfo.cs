namespace Careloom.Platform;

/// <summary>The screen the world draws to: its size in pixels and the device's sleep setting.</summary>
public sealed class ScreenInfo
{
    /// <summary>The sleep time-out value that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out value that leaves the device's own setting.</summary>
    public const int SystemSetting = -2;

    internal ScreenInfo(int width, int height) => Resize(width, height);

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Dots per inch (96 unless the host says otherwise).</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Screen sleep time-out: <see cref="NeverSleep"/>, <see cref="SystemSetting"/> or seconds.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Sets the size; values below 1 become 1.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
