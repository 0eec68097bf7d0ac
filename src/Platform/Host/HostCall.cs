namespace Careloom.Platform.Host;

/// <summary>One call that reached a <see cref="RecordingHostClass"/>: its kind, the method and the string argument.</summary>
/// <param name="Kind">Static call or instance call.</param>
/// <param name="Method">The method name.</param>
/// <param name="Argument">The one string argument, unchanged.</param>
public sealed record HostCall(HostCallKind Kind, string Method, string Argument);
