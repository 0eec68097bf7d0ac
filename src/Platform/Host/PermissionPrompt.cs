using Careloom.Platform.Logging;

namespace Careloom.Platform.Host;

/// <summary>
/// One question the host shows the user: may the module have <see cref="Permission"/>? Answer it once, from any
/// thread; the answer reaches the module in the next frame.
/// </summary>
public sealed class PermissionPrompt
{
    private readonly Action<PermissionPrompt, bool> deliver;
    private int answered;

    internal PermissionPrompt(string permission, Action<PermissionPrompt, bool> deliver)
    {
        Permission = permission;
        this.deliver = deliver;
    }

    /// <summary>The permission asked for, such as "android.permission.CAMERA".</summary>
    public string Permission { get; }

    /// <summary>True once <see cref="Answer"/> has been called.</summary>
    public bool IsAnswered => Volatile.Read(ref answered) != 0;

    /// <summary>The user's answer; a second answer is ignored with a warning.</summary>
    public void Answer(bool granted)
    {
        if (Interlocked.Exchange(ref answered, 1) != 0)
        {
            Log.Warning($"Permission prompt for {Permission} was answered already; the second answer is ignored");
            return;
        }
        deliver(this, granted);
    }
}
