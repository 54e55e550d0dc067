namespace Engine.Video;

/// <summary>Turns a clip's compressed frames, handed over in decoding order, into RGBA rows from the top.</summary>
interface IFrameDecoder
{
    /// <summary>True when every frame stands alone; otherwise frames follow on from the previous one.</summary>
    bool IntraOnly { get; }

    /// <summary>Forgets the pictures later frames are predicted from: decoding starts again at a key frame.</summary>
    void Reset();

    /// <summary>Decodes one frame of exactly the given size; with no <paramref name="rgba"/> it is decoded only as
    /// the picture the next one is predicted from. Throws <see cref="VideoFormatException"/> for a bad frame.</summary>
    void Decode(byte[] source, int length, byte[]? rgba, int expectedWidth, int expectedHeight);
}
