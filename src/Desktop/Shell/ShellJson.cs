using System.Text.Json.Serialization;

namespace Careloom.Desktop.Shell;

/// <summary>Compact JSON of the shell's records, without reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(StartMessageBody))]
[JsonSerializable(typeof(HostEventLine))]
internal sealed partial class ShellJson : JsonSerializerContext;
