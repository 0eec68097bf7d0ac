using Careloom.Desktop.Rendering;
using Careloom.Platform;
using Careloom.Platform.Audio;

namespace Careloom.Desktop.Bench;

/// <summary>Placeholder until the bench scene lands.</summary>
internal static class BenchRun
{
    public static int Run(WorldOptions options, SceneRenderer renderer, IAudioBackend audio) => 0;
}
