namespace Careloom.Platform.Logging;

/// <summary>One log line as written by the module or the platform.</summary>
/// <param name="Level">Its severity.</param>
/// <param name="Text">The text exactly as logged; for exceptions, the context and the exception's own text.</param>
/// <param name="Frame">The frame count when it was written (0 before the first frame).</param>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame);
