/*
 * Works out a clip's encoding, channel count, sample rate and frame count from the bytes of a
 * seekable stream. Read picks a parser by the first four bytes: ReadWav walks the chunks from the
 * front, while ReadOgg takes channels and rate from the first page and the length from the last
 * complete page near the end. Both read through TryReadAt at absolute offsets, so neither depends
 * on where the stream stood before, and the position is left wherever the last read ended.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>The encodings a clip can hold; each is decoded by the backend, never by the engine.</summary>
public enum AudioFormat
{
    Wav,
    OggVorbis,
}

/// <summary>What a sound file's header says: enough to know its length without decoding it.</summary>
internal readonly record struct AudioInfo(AudioFormat Format, int Channels, int SampleRate, long Frames);

/// <summary>Reads WAV and Ogg Vorbis headers; a damaged or unsupported file throws <see cref="InvalidDataException"/>.</summary>
internal static class AudioHeader
{
    // The largest Ogg page: 27 header bytes, 255 lacing values of 255 bytes each.
    const int MaxOggPage = 27 + 255 + 255 * 255;

    public static AudioInfo Read(Stream s)
    {
        Span<byte> magic = stackalloc byte[4];
        // Checked before reading, so a tiny file raises InvalidDataException rather than the
        // EndOfStreamException of ReadExactly.
        if (s.Length < 4) throw new InvalidDataException($"only {s.Length} bytes long");
        s.Position = 0;
        s.ReadExactly(magic);
        if (magic.SequenceEqual("RIFF"u8)) return ReadWav(s);
        if (magic.SequenceEqual("OggS"u8)) return ReadOgg(s);
        throw new InvalidDataException("neither a WAV nor an Ogg file");
    }

    static AudioInfo ReadWav(Stream s)
    {
        long length = s.Length;
        Span<byte> b = stackalloc byte[40];
        if (!TryReadAt(s, 8, b[..4]) || !b[..4].SequenceEqual("WAVE"u8)) throw new InvalidDataException("a RIFF file that is not WAVE");

        // Minus one means not found yet, which keeps an empty data chunk (size 0, so 0 frames)
        // distinct from a missing one.
        int tag = -1, channels = 0, rate = 0, bits = 0;
        long dataSize = -1;
        // Ends once both chunks are found, in either order; fewer than 8 bytes left cannot hold a
        // chunk header.
        for (long pos = 12; pos + 8 <= length && (tag < 0 || dataSize < 0);)
        {
            TryReadAt(s, pos, b[..8]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..8]);
            long body = pos + 8;
            if (b[..4].SequenceEqual("fmt "u8))
            {
                // Overwrites the chunk header in the shared buffer, which is why size and body
                // were taken out first. Reading stops at the buffer's 40 bytes, however long the
                // chunk claims to be.
                if (size < 16 || !TryReadAt(s, body, b[..(int)Math.Min(size, 40)]))
                    throw new InvalidDataException("its format chunk is cut short");
                tag = BinaryPrimitives.ReadUInt16LittleEndian(b);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
                if (tag == 0xFFFE) // extensible: the real encoding is the first two bytes of the sub-format
                {
                    if (size < 40) throw new InvalidDataException("its extensible format chunk is cut short");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(b[24..]);
                }
            }
            else if (b[..4].SequenceEqual("data"u8))
            {
                if (body + size > length)
                    throw new InvalidDataException($"truncated: its sound data should be {size} bytes, the file holds {length - body}");
                dataSize = size;
            }
            // For example, a 5-byte chunk at 12 has its body at 20, so the next one starts at 20 +
            // 5 + 1 = 26.
            pos = body + size + (size & 1); // chunks of odd size are followed by a pad byte
        }
        if (tag < 0) throw new InvalidDataException("no format chunk");
        if (dataSize < 0) throw new InvalidDataException("no sound data chunk");
        bool supported = tag switch
        {
            1 => bits is 8 or 16 or 24 or 32,
            3 => bits is 32 or 64,
            _ => throw new InvalidDataException($"unsupported encoding (format tag 0x{tag:X4}); PCM or float only"),
        };
        if (!supported) throw new InvalidDataException($"unsupported sample size of {bits} bits");
        if (channels == 0 || rate <= 0) throw new InvalidDataException($"{channels} channels at {rate} Hz");
        // The checks above keep the divisor from being zero. 16-bit stereo takes 2 * 2 = 4 bytes a
        // frame, so 176400 bytes give 44100 frames; a partial last frame is dropped.
        return new AudioInfo(AudioFormat.Wav, channels, rate, dataSize / (channels * (bits / 8)));
    }

    static AudioInfo ReadOgg(Stream s)
    {
        long length = s.Length;
        // First page: the identification header of the stream.
        Span<byte> head = stackalloc byte[27 + 255];
        if (!TryReadAt(s, 0, head[..27])) throw new InvalidDataException("truncated in its first page");
        int segments = head[26];
        if (!TryReadAt(s, 27, head.Slice(27, segments))) throw new InvalidDataException("truncated in its first page");
        // Kept to recognise this stream's pages at the end of the file, where another stream's may
        // be mixed in.
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
        Span<byte> id = stackalloc byte[30];
        if (!TryReadAt(s, 27 + segments, id)) throw new InvalidDataException("truncated in its identification header");
        if (id[..8].SequenceEqual("OpusHead"u8)) throw new InvalidDataException("Ogg Opus is not supported, only Vorbis");
        if (id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8)) throw new InvalidDataException("an Ogg file without a Vorbis stream");
        int channels = id[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(id[12..]);
        if (channels == 0 || rate <= 0) throw new InvalidDataException($"{channels} channels at {rate} Hz");

        // The last complete page of the stream gives the total number of samples in its granule position.
        int tailLength = (int)Math.Min(length, MaxOggPage + 4096);
        var tail = new byte[tailLength];
        TryReadAt(s, length - tailLength, tail);
        // Goes backwards from the last offset where a 27-byte page header fits, so the first page
        // to pass every check is the latest one.
        for (int i = tailLength - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || !tail.AsSpan(i, 4).SequenceEqual("OggS"u8) || tail[i + 4] != 0) continue;
            int n = tail[i + 26];
            if (i + 27 + n > tailLength) continue;
            int body = 0;
            // The lacing values add up to the page's body size: 255, 255 and 10 make 520 bytes, a
            // page of 27 + 3 + 520 = 550.
            for (int k = 0; k < n; k++) body += tail[i + 27 + k];
            if (i + 27 + n + body > tailLength) continue; // cut off inside this page
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i + 14)) != serial) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule == -1) continue; // no packet ends on this page
            // Bit 4 marks the end of the stream. Without it the search fails instead of trying
            // earlier pages, whose granule would give too short a length.
            if ((tail[i + 5] & 4) == 0) throw new InvalidDataException("truncated: its last page does not end the stream");
            return new AudioInfo(AudioFormat.OggVorbis, channels, rate, granule);
        }
        throw new InvalidDataException("truncated: no complete page at its end");
    }

    /// <summary>
    /// Returns false, with the buffer and position untouched, when the range is not wholly inside
    /// the stream, so callers can word their own error.
    /// </summary>
    static bool TryReadAt(Stream s, long position, Span<byte> into)
    {
        if (position < 0 || position + into.Length > s.Length) return false;
        s.Position = position;
        s.ReadExactly(into);
        return true;
    }
}
