using System.Collections.Concurrent;
using System.Reflection;
using Careloom.Platform.Logging;

namespace Careloom.Platform;

/// <summary>
/// The send-message entry of an embedding host: a text for an operation of a named scene object. Messages may be
/// queued from any thread; they are delivered on the frame thread, between frames, in arrival order.
/// </summary>
public sealed class HostMessageQueue
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    private readonly ConcurrentQueue<(string ObjectName, string Operation, string Text)> queue = new();

    /// <summary>Number of messages waiting for the next frame.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues a message for the operation <paramref name="operation"/> (one string argument) of the named object.</summary>
    public void Send(string objectName, string operation, string text) =>
        queue.Enqueue((objectName ?? string.Empty, operation ?? string.Empty, text ?? string.Empty));

    internal void Deliver(World world)
    {
        while (queue.TryDequeue(out var message))
            DeliverOne(world, message.ObjectName, message.Operation, message.Text);
    }

    private static void DeliverOne(World world, string objectName, string operation, string text)
    {
        var target = world.FindObjectByName(objectName);
        if (target is null)
        {
            Log.Warning($"Host message for '{objectName}.{operation}' dropped: no active object of that name");
            return;
        }
        var delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed)
                continue;
            var method = methods.GetOrAdd((component.GetType(), operation), static key => key.Item1.GetMethod(
                key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]));
            if (method is null)
                continue;
            delivered = true;
            try
            {
                method.Invoke(component, [text]);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"{component.Describe()}.{operation}");
            }
        }
        if (!delivered)
            Log.Warning($"Host message for '{objectName}.{operation}' dropped: no component has that operation");
    }
}
