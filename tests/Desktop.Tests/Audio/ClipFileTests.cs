/*
 * Checks what ClipFile.Locate returns for a clip: the bytes of its file when it came from a
 * bundle, a path when the file lies in the program's folder, or null with a reason. The
 * constructor makes a fresh temporary folder and Dispose deletes it. Bundle writes an archive
 * there, Load reads the clip asset out of it through a ContentLibrary, and the tests pass that
 * clip, or one made by hand, to Locate with an AssetFiles rooted in the same folder.
 */
using System.Text;
using Careloom.Desktop.Audio;
using Careloom.Desktop.Rendering;
using Careloom.Platform.Audio;
using Careloom.Platform.Content;
using Careloom.Platform.Scenes;
using Careloom.Testing;
using Quenmark.Careloom.Scene;

namespace Careloom.Desktop.Tests.Audio;

/// <summary>Where the sound output finds a clip's file: inside the content the clip came from, or among the program's files.</summary>
public sealed class ClipFileTests : IDisposable
{
    /// <summary>
    /// SourcePath must equal the name the sound is stored under in the bundle, or the lookup misses
    /// it.
    /// </summary>
    private const string ClipAsset = """{"format": "careloom-asset/1", "type": "Careloom.Platform.Audio.AudioClip", "name": "Tone", "fields": {"SourcePath": "Sounds/tone.ogg"}}""";

    private readonly TestWorld world = TestWorld.Create();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "careloom-clipfile-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] tone = File.ReadAllBytes(Path.Combine(RepoFiles.Root, "tests", "Platform.Tests", "Audio", "Fixtures", "tone-0.75s.ogg"));

    public ClipFileTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs after each one. The delete is
    /// recursive because tests leave a bundle or a program folder behind.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, true);
    }

    private AudioClip Load(IContentProvider files)
    {
        var library = new ContentLibrary(files, ModuleContentTypes.Create());
        Assert.True(library.TryLoadAsset<AudioClip>("Sounds/Tone.asset.json", out var clip, out var error), error);
        return clip;
    }

    /// <summary>
    /// The archive name is fixed, so a test can have just one bundle at a time. The caller owns the
    /// provider and disposes it.
    /// </summary>
    private BundleContentProvider Bundle(params (string Path, byte[] Bytes)[] files)
    {
        var path = Path.Combine(folder, "sounds.bundle");
        BundleArchive.Write(path, files);
        Assert.True(BundleArchive.TryOpen(path, out var bundle, out var error), error);
        return new BundleContentProvider(bundle!);
    }

    [Fact]
    public void A_clip_from_a_bundle_plays_its_file_from_that_bundle_even_when_the_program_has_no_such_file()
    {
        using var bundle = Bundle(("Sounds/Tone.asset.json", Encoding.UTF8.GetBytes(ClipAsset)), ("Sounds/tone.ogg", tone));
        var clip = Load(bundle);

        // The "program" folder is never created here, so the bytes can only come from the bundle.
        var file = ClipFile.Locate(clip, new AssetFiles(Path.Combine(folder, "program")), out var error);

        Assert.True(file is not null, error);
        Assert.Null(file.Path);
        Assert.Equal(tone, file.Bytes);
        Assert.Equal(AudioFileFormat.OggVorbis, clip.Format);
        Assert.InRange(clip.Length, 0.74f, 0.76f);
    }

    [Fact]
    public void A_closed_bundle_or_a_file_nowhere_gives_no_file_and_the_reason()
    {
        var bundle = Bundle(("Sounds/Tone.asset.json", Encoding.UTF8.GetBytes(ClipAsset)), ("Sounds/tone.ogg", tone));
        var fromBundle = Load(bundle);
        // Closed only after the clip has loaded, so Locate meets a valid clip whose source is
        // gone.
        bundle.Dispose();
        var onDisk = AudioClip.FromFile("Sounds/missing.ogg");

        Assert.Null(ClipFile.Locate(fromBundle, new AssetFiles(folder), out var closed));
        Assert.Null(ClipFile.Locate(onDisk, new AssetFiles(folder), out var nowhere));
        Assert.NotEmpty(closed);
        Assert.Equal("not among the program's files", nowhere);
    }

    [Fact]
    public void A_clip_that_did_not_come_from_content_plays_the_program_file_at_its_path()
    {
        var program = Path.Combine(folder, "program");
        Directory.CreateDirectory(Path.Combine(program, "Sounds"));
        File.WriteAllBytes(Path.Combine(program, "Sounds", "tone.ogg"), tone);
        var clip = new AudioClip { Name = "Tone", SourcePath = "Sounds/tone.ogg" };

        var file = ClipFile.Locate(clip, new AssetFiles(program), out var error);

        Assert.True(file is not null, error);
        Assert.Equal(Path.Combine(program, "Sounds", "tone.ogg"), file.Path);
        // The reverse of the bundle case: a file on disk is given by path and its bytes are not
        // read in.
        Assert.Null(file.Bytes);
    }
}
