namespace Careloom.Desktop.Shell;

/// <summary>What the host shell starts the module with: language code, content id and the simulated device.</summary>
internal sealed record ShellSettings
{
    /// <summary>The seven languages the module speaks: code and name in the language itself.</summary>
    public static readonly IReadOnlyList<(string Code, string Name)> Languages =
    [
        ("en", "English"),
        ("es-US", "Español"),
        ("fr", "Français"),
        ("pt", "Português"),
        ("ru", "Русский"),
        ("ar", "العربية"),
        ("zh-CN", "中文"),
    ];

    public string Language { get; init; } = "en";

    public string ContentId { get; init; } = "ppe-donning-doffing";

    public bool ArSupported { get; init; } = true;

    public CameraPermission Camera { get; init; } = CameraPermission.Granted;

    /// <summary>The start message the host sends: action "start", the language and the content id, as compact JSON.</summary>
    public string StartMessage() => System.Text.Json.JsonSerializer.Serialize(
        new StartMessageBody("start", Language, ContentId), ShellJson.Default.StartMessageBody);
}
