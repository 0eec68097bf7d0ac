/*
 * Finds the format and length of a WAV or OGG Vorbis sound from its headers, without decoding
 * samples. The path overload opens the file and passes it to the stream overload, which looks at
 * the first four bytes, rewinds and hands over to the WAV or the OGG reader. The WAV reader walks
 * chunks and divides the data size by the frame size; the OGG reader walks pages and keeps the
 * last frame count it meets. A failed read gives false, a default info and a message that
 * AudioClip can log. Both readers use the stream's length and position, so it must be seekable.
 */
using System.Buffers.Binary;

namespace Careloom.Platform.Audio;

/// <summary>What the header of an OGG Vorbis or WAV file says: container, channels, sample rate and length in sample frames.</summary>
internal readonly record struct AudioFileInfo(AudioFileFormat Format, int Channels, int SampleRate, long Frames)
{
    private const int WaveFormatPcm = 1;
    private const int WaveFormatFloat = 3;
    /// <summary>
    /// This tag names no encoding itself; it says that the real tag stands further on in the format
    /// chunk, where TryReadWav looks for it.
    /// </summary>
    private const int WaveFormatExtensible = 0xFFFE;

    /// <summary>Reads the header of a file; never throws. <paramref name="error"/> says why when it fails.</summary>
    public static bool TryRead(string path, out AudioFileInfo info, out string error)
    {
        info = default;
        try
        {
            if (!File.Exists(path))
            {
                error = $"file '{path}' not found";
                return false;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            return TryRead(stream, path, out info, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"file '{path}' could not be read ({e.Message})";
            return false;
        }
    }

    /// <summary>Reads the header of audio held in a seekable stream (content from a bundle); <paramref name="path"/> names it in messages.</summary>
    public static bool TryRead(Stream stream, string path, out AudioFileInfo info, out string error)
    {
        info = default;
        try
        {
            Span<byte> magic = stackalloc byte[4];
            // A stream may return fewer bytes than asked for, so this reads on until four have
            // come or the stream ends.
            if (stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4)
            {
                error = $"file '{path}' is too short to be audio";
                return false;
            }
            // Both readers parse the file from its first byte and check or skip the magic again as
            // part of their own header.
            stream.Position = 0;
            if (magic.SequenceEqual("RIFF"u8))
                return TryReadWav(stream, path, out info, out error);
            if (magic.SequenceEqual("OggS"u8))
                return TryReadOgg(stream, path, out info, out error);
            error = $"file '{path}' is neither WAV nor OGG";
            return false;
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            // ReadExactly throws EndOfStreamException when data runs out; that is an IOException,
            // so it ends here as an ordinary failure.
            error = $"file '{path}' could not be read ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Walks the chunks after the 12-byte RIFF header and returns at the first data chunk, which
    /// must come after a format chunk.
    /// </summary>
    private static bool TryReadWav(Stream stream, string path, out AudioFileInfo info, out string error)
    {
        info = default;
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12 || !header[8..12].SequenceEqual("WAVE"u8))
        {
            error = $"WAV file '{path}' has no WAVE header";
            return false;
        }
        var length = stream.Length;
        int channels = 0, sampleRate = 0, blockAlign = 0, formatTag = 0;
        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[40];
        // Chunk headers take 8 bytes, so fewer left over end the walk, as does a skip that lands
        // past the end.
        while (stream.Position + 8 <= length)
        {
            stream.ReadExactly(chunk);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var bodyStart = stream.Position;
            var remaining = length - bodyStart;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // The fields read below reach up to byte 14, and a size beyond the rest of the
                // file would make the read fail.
                if (size < 16 || size > remaining)
                {
                    error = $"WAV file '{path}' has a broken format chunk";
                    return false;
                }
                // Longer format chunks are read only as far as the 40-byte buffer goes; the seek
                // at the loop's end skips the rest.
                var read = (int)Math.Min(size, format.Length);
                stream.ReadExactly(format[..read]);
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                // The file holds an unsigned rate; capping it keeps the cast from turning a huge
                // value negative.
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(format[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
                // The real tag takes bytes 24 and 25, hence the minimum of 26. A shorter chunk
                // keeps the extensible tag and is refused at the data chunk.
                if (formatTag == WaveFormatExtensible && read >= 26)
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(format[24..]);
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = $"WAV file '{path}' has its data before its format";
                    return false;
                }
                if (formatTag is not (WaveFormatPcm or WaveFormatFloat))
                {
                    error = $"WAV file '{path}' uses encoding {formatTag}, not PCM or float";
                    return false;
                }
                // The block size is the divisor below, and AudioClip divides the frame count by
                // the sample rate, so neither may be zero.
                if (channels < 1 || sampleRate < 1 || blockAlign < 1)
                {
                    error = $"WAV file '{path}' has an unusable format ({channels} channels, {sampleRate} Hz)";
                    return false;
                }
                // A truncated (or still-streaming) file counts up to its end.
                var dataBytes = Math.Min(size, remaining);
                // Whole frames only: 176,402 data bytes at 4 bytes a frame give 44,100 frames, and
                // the 2 odd bytes are dropped.
                info = new AudioFileInfo(AudioFileFormat.Wav, channels, sampleRate, dataBytes / blockAlign);
                error = string.Empty;
                return true;
            }
            // Chunks start at even offsets, so an odd body has a padding byte: size 5 moves on by
            // 6, size 6 by 6.
            stream.Position = bodyStart + size + (size & 1);
        }
        error = $"WAV file '{path}' has no data chunk";
        return false;
    }

    /// <summary>
    /// Hops from page to page, following the first Vorbis stream found by its serial number; pages
    /// of other streams are passed over.
    /// </summary>
    private static bool TryReadOgg(Stream stream, string path, out AudioFileInfo info, out string error)
    {
        info = default;
        var length = stream.Length;
        Span<byte> header = stackalloc byte[27];
        Span<byte> segments = stackalloc byte[255];
        Span<byte> identification = stackalloc byte[30];
        long position = 0;
        uint vorbisSerial = 0;
        var haveVorbis = false;
        int channels = 0, sampleRate = 0;
        long lastGranule = 0;
        var pages = 0;
        while (position + header.Length <= length)
        {
            stream.Position = position;
            stream.ReadExactly(header);
            // A bad page ends the walk without failing it, so the pages counted before it still
            // give a length.
            if (!header[..4].SequenceEqual("OggS"u8) || header[4] != 0)
                break;
            var flags = header[5];
            // Read as signed because a page on which no packet ends carries -1; the check for
            // negatives below then keeps the earlier count.
            var granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            var serial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
            var segmentCount = header[26];
            if (position + header.Length + segmentCount > length)
                break;
            var table = segments[..segmentCount];
            stream.ReadExactly(table);
            var bodyLength = 0;
            // The body size is the sum of the table's bytes: 255, 255 and 10 make 520.
            foreach (var s in table)
                bodyLength += s;
            var bodyStart = position + header.Length + segmentCount;
            if (bodyStart + bodyLength > length)
                break; // a page cut short: count up to the last whole page
            pages++;
            // Flag 0x02 marks the first page of a stream, where Vorbis puts its 30-byte
            // identification header.
            if ((flags & 0x02) != 0 && !haveVorbis && bodyLength >= identification.Length)
            {
                stream.ReadExactly(identification);
                if (identification[0] == 1 && identification[1..7].SequenceEqual("vorbis"u8))
                {
                    var version = BinaryPrimitives.ReadUInt32LittleEndian(identification[7..]);
                    channels = identification[11];
                    sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(identification[12..]));
                    if (version != 0 || channels < 1 || sampleRate < 1)
                    {
                        error = $"OGG file '{path}' has an unusable Vorbis header ({channels} channels, {sampleRate} Hz)";
                        return false;
                    }
                    haveVorbis = true;
                    vorbisSerial = serial;
                }
            }
            else if (haveVorbis && serial == vorbisSerial && granule >= 0)
            {
                // The granule of a Vorbis page is the sample frame count up to its last finished packet.
                lastGranule = granule;
            }
            // Computed from the page's start, since the stream's own position depends on whether
            // the identification header was read.
            position = bodyStart + bodyLength;
        }
        if (pages == 0)
        {
            error = $"OGG file '{path}' has no readable page";
            return false;
        }
        if (!haveVorbis)
        {
            error = $"OGG file '{path}' holds no Vorbis stream";
            return false;
        }
        // With no later page that carries a count, this stays 0 and the clip gets length 0.
        info = new AudioFileInfo(AudioFileFormat.OggVorbis, channels, sampleRate, lastGranule);
        error = string.Empty;
        return true;
    }

    /// <inheritdoc />
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Format} {Channels} ch {SampleRate} Hz {Frames} frames");
}
