using System.Collections;
using Careloom.Platform;
using Careloom.Platform.Logging;
using Careloom.Platform.Routines;

namespace Quenmark.Careloom.Scene;

public partial class ScenesManager
{
    private readonly Queue<SceneRequest> pending = new();
    private SceneRequest? running;
    private bool dispatching;

    private enum RequestKind
    {
        Load,
        Unload,
        UnloadAll,
    }

    /// <summary>True while a load or unload is under way (later requests wait for it).</summary>
    public bool IsBusy => running is not null;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // The routines have been stopped: what was under way or waiting will not happen.
        running = null;
        pending.Clear();
    }

    private void Submit(SceneRequest request)
    {
        if (request.Kind != RequestKind.UnloadAll && !request.Data.Exists())
        {
            Log.Warning($"{Describe()}: {request.Kind} without a scene description ignored");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{Describe()}: {request.Kind} {request.Data?.Name} ignored: the scene manager is not active");
            return;
        }
        pending.Enqueue(request);
        RunNext();
    }

    /// <summary>Begins waiting requests while none is under way; a request that ends at once lets the next begin in the same call.</summary>
    private void RunNext()
    {
        if (dispatching)
            return;
        dispatching = true;
        try
        {
            while (running is null && pending.Count > 0)
            {
                var request = pending.Dequeue();
                running = request;
                Continue(request, () => Begin(request));
            }
        }
        finally
        {
            dispatching = false;
        }
    }

    private void Begin(SceneRequest request)
    {
        switch (request.Kind)
        {
            case RequestKind.Load:
                BeginLoad(request);
                break;
            case RequestKind.Unload:
                BeginUnload(request);
                break;
            default:
                RunRequestRoutine(request, RoutineUnloadAllAdditiveScenes());
                break;
        }
    }

    /// <summary>Runs a step of the request under way (not a stale one); a step that throws ends the request, so later ones still run.</summary>
    private void Continue(SceneRequest request, Action step)
    {
        if (!ReferenceEquals(running, request))
            return;
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Describe()} {request.Kind} {request.Data?.Name}");
            Finish(request);
        }
    }

    /// <summary>Runs the request's routine on the manager; the request ends with it, however it ends.</summary>
    private void RunRequestRoutine(SceneRequest request, IEnumerator body)
    {
        if (!ReferenceEquals(running, request))
            return;
        var routine = StartRoutine(body);
        if (routine is null || !routine.IsRunning)
        {
            Finish(request);
            return;
        }
        StartRoutine(FinishAfter(routine, request));
    }

    private IEnumerator FinishAfter(Routine routine, SceneRequest request)
    {
        yield return routine;
        Finish(request);
    }

    private void Finish(SceneRequest request)
    {
        if (!ReferenceEquals(running, request))
            return;
        running = null;
        RunNext();
    }

    private sealed class SceneRequest(RequestKind kind, SceneData? data, Action? onComplete)
    {
        public RequestKind Kind { get; } = kind;

        public SceneData? Data { get; } = data;

        public Action? OnComplete { get; } = onComplete;
    }
}
