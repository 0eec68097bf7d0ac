using Careloom.Desktop.CommandLine;

namespace Careloom.Desktop;

/// <summary>The program's entry point.</summary>
internal static class Program
{
    // The window program plugs in here as ProgramParts.Window (and the benchmark as ProgramParts.Bench).
    private static int Main(string[] args) => CareloomCommandLine.Run(args, new ProgramParts());
}
