namespace Careloom.Platform.Routines;

/// <summary>
/// A platform operation that completes over frames (a scene load, a download). A routine that yields it resumes
/// in the first frame step after it is done; <see cref="Completed"/> is raised once, on the main thread.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Raised once when the operation finishes; a listener added afterwards is called at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone)
                value?.Invoke(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Reports progress (clamped to [0, 1]).</summary>
    public void SetProgress(float progress) => Progress = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>; later calls do nothing.</summary>
    public void Complete()
    {
        if (IsDone)
            return;
        IsDone = true;
        Progress = 1f;
        var listeners = completed;
        completed = null;
        listeners?.Invoke(this);
    }
}
