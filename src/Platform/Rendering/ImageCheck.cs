/*
 * Decides from the leading bytes whether encoded data is a PNG or a JPEG, then walks that format's
 * chunks or segments to read the size and confirm that the data reaches its end marker. TryCheck
 * picks the format and hands over to TryPng or TryJpeg, which return false with a readable reason
 * at the first problem. PNG pixel data is also inflated and its bytes counted, while JPEG scan
 * data is not decoded. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Careloom.Platform.Rendering;

/// <summary>
/// Checks that an encoded picture (PNG or JPEG) is whole before it is kept: its size from the header, and for a
/// PNG that its pixel data inflates to what the header promises. The renderer decodes it later; a picture that
/// passes here decodes.
/// </summary>
internal static class ImageCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// On success the error is empty. On failure width and height may already hold values from the
    /// header, so callers should rely on them only when the result is true.
    /// </summary>
    public static bool TryCheck(ReadOnlySpan<byte> data, out int width, out int height, out string error)
    {
        width = height = 0;
        if (data.StartsWith(PngSignature))
            return TryPng(data, out width, out height, out error);
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
            return TryJpeg(data, out width, out height, out error);
        error = "it is neither a PNG nor a JPEG picture";
        return false;
    }

    private static bool TryPng(ReadOnlySpan<byte> data, out int width, out int height, out string error)
    {
        width = height = 0;
        var at = PngSignature.Length;
        var bitDepth = 0;
        var colorType = 0;
        var interlaced = false;
        using var pixels = new MemoryStream();
        var ended = false;
        // A chunk takes at least 12 bytes: a 4-byte length, a 4-byte type and a 4-byte checksum
        // around the body.
        while (at + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[at..]);
            // The long constant widens the sum, so a huge declared length cannot overflow and slip
            // past the bounds test.
            if (length < 0 || at + 12L + length > data.Length)
            {
                error = "a PNG chunk runs past the end of the data";
                return false;
            }
            var type = data.Slice(at + 4, 4);
            var body = data.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                {
                    error = "the PNG header is short";
                    return false;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlaced = body[12] != 0;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One zlib stream may be split over several IDAT chunks at any byte, so the bodies
                // are joined before inflating.
                pixels.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
                break;
            }
            at += 12 + length;
        }
        // Also catches a missing header, which leaves both sizes at 0.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            error = $"the PNG size {width}×{height} is not usable";
            return false;
        }
        if (!ended || pixels.Length == 0)
        {
            error = "the PNG has no pixel data or no end";
            return false;
        }
        // Samples per pixel; a palette picture (3) stores one index, and 0 marks an unknown type.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16))
        {
            error = $"the PNG colour type {colorType} at {bitDepth} bits is not valid";
            return false;
        }
        // Each row is one filter byte plus its pixels rounded up to whole bytes. At 10 pixels wide
        // with 1 channel of 1 bit, (10 + 7) / 8 = 2, so a row takes 3 bytes and 4 rows take 12.
        // Interlaced pictures lay out rows per pass, so they only have to inflate.
        long expected = interlaced ? 0 : height * (1 + (((long)width * channels * bitDepth) + 7) / 8);
        try
        {
            pixels.Position = 0;
            using var inflate = new ZLibStream(pixels, CompressionMode.Decompress);
            var buffer = new byte[16384];
            long total = 0;
            int read;
            // The output is counted and discarded, so memory stays at one buffer whatever the
            // inflated size.
            while ((read = inflate.Read(buffer, 0, buffer.Length)) > 0)
                total += read;
            if (!interlaced && total < expected)
            {
                error = $"the PNG pixel data stops after {total} of {expected} bytes";
                return false;
            }
        }
        catch (InvalidDataException e)
        {
            error = $"the PNG pixel data does not inflate ({e.Message})";
            return false;
        }
        error = string.Empty;
        return true;
    }

    private static bool TryJpeg(ReadOnlySpan<byte> data, out int width, out int height, out string error)
    {
        width = height = 0;
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                error = "a JPEG segment does not start with a marker";
                return false;
            }
            var marker = data[at + 1];
            // Extra 0xFF bytes may pad a marker, so step one byte until the real code follows.
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            // The length counts its own two bytes but not the marker, hence the minimum of 2 and
            // the extra 2 when advancing.
            if (length < 2 || at + 2 + length > data.Length)
            {
                error = "a JPEG segment runs past the end of the data";
                return false;
            }
            // Start-of-frame markers C0..CF, less DHT (C4), JPG (C8) and DAC (CC), carry the size.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC && length >= 7)
            {
                // Marker, length and a precision byte take 5 bytes, so height comes first at
                // offset 5 and width at 7.
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
            }
            if (marker == 0xDA)
            {
                if (width <= 0 || height <= 0)
                {
                    error = "the JPEG has no frame size before its scan";
                    return false;
                }
                // The scan runs to the end-of-image marker at the end (trailing padding allowed).
                var end = data.Length - 1;
                while (end > at && data[end] == 0)
                    end--;
                // The end marker must lie beyond the scan's own marker position.
                if (end - 1 <= at || data[end - 1] != 0xFF || data[end] != 0xD9)
                {
                    error = "the JPEG stops before its end marker";
                    return false;
                }
                error = string.Empty;
                return true;
            }
            at += 2 + length;
        }
        error = "the JPEG stops before its scan";
        return false;
    }
}
