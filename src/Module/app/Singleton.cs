using Careloom.Platform;
using Careloom.Platform.Logging;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// Base of a scene component type with exactly one instance, found in the loaded scenes or created on demand.
/// Once the app quits or a <typeparamref name="T"/> is destroyed, <see cref="Instance"/> yields none for the rest
/// of the process (a new world is a new process).
/// </summary>
public abstract class Singleton<T> : Component
    where T : Component, new()
{
#pragma warning disable IDE1006 // the module's own field names
    private static bool m_ShuttingDown;
    private static readonly Lock m_Lock = new();
    private static T? m_Instance;
#pragma warning restore IDE1006

    static Singleton() => ProcessState.Register(static () =>
    {
        m_ShuttingDown = false;
        m_Instance = null;
    });

    /// <summary>The one instance, found or created on demand; none after shutdown (with a warning).</summary>
    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (!m_Instance.Exists())
                {
                    var world = World.Current;
                    if (world is null)
                        return null;
                    m_Instance = world.FindFirst<T>();
                    if (!m_Instance.Exists())
                    {
                        var singletonObject = world.CreateObject(typeof(T).FullName + " (Singleton)");
                        m_Instance = singletonObject.AddComponent<T>();
                        world.MarkPersistent(singletonObject);
                    }
                }
                return m_Instance;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => m_ShuttingDown = true;

    /// <inheritdoc />
    protected override void OnDestroy() => m_ShuttingDown = true;
}
