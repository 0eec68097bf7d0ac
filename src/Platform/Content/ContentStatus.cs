namespace Careloom.Platform.Content;

/// <summary>How a content operation ended.</summary>
public enum ContentStatus
{
    /// <summary>Still running.</summary>
    None = 0,

    /// <summary>Finished and did what was asked.</summary>
    Succeeded = 1,

    /// <summary>Finished without doing it; <see cref="ContentOperation.Error"/> says why.</summary>
    Failed = 2,
}
