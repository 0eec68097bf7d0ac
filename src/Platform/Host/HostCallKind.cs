namespace Careloom.Platform.Host;

/// <summary>How a recorded host call was made.</summary>
public enum HostCallKind
{
    /// <summary>A static method of the class.</summary>
    Static,

    /// <summary>A method of the object held in a static field.</summary>
    Instance,
}
