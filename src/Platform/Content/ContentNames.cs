namespace Careloom.Platform.Content;

/// <summary>What a bundle name or a path inside a bundle may look like; anything else is refused.</summary>
public static class ContentNames
{
    /// <summary>True for a plain file name: letters, digits, '.', '-', '_', not starting with a dot, at most 128 characters.</summary>
    public static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.')
            return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
                return false;
        }
        return !name.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>True for a relative path of safe segments separated by '/': no "..", no absolute path, no backslash.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512 || path[0] == '/' || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal))
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || segment[0] == '.')
                return false;
            foreach (var c in segment)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or ' '))
                    return false;
            }
        }
        return true;
    }
}
