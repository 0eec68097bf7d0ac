namespace Careloom.Platform;

/// <summary>The device's wall clock.</summary>
public sealed class SystemClock : IClock
{
    private SystemClock()
    {
    }

    /// <summary>The one system clock.</summary>
    public static SystemClock Instance { get; } = new();

    /// <inheritdoc />
#pragma warning disable RS0030 // The one sanctioned wall-clock reading; everything else uses the frame clock.
    public DateTimeOffset Now => DateTimeOffset.Now;
#pragma warning restore RS0030
}
