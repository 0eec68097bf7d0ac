/*
 * Checks how AudioClip reads length, channel count and sample rate from OGG and WAV files, and how
 * it falls back to a silent clip with a logged warning. OGG input mostly comes from recorded
 * fixtures beside the source, while WAV input is assembled in memory by Wav, so a case can pick
 * its encoding or be cut at a known byte. Write puts such bytes into the data folder of the test's
 * world, and AudioClip.FromFile reads them back. FromFile is not handed that world, yet its
 * warnings are read from world.Lines, so the world has to exist before a clip is loaded.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Careloom.Platform.Audio;
using Careloom.Platform.Logging;
using Careloom.Testing;

namespace Careloom.Platform.Tests.Audio;

public sealed class AudioClipFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every case, so a case starts with its own world
    /// and counts only its own warnings.
    /// </summary>
    private readonly TestWorld world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The compiler fills in here with the path of this source file, so callers must leave that
    /// argument out. The fixtures are therefore read from the source tree as it was at build time,
    /// not from the output folder.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>
    /// Creates the data folder first because File.WriteAllBytes does not create missing folders.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(world.DataFolder, name);
        Directory.CreateDirectory(world.DataFolder);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The expected length is frames divided by rate: 16538 / 22050 is about 0.75002 s, which is
    /// why the frame count is given and not the rounded time in the file name.
    /// </summary>
    [Theory]
    [InlineData("tone-0.75s.ogg", 1, 22050, 16538)]
    [InlineData("stereo-1.5s.ogg", 2, 44100, 66150)]
    public void Ogg_vorbis_files_give_length_channels_and_rate(string file, int channels, int rate, int frames)
    {
        var clip = AudioClip.FromFile(Fixture(file));
        Assert.Equal((AudioFileFormat.OggVorbis, channels, rate), (clip.Format, clip.Channels, clip.SampleRate));
        Approx.Equal((float)frames / rate, clip.Length, 1e-6f, file);
        Assert.Empty(world.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Dropping the last 100 bytes leaves the final page incomplete. The exact length depends on
    /// where the pages of the fixture end, so the test only bounds it: more than 0.5 s and less
    /// than the whole file.
    /// </summary>
    [Fact]
    public void A_cut_short_ogg_counts_up_to_its_last_whole_page()
    {
        var bytes = File.ReadAllBytes(Fixture("stereo-1.5s.ogg"));
        var clip = AudioClip.FromFile(Write("cut.ogg", bytes[..(bytes.Length - 100)]));
        Assert.Equal(AudioFileFormat.OggVorbis, clip.Format);
        var whole = AudioClip.FromFile(Fixture("stereo-1.5s.ogg")).Length;
        Assert.True(clip.Length > 0.5f && clip.Length < whole, $"cut {clip.Length} s, whole {whole} s");
    }

    /// <summary>
    /// The length is frames / rate whatever the sample size, for example 12000 / 48000 = 0.25 s for
    /// 32-bit stereo.
    /// </summary>
    [Theory]
    [InlineData(1, 16, 8000, 4000, 1, false, 0.5f)]
    [InlineData(2, 16, 44100, 44100, 1, true, 1f)]   // with a LIST chunk of odd size before the data
    [InlineData(2, 32, 48000, 12000, 3, false, 0.25f)] // float samples
    [InlineData(1, 24, 16000, 8000, 0xFFFE, false, 0.5f)] // extensible PCM
    public void Wav_files_give_length_channels_and_rate(int channels, int bits, int rate, int frames, int tag, bool extraChunk, float seconds)
    {
        var clip = AudioClip.FromFile(Write("clip.wav", Wav(channels, bits, rate, frames, tag, extraChunk)));
        Assert.Equal((AudioFileFormat.Wav, channels, rate), (clip.Format, clip.Channels, clip.SampleRate));
        Approx.Equal(seconds, clip.Length, 1e-6f, "length");
    }

    [Fact]
    public void A_truncated_wav_counts_the_samples_it_has()
    {
        var bytes = Wav(1, 16, 8000, 8000, 1, false);
        // The header takes 44 bytes and a mono 16-bit frame 2, so 4000 of the 8000 frames survive.
        // The data chunk still claims 16000 bytes, so trusting its size would give 1 s and not 0.5
        // s.
        var clip = AudioClip.FromFile(Write("short.wav", bytes[..(44 + 4000 * 2)]));
        Approx.Equal(0.5f, clip.Length, 1e-6f, "half the frames are there");
    }

    /// <summary>
    /// Null bytes mean that no file is written at all, unlike the empty array, which gives a file
    /// of zero bytes. The nodata case stops at byte 36, right after the 12-byte RIFF header and the
    /// 24-byte fmt chunk. The garbage case has the OggS mark but only 14 bytes, fewer than the 27
    /// of a page header.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadFiles => new()
    {
        { "missing.ogg", null, "not found" },
        { "empty.wav", [], "too short" },
        { "text.ogg", Encoding.ASCII.GetBytes("hello, this is not audio"), "neither WAV nor OGG" },
        { "adpcm.wav", Wav(1, 4, 8000, 100, 2, false), "encoding 2" },
        { "nodata.wav", Wav(1, 16, 8000, 100, 1, false)[..36], "no data chunk" },
        { "opus.ogg", OggPage(2, 0, "OpusHead"u8.ToArray().Concat(new byte[22]).ToArray()), "no Vorbis stream" },
        { "garbage.ogg", "OggS"u8.ToArray().Concat(new byte[10]).ToArray(), "no readable page" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Missing_or_undecodable_files_give_a_warning_and_a_silent_clip(string name, byte[]? bytes, string reason)
    {
        var path = bytes is null ? Path.Combine(world.DataFolder, name) : Write(name, bytes);
        var clip = AudioClip.FromFile(path);
        Assert.Equal((0f, 0, AudioFileFormat.None), (clip.Length, clip.Channels, clip.Format));
        // The warning must name both the reason and the silent outcome, and there must be exactly
        // one such line.
        Assert.Single(world.Lines(LogLevel.Warning), l => l.Contains(reason, StringComparison.Ordinal) && l.Contains("silent", StringComparison.Ordinal));
    }

    /// <summary>
    /// SourcePath is relative to the content folder. The asset itself loads in both cases; an
    /// absent sound only leaves the clip silent, with an empty FilePath and one warning.
    /// </summary>
    [Theory]
    [InlineData("Sounds/tone.ogg", true)]
    [InlineData("Sounds/absent.ogg", false)]
    public void A_clip_loaded_from_a_content_folder_reads_its_file_there_not_in_the_working_folder(string sourcePath, bool found)
    {
        var folder = Path.Combine(world.DataFolder, "content");
        Directory.CreateDirectory(Path.Combine(folder, "Sounds"));
        File.Copy(Fixture("tone-0.75s.ogg"), Path.Combine(folder, "Sounds", "tone.ogg"));
        // Three dollar signs make {{{ }}} the placeholder, so the }} that closes the JSON stays
        // literal text.
        File.WriteAllText(Path.Combine(folder, "Tone.asset.json"),
            $$$"""{"format": "careloom-asset/1", "type": "Careloom.Platform.Audio.AudioClip", "fields": {"SourcePath": "{{{sourcePath}}}"}}""");
        var types = new Careloom.Platform.Scenes.SceneTypeRegistry();
        types.Register<AudioClip>();
        var library = new Careloom.Platform.Scenes.ContentLibrary(new Careloom.Platform.Scenes.FolderContentProvider(folder), types);

        Assert.True(library.TryLoadAsset<AudioClip>("Tone.asset.json", out var clip, out var error), error);

        var expected = found ? (AudioFileFormat.OggVorbis, 22050, Path.Combine(folder, "Sounds", "tone.ogg")) : (AudioFileFormat.None, 0, "");
        Assert.Equal(expected, (clip.Format, clip.SampleRate, clip.FilePath));
        Assert.Equal(found ? 0 : 1, world.Lines(LogLevel.Warning).Count(l => l.Contains(sourcePath, StringComparison.Ordinal) && l.Contains("silent", StringComparison.Ordinal)));
    }

    [Fact]
    public void Generated_samples_make_a_clip()
    {
        // Samples holds the values of both channels, so 8820 floats are 4410 frames, and 4410 /
        // 44100 gives 0.1 s.
        var clip = AudioClip.FromSamples("Beep", new float[2 * 4410], channels: 2, sampleRate: 44100);
        Assert.Equal((2, 44100, 8820), (clip.Channels, clip.SampleRate, clip.Samples!.Length));
        Approx.Equal(0.1f, clip.Length, 1e-6f, "length");
    }

    private static byte[] Wav(int channels, int bits, int rate, int frames, int tag, bool extraChunk)
    {
        // The 4-bit case would give bits / 8 = 0, hence the minimum of one byte per channel.
        // 24-bit mono gives 3, 32-bit stereo 8.
        var blockAlign = channels * Math.Max(1, bits / 8);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        // The UTF-8 literals write bare bytes; a string would get a length prefix and break the
        // chunk layout.
        writer.Write("RIFF"u8);
        // Placeholder for the RIFF size, filled in at the end when the total is known.
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        var extensible = tag == 0xFFFE;
        // The extensible form adds a 2-byte extension size and 22 bytes of extension to the basic
        // 16, making 40.
        writer.Write(extensible ? 40 : 16);
        writer.Write((short)tag);
        writer.Write((short)channels);
        writer.Write(rate);
        writer.Write(rate * blockAlign);
        writer.Write((short)blockAlign);
        writer.Write((short)bits);
        if (extensible)
        {
            writer.Write((short)22);
            writer.Write((short)bits);
            writer.Write(0);
            writer.Write((short)1); // sub-format: PCM
            writer.Write(new byte[14]);
        }
        if (extraChunk)
        {
            writer.Write("LIST"u8);
            writer.Write(3);
            writer.Write(new byte[4]); // 3 bytes and the pad byte
        }
        writer.Write("data"u8);
        writer.Write(frames * blockAlign);
        writer.Write(new byte[frames * blockAlign]);
        writer.Flush();
        var bytes = stream.ToArray();
        // The RIFF size leaves out the 8 bytes of the RIFF mark and of the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Builds a page with a single segment. The serial number, sequence number and checksum stay
    /// zero. The body must be shorter than 255 bytes, since a length of 255 means that the packet
    /// goes on in another segment and larger values do not fit the byte.
    /// </summary>
    private static byte[] OggPage(byte flags, long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }
}
