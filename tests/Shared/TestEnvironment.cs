using System.Runtime.CompilerServices;

namespace Careloom.Testing;

internal static class TestEnvironment
{
    // A data folder exported on the developer's machine would make runs share preferences and caches.
    [ModuleInitializer]
    internal static void Isolate() => Environment.SetEnvironmentVariable(Careloom.Platform.Storage.AppPaths.DataFolderVariable, null);
}
