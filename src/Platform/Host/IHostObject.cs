namespace Careloom.Platform.Host;

/// <summary>An object of the embedding host whose instance methods take one string.</summary>
public interface IHostObject
{
    /// <summary>Calls an instance method with one string argument.</summary>
    void Call(string methodName, string argument);
}
