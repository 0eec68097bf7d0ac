using System.Text.Json;

namespace Careloom.Desktop.Automation;

/// <summary>How a step ended: an error, or success with the answer's extra fields; and whether the module quit meanwhile.</summary>
internal sealed class StepResult
{
    /// <summary>Why the step failed, or null.</summary>
    public string? Error { get; set; }

    /// <summary>Writes the answer's fields after "ok":true, or null for none.</summary>
    public Action<Utf8JsonWriter>? Fields { get; set; }

    /// <summary>The module quit while the step ran.</summary>
    public bool Quit { get; set; }

    /// <summary>The answer is the step's output (queries): a script prints it too.</summary>
    public bool IsOutput { get; set; }

    /// <summary>True unless the step failed.</summary>
    public bool Ok => Error is null;
}
