using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Sound files for tests: WAV written by hand, and a real Ogg Vorbis file kept beside these tests.</summary>
static class SoundFiles
{
    /// <summary>
    /// The Ogg Vorbis fixture: 0.5 s of a 440 Hz tone, stereo at 22050 Hz (11025 samples), made with sox and oggenc
    /// at quality 0. Three pages: identification, comment and setup headers, then the audio, ending the stream.
    /// </summary>
    public static readonly Lazy<byte[]> Tone = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx")))
                return File.ReadAllBytes(Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "tone.ogg"));
        throw new InvalidOperationException("no Quillby.slnx above " + AppContext.BaseDirectory);
    });

    public const int ToneChannels = 2, ToneRate = 22050, ToneFrames = 11025;

    /// <summary>Offset of the tone's last page, which holds all its audio and ends the stream.</summary>
    public const int ToneLastPage = 3710;

    /// <summary>
    /// A WAV file of silence. <paramref name="formatTag"/> 0xFFFE writes the extensible header with
    /// <paramref name="subFormat"/>; <paramref name="extra"/> puts chunks of those sizes (odd ones padded) before
    /// the format chunk, between it and the data, and after the data.
    /// </summary>
    public static byte[] Wav(int frames, int rate = 8000, int channels = 1, int bits = 16, int formatTag = 1,
        int subFormat = 1, int extra = 0)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        void Chunk(string id, byte[] body)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            w.Write(body.Length);
            w.Write(body);
            if ((body.Length & 1) == 1) w.Write((byte)0);
        }
        void Extra(string id)
        {
            if (extra > 0) Chunk(id, Enumerable.Repeat((byte)'x', extra).ToArray());
        }

        w.Write("RIFF"u8);
        w.Write(0); // size, patched below
        w.Write("WAVE"u8);
        Extra("LIST");
        var fmt = new byte[formatTag == 0xFFFE ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)formatTag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (formatTag == 0xFFFE)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)subFormat);
        }
        Chunk("fmt ", fmt);
        Extra("fact");
        Chunk("data", new byte[frames * channels * Math.Max(1, bits / 8)]);
        Extra("smpl");
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A clip of <paramref name="seconds"/> at 600 samples a second: ten per frame of the headless host.</summary>
    public static Engine.Audio.AudioClip Clip(string name, double seconds) =>
        Engine.Audio.AudioClip.FromBytes(name, Wav((int)Math.Round(seconds * 600), rate: 600, bits: 8));
}
