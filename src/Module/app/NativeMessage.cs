namespace Quenmark.Careloom.Native;

/// <summary>A generic message to the host: an action and its string arguments.</summary>
public class NativeMessage
{
    /// <summary>The action name; written as "" when absent.</summary>
    public string? action = "";

    /// <summary>The arguments, in order; written as [] when absent.</summary>
    public string?[]? data = [];

    /// <summary>Stores both values unchanged.</summary>
    public NativeMessage(string? action, string?[]? data)
    {
        this.action = action;
        this.data = data;
    }
}
