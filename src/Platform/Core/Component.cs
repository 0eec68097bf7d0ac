using System.Collections;
using Careloom.Platform.Logging;
using Careloom.Platform.Routines;

namespace Careloom.Platform;

/// <summary>
/// A behaviour attached to a scene object. The world calls, in this order over its life: <see cref="Awake"/>
/// (when the object is first active in a loaded scene), <see cref="OnEnable"/>, <see cref="Start"/> (before its first
/// <see cref="Update"/>), <see cref="Update"/> and <see cref="LateUpdate"/> each frame, <see cref="OnAfterRender"/>
/// after each camera render, <see cref="OnDisable"/>, <see cref="OnDestroy"/>; and <see cref="OnApplicationQuit"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;
    private bool enabled = true;
    private List<Routine>? routines;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The owner's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the component lives in, or null while its object is detached.</summary>
    public World? World => owner?.World;

    /// <summary>The component's own enabled flag; toggling it on a live active object calls enable or disable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (owner is { IsLive: true } && !IsDestroyed)
                owner.Scene!.World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is { IsLive: true } && owner.ActiveInHierarchy;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between a delivered <see cref="OnEnable"/> and its matching <see cref="OnDisable"/>.</summary>
    internal bool EnableDelivered { get; set; }

    internal bool QueuedForStart { get; set; }

    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    /// <inheritdoc />
    public override string Describe() => owner is null ? GetType().Name : $"{owner.Path} ({GetType().Name})";

    internal void Attach(SceneObject sceneObject)
    {
        if (owner is not null)
            throw new InvalidOperationException("component is already attached");
        owner = sceneObject;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    internal void SetEnabledFlagOnly(bool value) => enabled = value;

    // The world calls the lifecycle through these, so subclasses anywhere override plain protected members.
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnAfterRender(EngineObject camera) => OnAfterRender(camera);

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Called once, when the object is first active in a loaded scene.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once, in the frame after creation, before the first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected virtual void Update() { }

    /// <summary>Called every frame after tweens have advanced.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called after each camera has rendered, for effects that feed shaders.</summary>
    protected virtual void OnAfterRender(EngineObject camera) { }

    /// <summary>Called when the component stops being enabled and active; its routines have been stopped.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component is destroyed (only if it was created).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called on every live component when the application quits.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a timed routine owned by this component; its first step runs inside this call. A destroyed or
    /// inactive component cannot start routines: that logs a warning and returns null.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = World;
        if (IsDestroyed || world is null || !IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {Describe()} is {(IsDestroyed ? "destroyed" : "not active")}");
            return null;
        }
        routines ??= [];
        return world.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this component; it never resumes.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
            routine.Stop();
    }

    /// <summary>Stops every routine of this component where it is.</summary>
    public void StopAllRoutines()
    {
        if (routines is null)
            return;
        // Stopping removes from the list; walk from the end.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
                routines[i].Stop();
        }
    }

    internal void TrackRoutine(Routine routine) => (routines ??= []).Add(routine);

    internal void UntrackRoutine(Routine routine) => routines?.Remove(routine);

    /// <summary>Calls an operation after a delay in scaled seconds; the call belongs to this component and dies with it.</summary>
    public DelayedCall Invoke(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        var world = World;
        if (IsDestroyed || world is null)
        {
            Log.Warning($"Delayed call not scheduled: {Describe()} is destroyed");
            return default;
        }
        return world.DelayedCalls.Schedule(this, action, seconds);
    }

    /// <summary>Cancels one delayed call of this component.</summary>
    public void CancelInvoke(DelayedCall call) => World?.DelayedCalls.Cancel(call);

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke() => World?.DelayedCalls.CancelAll(this);

    /// <summary>True while this component has a delayed call pending.</summary>
    public bool IsInvoking() => World?.DelayedCalls.HasAny(this) ?? false;

    /// <summary>The first component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> here or below.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>All components of type <typeparamref name="T"/> here and below.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> here or on an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();
}
