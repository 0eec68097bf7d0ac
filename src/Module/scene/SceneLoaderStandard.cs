namespace Quenmark.Careloom.Scene;

/// <summary>The loader for in-build scenes: the base's routines as they are.</summary>
public class SceneLoaderStandard : SceneLoaderBase
{
}
