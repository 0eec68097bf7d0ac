namespace Careloom.Testing;

/// <summary>A test that needs a full disk; skipped, saying why, where the system has no /dev/full.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!FullDisk.IsAvailable)
            Skip = "this system has no /dev/full to stand for a full disk";
    }
}
