/*
 * Drives the callbacks of components from creation to destruction and keeps the list of cameras in
 * use. Changes to a component or its object lead to Activate or Deactivate, and flags on the
 * component record which callbacks it has had. Activate wakes a component once, puts it in the
 * frame lists its type needs and enables it; while a batch is open it only queues the component,
 * and the outermost EndBatch replays the queue. StartNewComponents, RunUpdate, RunLateUpdate and
 * NotifyAfterRender then walk those lists. A component gets no frame callback until
 * StartNewComponents has started it.
 */
using Careloom.Platform.Logging;
using Careloom.Platform.Rendering;

namespace Careloom.Platform;

public sealed partial class World
{
    private readonly List<Component> updateList = new(1024);
    private readonly List<Component> lateUpdateList = new(256);
    private readonly List<Component> afterRenderList = new(32);
    /// <summary>
    /// Two buffers that StartNewComponents swaps on each call, so a Start callback can queue
    /// components without changing the list being walked.
    /// </summary>
    private List<Component> startQueue = new(256);
    private List<Component> startQueueNext = new(256);
    private readonly List<Component> pendingActivation = [];
    /// <summary>
    /// Mirrors pendingActivation for a quick duplicate test; the list itself keeps the order.
    /// </summary>
    private readonly HashSet<Component> pendingQueued = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Camera> camerasSorted = [];
    private int batchDepth;
    private bool listsNeedCompaction;

    /// <summary>Number of components that get Update calls (for diagnostics and benchmarks).</summary>
    public int UpdatingComponentCount => updateList.Count;

    internal void OnComponentAdded(Component component)
    {
        // Inside a batch an inactive object is let through too, because it may become active
        // before the batch ends; EndBatch checks again.
        if (component.SceneObject.ActiveInHierarchy || batchDepth > 0)
            Activate(component);
    }

    internal void OnBecameLive(SceneObject root)
    {
        // The batch makes QueueSubtree finish its walk before any callback runs, so callbacks
        // cannot change the hierarchy under it.
        BeginBatch();
        QueueSubtree(root);
        EndBatch();
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        if (active)
        {
            BeginBatch();
            QueueSubtree(root);
            EndBatch();
        }
        else
        {
            DeactivateSubtree(root);
        }
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (component.Enabled)
        {
            // On an inactive object nothing happens yet; QueueSubtree reaches the component when
            // the object becomes active.
            if (component.SceneObject.ActiveInHierarchy)
                Activate(component);
        }
        else
        {
            Deactivate(component);
        }
    }

    /// <summary>Defers creation callbacks until the outermost batch ends, so a scene or copy is complete first.</summary>
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        // Needs one call for each BeginBatch. With depth 2 the inner call leaves 1 and returns;
        // the outer one reaches 0 and drains the queue.
        if (--batchDepth > 0)
            return;
        // Creation callbacks may queue more; they run in the same pass, in order.
        for (var i = 0; i < pendingActivation.Count; i++)
        {
            var component = pendingActivation[i];
            // Removed before activation, so that a callback can queue the same component again.
            pendingQueued.Remove(component);
            if (!component.IsDestroyed && component.SceneObject.IsLive && component.SceneObject.ActiveInHierarchy)
                Activate(component);
        }
        pendingActivation.Clear();
    }

    private void QueueSubtree(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf)
            return;
        var components = o.Components;
        // Disabled components are passed on as well, since Awake does not depend on Enabled.
        for (var i = 0; i < components.Count; i++)
            Activate(components[i]);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
            QueueSubtree(children[i]);
    }

    /// <summary>Creates (Awake) and enables (OnEnable) a component whose object is active in a loaded scene.</summary>
    private void Activate(Component component)
    {
        if (component.IsDestroyed)
            return;
        if (batchDepth > 0)
        {
            if (pendingQueued.Add(component))
                pendingActivation.Add(component);
            return;
        }
        var owner = component.SceneObject;
        if (!owner.IsLive || !owner.ActiveInHierarchy)
            return;
        if (!component.Awoken)
        {
            // Set before the call, so re-entry cannot wake or register the component twice, and an
            // Awake that throws is not retried.
            component.Awoken = true;
            RegisterForFrames(component);
            Call(component, static c => c.CallAwake(), "Awake");
            // Awake may have destroyed the component or deactivated its object, in which case
            // OnEnable must not follow.
            if (component.IsDestroyed || !owner.IsLive || !owner.ActiveInHierarchy)
                return;
        }
        // If Awake switched Enabled off and on, OnEnable has already been delivered through
        // OnComponentEnabledChanged, and the flag prevents a second call.
        if (component.Enabled && !component.EnableDelivered)
        {
            component.EnableDelivered = true;
            Call(component, static c => c.CallOnEnable(), "OnEnable");
        }
    }

    /// <summary>
    /// Runs once per component, in Awake order. Disabled components stay in the lists and are
    /// skipped by the frame loops.
    /// </summary>
    private void RegisterForFrames(Component component)
    {
        var info = component.TypeInfo;
        if (info.HasUpdate)
            updateList.Add(component);
        if (info.HasLateUpdate)
            lateUpdateList.Add(component);
        if (info.HasAfterRender)
            afterRenderList.Add(component);
        component.QueuedForStart = true;
        startQueue.Add(component);
    }

    private void DeactivateSubtree(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            Deactivate(components[i]);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            // A child switched off by its own flag was already inactive, so its branch has nothing
            // to disable.
            if (children[i].ActiveSelf)
                DeactivateSubtree(children[i]);
        }
    }

    /// <summary>Stops the component's routines silently and calls OnDisable if it was enabled.</summary>
    private void Deactivate(Component component)
    {
        // Pairs each OnDisable with an earlier OnEnable; a component that was only awoken gets
        // neither.
        if (!component.EnableDelivered)
            return;
        component.EnableDelivered = false;
        component.StopAllRoutines();
        Call(component, static c => c.CallOnDisable(), "OnDisable");
    }

    private void StartNewComponents()
    {
        (startQueue, startQueueNext) = (startQueueNext, startQueue);
        // After the swap this is the filled list, and startQueue collects what waits for the next
        // call. If A is enabled, B is disabled and A's Start wakes C, [A, B] leaves [C, B] queued.
        var current = startQueueNext;
        for (var i = 0; i < current.Count; i++)
        {
            var component = current[i];
            if (component.IsDestroyed || component.Started)
                continue;
            if (!component.IsActiveAndEnabled)
            {
                // Waits until it is enabled; Start always precedes the first Update.
                startQueue.Add(component);
                continue;
            }
            component.Started = true;
            component.QueuedForStart = false;
            Call(component, static c => c.CallStart(), "Start");
        }
        current.Clear();
    }

    private void RunUpdate()
    {
        // The count is fixed up front, so components added by a callback wait for the next pass.
        // Nothing may be removed during the loop, or the indexes would no longer fit.
        var count = updateList.Count;
        for (var i = 0; i < count; i++)
        {
            var component = updateList[i];
            if (component.Started && component.IsActiveAndEnabled)
                Call(component, static c => c.CallUpdate(), "Update");
        }
    }

    private void RunLateUpdate()
    {
        var count = lateUpdateList.Count;
        for (var i = 0; i < count; i++)
        {
            var component = lateUpdateList[i];
            if (component.Started && component.IsActiveAndEnabled)
                Call(component, static c => c.CallLateUpdate(), "LateUpdate");
        }
    }

    /// <summary>Calls the after-render callbacks of every enabled component, for one camera that has just rendered.</summary>
    public void NotifyAfterRender(EngineObject camera)
    {
        var count = afterRenderList.Count;
        for (var i = 0; i < count; i++)
        {
            var component = afterRenderList[i];
            if (!component.Started || !component.IsActiveAndEnabled)
                continue;
            // Has its own try block because Call passes only the component, and handing over the
            // camera would take a capturing lambda.
            try
            {
                component.CallOnAfterRender(camera);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{component.Describe()} OnAfterRender");
            }
        }
    }

    internal void RegisterCamera(Camera camera)
    {
        if (!cameras.Contains(camera))
            cameras.Add(camera);
    }

    internal void UnregisterCamera(Camera camera) => cameras.Remove(camera);

    /// <summary>The enabled cameras sorted by ascending depth (stable); the list is reused, do not keep it.</summary>
    public IReadOnlyList<Camera> CamerasInDepthOrder()
    {
        camerasSorted.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled)
                camerasSorted.Add(camera);
        }
        // Equal depths keep registration order: A at 1, B at 0 and C at 1 give B, A, C.
        StableSort.ByKey(camerasSorted, static c => c.Depth);
        return camerasSorted;
    }

    private static void Call(Component component, Action<Component> callback, string name)
    {
        // A throwing callback is logged and ends here, so the remaining components still get
        // theirs.
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{component.Describe()} {name}");
        }
    }

    private void CompactLists()
    {
        // Destroyed components stay listed until the flag is set and this runs; meanwhile the
        // loops skip them. It must run outside the loops that index these lists. startQueueNext
        // needs no pass, as StartNewComponents leaves it empty.
        if (!listsNeedCompaction)
            return;
        listsNeedCompaction = false;
        updateList.RemoveAll(static c => c.IsDestroyed);
        lateUpdateList.RemoveAll(static c => c.IsDestroyed);
        afterRenderList.RemoveAll(static c => c.IsDestroyed);
        startQueue.RemoveAll(static c => c.IsDestroyed);
        Routines.Compact();
    }
}
