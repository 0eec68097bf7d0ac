namespace Careloom.Platform.Localization;

/// <summary>A language of the localization table.</summary>
/// <param name="Name">Display name, unique in the table ("French", "Arabic").</param>
/// <param name="Code">Language code, unique in the table ("fr", "zh-CN").</param>
/// <param name="Enabled">Only enabled languages can become the current language.</param>
/// <param name="RightToLeft">Texts in this language are written right to left.</param>
public sealed record Language(string Name, string Code, bool Enabled, bool RightToLeft);
