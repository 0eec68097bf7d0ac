using System.Runtime.InteropServices;
using Raylib_cs;

namespace Careloom.Desktop.Audio;

/// <summary>A file's bytes copied to native memory that does not move, for a decoder that reads them while it streams.</summary>
internal sealed unsafe class NativeFileCopy : IDisposable
{
    private byte* data;
    private readonly int length;

    private NativeFileCopy(byte[] bytes)
    {
        length = bytes.Length;
        data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        bytes.AsSpan().CopyTo(new Span<byte>(data, length));
    }

    public static NativeFileCopy Of(byte[] bytes) => new(bytes ?? throw new ArgumentNullException(nameof(bytes)));

    /// <summary>A music stream over the bytes; <paramref name="fileType"/> is the file's extension (".ogg").</summary>
    public Music LoadMusic(string fileType)
    {
        ObjectDisposedException.ThrowIf(data is null, this);
        var type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        fixed (byte* typePointer = type)
            return Raylib.LoadMusicStreamFromMemory((sbyte*)typePointer, data, length);
    }

    public void Dispose()
    {
        if (data is null)
            return;
        NativeMemory.Free(data);
        data = null;
    }
}
