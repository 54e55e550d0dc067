/// <summary>
/// How far the music is lowered under the voices: 6 dB while one speaks, reached in a tenth of a second and let go
/// over about half a second, in decibels so the change sounds even. Stepped by the audio service once a frame.
/// </summary>
public sealed class MusicDuck
{
    public const float DuckDb = -6f;

    // Down fast enough that a voice's first syllable is clear; up slowly, so the music swells back instead of jumping.
    const float DownDbPerSecond = 60f, UpDbPerSecond = 12f;

    /// <summary>The music's level change now, from <see cref="DuckDb"/> to 0.</summary>
    public float Db { get; private set; }

    /// <summary>The same as a factor of the music's volume.</summary>
    public float Gain => MathF.Pow(10, Db / 20);

    public void Step(bool voiceSpeaking, float seconds)
    {
        if (!(seconds > 0)) return;
        Db = voiceSpeaking
            ? MathF.Max(DuckDb, Db - DownDbPerSecond * seconds)
            : MathF.Min(0, Db + UpDbPerSecond * seconds);
    }
}
