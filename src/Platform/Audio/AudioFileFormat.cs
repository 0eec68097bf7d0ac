namespace Careloom.Platform.Audio;

/// <summary>The container of a clip's file.</summary>
public enum AudioFileFormat
{
    /// <summary>No file, or one that could not be read.</summary>
    None,

    /// <summary>RIFF WAVE with PCM or float samples.</summary>
    Wav,

    /// <summary>Ogg with a Vorbis stream.</summary>
    OggVorbis,
}
