using Careloom.Platform.Logging;

namespace Careloom.Platform.Host;

/// <summary>
/// The device's runtime permissions: whether one is granted, and requests for them with granted and denied
/// callbacks. How a request is answered is the host's setting per permission (<see cref="PermissionMode"/>;
/// <see cref="DefaultMode"/> grants). Answers arrive on the frame thread in a later frame, as a device's do. One
/// request may be open at a time; another made meanwhile is ignored with a log line, and the open one still gets
/// its answer.
/// </summary>
public sealed class RuntimePermissions
{
    private readonly World world;
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PermissionMode> modes = new(StringComparer.Ordinal);
    private OpenRequest? open;

    internal RuntimePermissions(World world) => this.world = world;

    /// <summary>How requests are answered for permissions without their own mode.</summary>
    public PermissionMode DefaultMode { get; set; } = PermissionMode.Grant;

    /// <summary>The host's question to the user for <see cref="PermissionMode.Ask"/>; without one such requests are denied.</summary>
    public Action<PermissionPrompt>? Prompt { get; set; }

    /// <summary>The host's device options screen, opened by <see cref="OpenSettings"/>; null when the host has none.</summary>
    public Action? SettingsScreen { get; set; }

    /// <summary>True while a request waits for its answer.</summary>
    public bool IsRequestOpen => open is not null;

    /// <summary>How requests for <paramref name="permission"/> are answered.</summary>
    public PermissionMode GetMode(string permission) =>
        modes.TryGetValue(permission ?? string.Empty, out var mode) ? mode : DefaultMode;

    /// <summary>Sets how requests for <paramref name="permission"/> are answered.</summary>
    public void SetMode(string permission, PermissionMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        modes[permission] = mode;
    }

    /// <summary>True when the permission is granted.</summary>
    public bool IsGranted(string permission) => permission is not null && granted.Contains(permission);

    /// <summary>Grants or revokes a permission outright, as the user would in the device's settings.</summary>
    public void SetGranted(string permission, bool isGranted)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        if (isGranted)
            granted.Add(permission);
        else
            granted.Remove(permission);
    }

    /// <summary>Opens the host's device options; false when the host has none.</summary>
    public bool OpenSettings()
    {
        var screen = SettingsScreen;
        if (screen is null)
            return false;
        try
        {
            screen();
        }
        catch (Exception e)
        {
            Log.Exception(e, "host settings screen");
        }
        return true;
    }

    /// <summary>
    /// Asks for permissions. Each gets one callback in a later frame: granted when it is granted already or the
    /// answer allows it, denied otherwise. Ignored with a log line while another request is open, and with a warning when the list
    /// names no permission.
    /// </summary>
    public void Request(IReadOnlyList<string?>? permissions, PermissionCallbacks? callbacks)
    {
        var names = new List<string>();
        if (permissions is not null)
        {
            foreach (var name in permissions)
            {
                if (!string.IsNullOrEmpty(name) && !names.Contains(name))
                    names.Add(name);
            }
        }
        if (names.Count == 0)
        {
            Log.Warning("Permission request without a permission name ignored");
            return;
        }
        if (open is not null)
        {
            Log.Info($"Permission request for {string.Join(", ", names)} ignored: a request for {string.Join(", ", open.Names)} is still open");
            return;
        }
        var request = new OpenRequest(names, callbacks ?? new PermissionCallbacks());
        open = request;
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var index = i;
            if (granted.Contains(name))
            {
                Answer(request, index, true);
                continue;
            }
            switch (GetMode(name))
            {
                case PermissionMode.Grant:
                    Answer(request, index, true);
                    break;
                case PermissionMode.Deny:
                    Answer(request, index, false);
                    break;
                default:
                    AskHost(request, index);
                    break;
            }
        }
    }

    private void AskHost(OpenRequest request, int index)
    {
        var name = request.Names[index];
        var prompt = Prompt;
        if (prompt is null)
        {
            Log.Warning($"Permission {name} is to be asked, but the host shows no prompt; denied");
            Answer(request, index, false);
            return;
        }
        try
        {
            prompt(new PermissionPrompt(name, (_, answer) => Answer(request, index, answer)));
        }
        catch (Exception e)
        {
            Log.Exception(e, "host permission prompt");
            Answer(request, index, false);
        }
    }

    // Answers may come from any thread; they take effect on the frame thread in the next frame.
    private void Answer(OpenRequest request, int index, bool isGranted) =>
        world.MainThread.Post(() => Deliver(request, index, isGranted));

    private void Deliver(OpenRequest request, int index, bool isGranted)
    {
        request.Answers[index] = isGranted;
        if (isGranted)
            granted.Add(request.Names[index]);
        for (var i = 0; i < request.Answers.Length; i++)
        {
            if (request.Answers[i] is null)
                return;
        }
        if (ReferenceEquals(open, request))
            open = null;
        for (var i = 0; i < request.Names.Count; i++)
        {
            var name = request.Names[i];
            try
            {
                if (request.Answers[i] == true)
                    request.Callbacks.PermissionGranted?.Invoke(name);
                else
                    request.Callbacks.PermissionDenied?.Invoke(name);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"permission callback for {name}");
            }
        }
    }

    private sealed class OpenRequest(List<string> names, PermissionCallbacks callbacks)
    {
        public List<string> Names { get; } = names;

        public PermissionCallbacks Callbacks { get; } = callbacks;

        public bool?[] Answers { get; } = new bool?[names.Count];
    }
}
