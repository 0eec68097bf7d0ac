using System.Globalization;
using System.Text;
using System.Text.Json;
using Careloom.Platform;
using Careloom.Platform.Host;
using Careloom.Platform.Logging;
using Quenmark.Careloom.Utils;

namespace Quenmark.Careloom.Native;

/// <summary>
/// The module's only channel to the host: host messages in (start, closed) become two static events; tracking
/// events, the certificate request and generic messages go out to the host's activity class.
/// </summary>
public class NativeBridge : Singleton<NativeBridge>
{
    /// <summary>Listener of the host's start message.</summary>
    public delegate void StartMethodCalled(string? language, string? contentId);

    /// <summary>Listener of the host's notice that it closed the module.</summary>
    public delegate void KioskClosedEventCalled();

    public const string ANDROIDS_KIOSK_BRIDGE = "com.company.product.OverrideKioskActivity";
    public const string ANDROIDS_METHOD = "onKioskMessage";
    public const string START_METHOD = "start";
    public const string ON_KIOSK_CLOSED_EVENT = "onKioskClosed";
    public const string ACTION_PARAM = "action";
    public const string CONTENT_ID_PARAM = "contentId";
    public const string LANGAUGE_PARAM = "language";

    /// <summary>Host messages longer than this are refused unread; real ones are a few dozen characters.</summary>
    public const int MAX_MESSAGE_LENGTH = 64 * 1024;

    /// <summary>How much of a host message its log line shows.</summary>
    public const int MAX_LOGGED_LENGTH = 1024;

    private const string INSTANCE_FIELD = "instance";
    private const string TRACKING_EVENT_METHOD = "OnTrackingEvent";
    private const string SHOW_CERTIFICATE_METHOD = "ShowCertificate";

    private static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 32 };

    static NativeBridge() => ProcessState.Register(static () =>
    {
        OnStartMethodCalled = null;
        OnKioskClosedEventCalled = null;
    });

    /// <summary>Raised with (language, contentId) when the host starts the module.</summary>
    public static event StartMethodCalled? OnStartMethodCalled;

    /// <summary>Raised when the host reports that it closed the module.</summary>
    public static event KioskClosedEventCalled? OnKioskClosedEventCalled;

    /// <summary>Host → module: parses a host message and raises the matching event.</summary>
    public void OnNativeMessage(string jsonString)
    {
        if (jsonString is null)
        {
            Log.Error("OnNativeMessage: no message text");
            return;
        }
        if (jsonString.Length > MAX_MESSAGE_LENGTH)
        {
            Log.Error($"OnNativeMessage: message of {jsonString.Length} characters is longer than {MAX_MESSAGE_LENGTH}; ignored");
            return;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(jsonString, readOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: text the JSON reader cannot transcode (a lone UTF-16 surrogate).
            Log.Error($"OnNativeMessage: message is not valid JSON ({e.Message})");
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("OnNativeMessage: message is not a JSON object");
                return;
            }
            if (FindUndecodableText(root) is { } problem)
            {
                Log.Error($"OnNativeMessage: message is not valid text ({problem})");
                return;
            }
            Log.Info("OnNativeMessage jsonString " + LoggedText(jsonString));
            var action = root.TryGetProperty(ACTION_PARAM, out var actionValue) && actionValue.ValueKind == JsonValueKind.String
                ? actionValue.GetString()
                : null;
            if (action == START_METHOD)
            {
                if (OnStartMethodCalled is null)
                    return;
                if (!TryReadString(root, LANGAUGE_PARAM, out var language) || !TryReadString(root, CONTENT_ID_PARAM, out var contentId))
                    return;
                RaiseStart(language, contentId);
            }
            else if (action == ON_KIOSK_CLOSED_EVENT)
            {
                if (OnKioskClosedEventCalled is not null)
                    RaiseKioskClosed();
            }
            else
            {
                Log.Info("Unknown action ");
            }
        }
    }

    /// <summary>Module → host: an analytics payload for the host activity's "OnTrackingEvent".</summary>
    public void OnTrackingEvent(string jsonString) => CallInstanceMethod(TRACKING_EVENT_METHOD, jsonString);

    /// <summary>Module → host: the certificate request for the host activity's "ShowCertificate".</summary>
    public void ShowCertificate(string jsonString) => CallInstanceMethod(SHOW_CERTIFICATE_METHOD, jsonString);

    /// <summary>Module → host: a generic message through the static "onKioskMessage".</summary>
    public void SendMessageToNative(string? action, string?[]? arguments)
    {
        var message = new NativeMessage(action, arguments);
        var jsonString = JsonRecordWriter.Write(message);
        if (OperatingSystem.IsIOS())
            CallIOSMethod(jsonString);
        else
            CallAndroidMethod(jsonString);
    }

    /// <summary>Quits the embedded engine, handing control back to the host.</summary>
    public void CloseKiosk() => World?.Quit();

    private void CallAndroidMethod(string jsonString)
    {
        CallHost(jsonString, ANDROIDS_METHOD, static (hostClass, text) => hostClass.CallStatic(ANDROIDS_METHOD, text));
    }

    // The iOS host has no outgoing channel.
    private static void CallIOSMethod(string jsonString)
    {
    }

    private void CallInstanceMethod(string method, string jsonString)
    {
        if (OperatingSystem.IsIOS())
            return;
        CallHost(jsonString, method, (hostClass, text) => hostClass.GetStaticObjectField(INSTANCE_FIELD).Call(method, text));
    }

    /// <summary>Opens the host class, makes the call and releases the class; failures are logged, never passed on.</summary>
    private void CallHost(string jsonString, string method, Action<HostClassHandle, string> call)
    {
        HostClassHandle? hostClass = null;
        try
        {
            var world = World ?? throw new InvalidOperationException("no world to reach the host through");
            hostClass = world.HostClasses.Open(ANDROIDS_KIOSK_BRIDGE);
            call(hostClass, jsonString ?? string.Empty);
        }
        catch (Exception e)
        {
            Log.Exception(e, "NativeBridge " + method);
        }
        finally
        {
            hostClass?.Dispose();
        }
    }

    /// <summary>
    /// The message as logged: a long one is cut, with its size, so that a flood of large messages cannot fill the
    /// log; real messages are far shorter and appear whole.
    /// </summary>
    internal static string LoggedText(string jsonString)
    {
        if (jsonString.Length <= MAX_LOGGED_LENGTH)
            return jsonString;
        var cut = MAX_LOGGED_LENGTH;
        if (char.IsHighSurrogate(jsonString[cut - 1]))
            cut--;
        var bytes = Encoding.UTF8.GetByteCount(jsonString);
        return string.Concat(jsonString.AsSpan(0, cut), $"… ({bytes.ToString(CultureInfo.InvariantCulture)} bytes)");
    }

    /// <summary>
    /// The reader accepts an escaped lone surrogate ("\ud800") and only fails when the text is decoded: the names
    /// at the top and the values read here are decoded once up front, so that such a message is refused whole.
    /// </summary>
    private static string? FindUndecodableText(JsonElement root)
    {
        try
        {
            foreach (var property in root.EnumerateObject())
            {
                _ = property.Name;
                if (property.Value.ValueKind == JsonValueKind.String
                    && (property.NameEquals(ACTION_PARAM) || property.NameEquals(LANGAUGE_PARAM) || property.NameEquals(CONTENT_ID_PARAM)))
                    _ = property.Value.GetString();
            }
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    private static bool TryReadString(JsonElement root, string key, out string? value)
    {
        value = null;
        if (!root.TryGetProperty(key, out var element) || element.ValueKind == JsonValueKind.Null)
            return true;
        if (element.ValueKind != JsonValueKind.String)
        {
            Log.Error($"OnNativeMessage: \"{key}\" is not a string; start message ignored");
            return false;
        }
        value = element.GetString();
        return true;
    }

    private static void RaiseStart(string? language, string? contentId)
    {
        foreach (var listener in OnStartMethodCalled!.GetInvocationList())
        {
            try
            {
                ((StartMethodCalled)listener)(language, contentId);
            }
            catch (Exception e)
            {
                Log.Exception(e, "OnStartMethodCalled listener");
            }
        }
    }

    private static void RaiseKioskClosed()
    {
        foreach (var listener in OnKioskClosedEventCalled!.GetInvocationList())
        {
            try
            {
                ((KioskClosedEventCalled)listener)();
            }
            catch (Exception e)
            {
                Log.Exception(e, "OnKioskClosedEventCalled listener");
            }
        }
    }
}
