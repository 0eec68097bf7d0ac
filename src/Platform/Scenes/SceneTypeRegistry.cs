using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Careloom.Platform.Assets;
using Careloom.Platform.Events;

namespace Careloom.Platform.Scenes;

/// <summary>
/// The allowlist of content: the component and data asset types a content file may name, the operations wiring
/// may call, value converters and the rect transform reader. Nothing is created from a type name outside it.
/// Fill it at start-up, before the first load.
/// </summary>
public sealed class SceneTypeRegistry
{
    private static readonly string[] SceneObjectOperations = [nameof(SceneObject.SetActive)];

    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly HashSet<Type> registered = [];
    private readonly List<ISceneValueConverter> converters = [];
    private readonly Dictionary<MethodInfo, WiredOperation> operations = [];

    /// <summary>The registered types.</summary>
    public IReadOnlyCollection<Type> Types => registered;

    /// <summary>Reads "rect" blocks; null until the UI registers one (objects with a rect block then fail to load).</summary>
    public ITransformDataReader? TransformReader { get; private set; }

    /// <summary>Writes "rect" blocks; null until the UI registers one.</summary>
    public ITransformDataWriter? TransformWriter { get; private set; }

    /// <summary>Registers one component or data asset type (it needs a parameterless constructor, public or not).</summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsLoadable(type, out var reason))
            throw new ArgumentException($"{type.FullName} cannot be registered: {reason}", nameof(type));
        var name = type.FullName!;
        if (byName.TryGetValue(name, out var existing))
        {
            if (existing == type)
                return;
            throw new ArgumentException($"another type named {name} is registered already", nameof(type));
        }
        byName.Add(name, type);
        registered.Add(type);
    }

    /// <summary>Registers one component or data asset type.</summary>
    public void Register<T>()
        where T : EngineObject => Register(typeof(T));

    /// <summary>Registers every public concrete component and data asset type of an assembly; returns how many.</summary>
    public int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var count = 0;
        foreach (var type in assembly.GetExportedTypes())
        {
            if (!IsLoadable(type, out _) || registered.Contains(type))
                continue;
            Register(type);
            count++;
        }
        return count;
    }

    /// <summary>True when the type may be created from content.</summary>
    public bool IsRegistered(Type type) => registered.Contains(type);

    /// <summary>The registered type with this full name ("Namespace.Type", nested types "Namespace.Outer+Inner").</summary>
    public bool TryGetType(string fullName, [NotNullWhen(true)] out Type? type) => byName.TryGetValue(fullName, out type);

    /// <summary>Adds a converter for field values of types the format does not know; the first that accepts a type wins.</summary>
    public void AddConverter(ISceneValueConverter converter) => converters.Add(converter ?? throw new ArgumentNullException(nameof(converter)));

    /// <summary>Sets the rect transform reader (and writer, when it implements <see cref="ITransformDataWriter"/>).</summary>
    public void SetTransformData(ITransformDataReader reader)
    {
        TransformReader = reader ?? throw new ArgumentNullException(nameof(reader));
        TransformWriter = reader as ITransformDataWriter;
    }

    internal ISceneValueConverter? ConverterFor(Type type)
    {
        for (var i = 0; i < converters.Count; i++)
        {
            if (converters[i].CanConvert(type))
                return converters[i];
        }
        return null;
    }

    /// <summary>
    /// The operations named <paramref name="name"/> that wiring may call on a target of type <paramref name="target"/>:
    /// public instance methods with zero or one parameter of a registered type (not those every component or asset
    /// has), and SetActive of scene objects.
    /// </summary>
    public IReadOnlyList<MethodInfo> OperationsOf(Type target, string name)
    {
        ArgumentNullException.ThrowIfNull(target);
        var result = new List<MethodInfo>();
        if (target == typeof(SceneObject))
        {
            if (Array.IndexOf(SceneObjectOperations, name) < 0)
                return result;
        }
        else if (!registered.Contains(target))
        {
            return result;
        }
        foreach (var method in target.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name == name && IsWireable(method))
                result.Add(method);
        }
        return result;
    }

    /// <summary>
    /// Picks the operation a listener calls: with a constant, the one-parameter form; without, the one-parameter form
    /// that takes the event's argument, else the form without parameters.
    /// </summary>
    internal bool TryResolveOperation(Type target, string name, Type? eventArgument, bool hasArgument,
        [NotNullWhen(true)] out WiredOperation? operation, out string error)
    {
        operation = null;
        var candidates = OperationsOf(target, name);
        if (candidates.Count == 0)
        {
            error = $"'{name}' is not an operation of {target.Name} that wiring can call (public, at most one parameter)";
            return false;
        }
        MethodInfo? none = null;
        MethodInfo? one = null;
        foreach (var method in candidates)
        {
            if (method.GetParameters().Length == 0)
            {
                none = method;
            }
            else if (one is null)
            {
                one = method;
            }
            else
            {
                error = $"'{name}' of {target.Name} has several one-parameter forms; wiring needs one";
                return false;
            }
        }
        var parameter = one?.GetParameters()[0].ParameterType;
        if (hasArgument)
        {
            if (one is null)
            {
                error = $"operation '{name}' takes no argument";
                return false;
            }
            operation = OperationFor(one);
        }
        else if (one is not null && eventArgument is not null && parameter!.IsAssignableFrom(eventArgument))
        {
            operation = OperationFor(one);
        }
        else if (none is not null)
        {
            operation = OperationFor(none);
        }
        else
        {
            error = eventArgument is null
                ? $"operation '{name}' needs an argument of type {parameter!.Name}"
                : $"the event passes a {eventArgument.Name} but operation '{name}' takes a {parameter!.Name}";
            return false;
        }
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// The argument wired listeners of an event type receive: the first parameter of its one public Invoke (null
    /// when Invoke has none). False for types that are not concrete wired events with exactly one Invoke.
    /// </summary>
    internal static bool TryGetEventArgument(Type eventType, out Type? argument)
    {
        argument = null;
        if (!typeof(WiredEventBase).IsAssignableFrom(eventType) || eventType.IsAbstract || eventType.ContainsGenericParameters)
            return false;
        MethodInfo? invoke = null;
        foreach (var method in eventType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != "Invoke")
                continue;
            if (invoke is not null)
                return false;
            invoke = method;
        }
        if (invoke is null)
            return false;
        var parameters = invoke.GetParameters();
        // Wired listeners of a two-argument event receive the first.
        argument = parameters.Length == 0 ? null : parameters[0].ParameterType;
        return true;
    }

    internal WiredOperation OperationFor(MethodInfo method)
    {
        if (!operations.TryGetValue(method, out var operation))
        {
            operation = new WiredOperation(method);
            operations.Add(method, operation);
        }
        return operation;
    }

    private static bool IsWireable(MethodInfo method)
    {
        if (method.IsSpecialName || method.IsGenericMethodDefinition || method.IsStatic)
            return false;
        var declaring = method.DeclaringType;
        if (declaring == typeof(object) || declaring == typeof(EngineObject) || declaring == typeof(Component) || declaring == typeof(DataAsset))
            return false;
        var parameters = method.GetParameters();
        if (parameters.Length > 1)
            return false;
        return parameters.Length == 0 || parameters[0].ParameterType is { IsByRef: false, IsPointer: false, ContainsGenericParameters: false };
    }

    private static bool IsLoadable(Type type, out string reason)
    {
        if (!typeof(Component).IsAssignableFrom(type) && !typeof(DataAsset).IsAssignableFrom(type))
            reason = "not a component or data asset type";
        else if (type.IsAbstract)
            reason = "abstract";
        else if (type.ContainsGenericParameters)
            reason = "an open generic type";
        else if (type.FullName is null)
            reason = "no full name";
        else if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            reason = "no parameterless constructor";
        else
            reason = string.Empty;
        return reason.Length == 0;
    }
}

/// <summary>An operation that wiring calls, resolved once: the method and a call that does not allocate an argument array.</summary>
internal sealed class WiredOperation
{
    public WiredOperation(MethodInfo method)
    {
        Method = method;
        var parameters = method.GetParameters();
        ParameterType = parameters.Length == 0 ? null : parameters[0].ParameterType;
        var invoker = MethodInvoker.Create(method);
        Call = ParameterType is null
            ? (target, _) => invoker.Invoke(target)
            : (target, argument) => invoker.Invoke(target, argument);
    }

    public MethodInfo Method { get; }

    /// <summary>The one parameter's type, or null for an operation without one.</summary>
    public Type? ParameterType { get; }

    public Action<EngineObject, object?> Call { get; }
}
