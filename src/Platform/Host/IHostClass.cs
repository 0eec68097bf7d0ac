namespace Careloom.Platform.Host;

/// <summary>
/// A class of the embedding host, as the host registers it: static object fields and static methods that take
/// one string. Implementations throw when a field or method does not exist or when the host side fails.
/// </summary>
public interface IHostClass
{
    /// <summary>The object held in a static field, or null when the class has no such field.</summary>
    IHostObject? GetStaticObjectField(string fieldName);

    /// <summary>Calls a static method with one string argument.</summary>
    void CallStatic(string methodName, string argument);
}
