namespace Careloom.Desktop.CommandLine;

/// <summary>The program's exit codes.</summary>
internal static class ExitCodes
{
    /// <summary>The script completed, the input ended, or the module quit.</summary>
    public const int Success = 0;

    /// <summary>A step failed or timed out, or the module could not be started.</summary>
    public const int StepFailed = 1;

    /// <summary>The script or a command-line value is malformed, or the requested mode is not available.</summary>
    public const int Usage = 2;
}
