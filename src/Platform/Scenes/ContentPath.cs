namespace Careloom.Platform.Scenes;

/// <summary>
/// Paths of content files: relative, forward slashes, no "." or ".." segments, no drive or stream syntax. Content
/// comes from downloads as well as from the program's folder, so a path never leaves its root.
/// </summary>
public static class ContentPath
{
    /// <summary>Longest path accepted, in characters.</summary>
    public const int MaxLength = 260;

    /// <summary>True when <paramref name="path"/> is a safe relative content path; otherwise false with the reason.</summary>
    public static bool TryValidate(string? path, out string error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "empty path";
            return false;
        }
        if (path.Length > MaxLength)
        {
            error = $"path longer than {MaxLength} characters";
            return false;
        }
        foreach (var c in path)
        {
            if (c == '\\')
            {
                error = $"path '{path}' contains a backslash";
                return false;
            }
            if (c == ':')
            {
                error = $"path '{path}' contains ':'";
                return false;
            }
            if (char.IsControl(c))
            {
                error = $"path '{path}' contains a control character";
                return false;
            }
        }
        if (path[0] == '/' || path[0] == '~')
        {
            error = $"path '{path}' is not relative";
            return false;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                error = $"path '{path}' has an empty, '.' or '..' segment";
                return false;
            }
            if (segment.EndsWith('.') || segment.EndsWith(' '))
            {
                // Some file systems drop trailing dots and spaces, so two paths could name one file.
                error = $"path '{path}' has a segment ending in a dot or a space";
                return false;
            }
        }
        error = string.Empty;
        return true;
    }

    /// <summary>True when <paramref name="path"/> is a safe relative content path.</summary>
    public static bool IsValid(string? path) => TryValidate(path, out _);
}
