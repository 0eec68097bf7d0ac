using System.Runtime.InteropServices;

namespace Careloom.Desktop.Window;

/// <summary>
/// How the window smooths edges. Multisampling costs a software rasteriser most of a frame (every sample is
/// shaded and blended on the processor) while a graphics card does it nearly for free; text and UI sprites are
/// smoothed in their own pictures either way. So: four samples on a hardware renderer, none on a software one
/// (told apart by the GL renderer string), unless --msaa says otherwise.
/// </summary>
internal static class AntiAliasing
{
    /// <summary>Samples a hardware renderer gets by default.</summary>
    public const int HardwareSamples = 4;

    /// <summary>The sample counts --msaa accepts: off, or the four samples the window library can ask for.</summary>
    public static readonly int[] AllowedSamples = [0, 4];

    // Names in the GL renderer string of rasterisers that run on the processor.
    private static readonly string[] softwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic", "microsoft basic render"];

    /// <summary>True when the GL renderer string names a rasteriser that runs on the processor.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
            return false;
        foreach (var name in softwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>The samples to use: the override when given, else none on a software renderer and four on hardware.</summary>
    public static int Choose(int? requested, string? renderer) =>
        requested ?? (IsSoftwareRenderer(renderer) ? 0 : HardwareSamples);

    /// <summary>The GL renderer string of the current context, or null where it cannot be read.</summary>
    public static string? CurrentRenderer()
    {
        try
        {
            var name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(name, out var library) || !NativeLibrary.TryGetExport(library, "glGetString", out var export))
                return null;
            unsafe
            {
                var getString = (delegate* unmanaged<uint, byte*>)export;
                const uint GlRenderer = 0x1F01;
                var text = getString(GlRenderer);
                return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
