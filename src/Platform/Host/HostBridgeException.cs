namespace Careloom.Platform.Host;

/// <summary>A failure of the host bridge: a class no host registered, a missing field, or an error the host raised.</summary>
public sealed class HostBridgeException : Exception
{
    /// <summary>Creates the exception with no message.</summary>
    public HostBridgeException()
    {
    }

    /// <summary>Creates the exception with a message.</summary>
    public HostBridgeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and the host-side cause.</summary>
    public HostBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
