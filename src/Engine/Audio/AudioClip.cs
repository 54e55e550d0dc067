namespace Engine.Audio;

/// <summary>
/// A sound from a WAV or Ogg Vorbis file. Its length, channels and rate come from the file's header; the samples are
/// decoded by the backend's output when the clip first plays, so loading a clip costs a header read.
/// </summary>
/// <remarks>
/// A damaged or unsupported file is refused when it is loaded (an <see cref="InvalidDataException"/>, which the
/// resource store turns into one error line naming the file), never half-accepted as a clip that plays wrongly.
/// </remarks>
public sealed class AudioClip
{
    /// <summary>Clips longer than this many seconds are streamed unless told otherwise.</summary>
    public const double StreamedFromLength = 30;

    /// <summary>Resource files in a folder of this name (at any depth under Resources) are streamed.</summary>
    public const string MusicFolder = "Music";

    AudioClip(string name, AudioInfo info, string? filePath, byte[]? data)
    {
        Name = name;
        Format = info.Format;
        Channels = info.Channels;
        SampleRate = info.SampleRate;
        Frames = info.Frames;
        Length = (double)info.Frames / info.SampleRate;
        FilePath = filePath;
        Data = data ?? ReadOnlyMemory<byte>.Empty;
        Streamed = Length > StreamedFromLength;
    }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    public AudioFormat Format { get; }

    /// <summary>Seconds from start to end.</summary>
    public double Length { get; }

    /// <summary>Samples per channel.</summary>
    public long Frames { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>
    /// Played from its file as it goes (music) rather than decoded whole into memory. Set before the clip first plays;
    /// the output keeps the way it loaded it.
    /// </summary>
    public bool Streamed { get; set; }

    /// <summary>The file the clip was read from; none for a clip made from bytes.</summary>
    public string? FilePath { get; }

    /// <summary>The encoded file for a clip made from bytes; empty for a clip over a file.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>The extension decoders know the format by.</summary>
    public string Extension => Format == AudioFormat.Wav ? ".wav" : ".ogg";

    /// <summary>A clip over a file on disk; only its header is read.</summary>
    /// <exception cref="InvalidDataException">The file is damaged, or not a WAV or Ogg Vorbis file as its name says.</exception>
    public static AudioClip FromFile(string path)
    {
        AudioInfo info;
        using (var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
            info = AudioHeader.Read(s);
        var ext = Path.GetExtension(path);
        var expected = info.Format == AudioFormat.Wav ? ".wav" : ".ogg";
        // Decoders pick the format by extension, so a mismatch would fail later and less clearly.
        if (!ext.Equals(expected, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"its content is {info.Format}, which does not match the extension {ext}");
        return new AudioClip(Path.GetFileNameWithoutExtension(path), info, Path.GetFullPath(path), null);
    }

    /// <summary>A clip over an encoded WAV or Ogg Vorbis file held in memory; the format is told by its first bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are damaged or of another format.</exception>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var s = new MemoryStream(data, writable: false);
        return new AudioClip(name, AudioHeader.Read(s), null, data);
    }

    /// <summary>
    /// The resource loader for sound files under <paramref name="resourcesFolder"/>: files in a
    /// <see cref="MusicFolder"/> folder are streamed, as is anything longer than <see cref="StreamedFromLength"/>.
    /// </summary>
    public static Func<string, object?> Loader(string? resourcesFolder) => path =>
    {
        var clip = FromFile(path);
        if (resourcesFolder != null && InMusicFolder(Path.GetRelativePath(resourcesFolder, path))) clip.Streamed = true;
        return clip;
    };

    static bool InMusicFolder(string relativePath)
    {
        var folders = relativePath.Replace('\\', '/').Split('/');
        for (int i = 0; i < folders.Length - 1; i++)
            if (folders[i].Equals(MusicFolder, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz{(Streamed ? ", streamed" : "")})";
}
