using Careloom.Platform.Routines;

namespace Careloom.Platform.Content;

/// <summary>A content catalog operation: it completes on the frame thread with a status and, on failure, a reason.</summary>
public class ContentOperation : AsyncOperation
{
    /// <summary>How it ended (<see cref="ContentStatus.None"/> while running).</summary>
    public ContentStatus Status { get; private set; }

    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; private set; }

    internal void Succeed()
    {
        Status = ContentStatus.Succeeded;
        Complete();
    }

    internal void Fail(string error)
    {
        Status = ContentStatus.Failed;
        Error = error;
        Complete();
    }
}

/// <summary>A content operation with a result.</summary>
public sealed class ContentOperation<T> : ContentOperation
{
    /// <summary>The result once it succeeded; default otherwise.</summary>
    public T? Result { get; private set; }

    internal void Succeed(T result)
    {
        Result = result;
        Succeed();
    }
}
