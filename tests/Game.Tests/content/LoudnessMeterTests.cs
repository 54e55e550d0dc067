namespace Game.Tests.content;

/// <summary>The test meter reads what BS.1770 says of signals whose loudness is known, at the game's rate and at 48 kHz.</summary>
public class LoudnessMeterTests
{
    static float[] Tone(double freq, double amplitude, double seconds, int rate, double phase = 0) =>
        Enumerable.Range(0, (int)(seconds * rate))
            .Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * freq * i / rate + phase))).ToArray();

    /// <summary>A tone that fades in and out over 50 ms, so that no edge rings between the samples.</summary>
    static float[] Faded(float[] tone, int rate)
    {
        int fade = rate / 20;
        for (int i = 0; i < fade; i++)
        {
            float g = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
            tone[i] *= g;
            tone[^(i + 1)] *= g;
        }
        return tone;
    }

    // A 1 kHz sine whose peak is at full scale in one channel reads -3.01 LUFS; 20 dB quieter, 20 LU lower.
    [Theory]
    [InlineData(48000, 1.0, -3.01)]
    [InlineData(22050, 1.0, -3.01)]
    [InlineData(22050, 0.1, -23.01)]
    [InlineData(16000, 0.1, -23.01)]
    public void A_1_kHz_tone_reads_as_the_standard_says(int rate, double amplitude, double lufs) =>
        Assert.Equal(lufs, LoudnessMeter.IntegratedLoudness([Tone(1000, amplitude, 3, rate)], rate, padding: 0), 0.05);

    [Fact]
    public void Low_rumble_counts_less_than_a_tone_of_the_same_level()
    {
        // The K filter's high-pass: 20 Hz lies well under its 38 Hz corner.
        double rumble = LoudnessMeter.IntegratedLoudness([Tone(20, 0.5, 3, 22050)], 22050, padding: 0);
        double tone = LoudnessMeter.IntegratedLoudness([Tone(1000, 0.5, 3, 22050)], 22050, padding: 0);
        Assert.InRange(tone - rumble, 8, 20);
    }

    [Fact]
    public void Silence_around_a_sound_is_gated_out()
    {
        const int rate = 22050;
        var tone = Tone(1000, 0.1, 2, rate);
        var quietAround = new float[4 * rate].Concat(tone).Concat(new float[4 * rate]).ToArray();
        // Ungated, the 10 s would read 7 LU under the tone; the gates drop the silent blocks and keep the six that
        // straddle the tone's edges, which take 0.6 LU off.
        Assert.Equal(-23.6, LoudnessMeter.IntegratedLoudness([quietAround], rate, padding: 0), 0.1);
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.IntegratedLoudness([new float[rate]], rate));
    }

    [Fact]
    public void A_word_shorter_than_one_block_is_measured()
    {
        // 0.2 s of tone: the silence after it completes two blocks, one half tone and one a quarter.
        Assert.Equal(-23.01 + 10 * Math.Log10(0.375), LoudnessMeter.IntegratedLoudness([Tone(1000, 0.1, 0.2, 22050)], 22050), 0.1);
    }

    [Fact]
    public void A_peak_between_the_samples_is_found()
    {
        // A quarter of the sample rate, shifted by 45 degrees: every sample sits at 0.707 of the wave's peak.
        const int rate = 22050;
        var wave = Faded(Tone(rate / 4.0, 0.5, 0.5, rate, Math.PI / 4), rate);
        Assert.Equal(20 * Math.Log10(0.5 * Math.Sqrt(0.5)), 20 * Math.Log10(wave.Max(Math.Abs)), 0.01);
        Assert.Equal(20 * Math.Log10(0.5), LoudnessMeter.TruePeak(wave), 0.2);
    }
}
