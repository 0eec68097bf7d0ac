namespace Careloom.Platform;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (not the persistent one) first.</summary>
    Single,

    /// <summary>Keep the loaded scenes.</summary>
    Additive,
}
