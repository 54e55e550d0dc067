namespace Game.Tests.content;

/// <summary>
/// Integrated loudness (ITU-R BS.1770-4 with EBU R128's gating) and true peak of a clip, measured the way
/// tools/voices/build_voices.sh measures it with ffmpeg's ebur128: the clip followed by 0.4 s of silence, in 400 ms
/// blocks starting every 100 ms, true peak four times oversampled.
/// </summary>
public static class LoudnessMeter
{
    public const double Padding = 0.4;

    public readonly record struct Reading(double Lufs, double TruePeak);

    /// <summary>Decodes an Ogg Vorbis file into one array of samples per channel.</summary>
    public static (float[][] Channels, int Rate) Decode(string path)
    {
        using var vorbis = new NVorbis.VorbisReader(path);
        int channels = vorbis.Channels;
        var interleaved = new List<float>(checked((int)Math.Max(vorbis.TotalSamples, 0) * channels));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = vorbis.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < read; i++) interleaved.Add(buffer[i]);
        var result = new float[channels][];
        int frames = interleaved.Count / channels;
        for (int c = 0; c < channels; c++)
        {
            result[c] = new float[frames];
            for (int i = 0; i < frames; i++) result[c][i] = interleaved[i * channels + c];
        }
        return (result, vorbis.SampleRate);
    }

    public static Reading Measure(string oggPath)
    {
        var (channels, rate) = Decode(oggPath);
        return Measure(channels, rate);
    }

    public static Reading Measure(float[][] channels, int rate) =>
        new(IntegratedLoudness(channels, rate), channels.Max(c => TruePeak(c)));

    /// <summary>Integrated loudness in LUFS; negative infinity when every block is under the absolute gate.</summary>
    public static double IntegratedLoudness(float[][] channels, int rate, double padding = Padding)
    {
        int step = rate / 10, block = 4 * step;
        int length = channels[0].Length + (int)Math.Round(padding * rate);
        // Running sums of the K-weighted energy, summed over the channels (each weighs 1: mono and stereo only).
        var energy = new double[length + 1];
        foreach (var samples in channels)
        {
            var weighted = KWeighted(samples, length, rate);
            for (int i = 0; i < length; i++) energy[i + 1] += weighted[i] * weighted[i];
        }
        for (int i = 0; i < length; i++) energy[i + 1] += energy[i];

        var powers = new List<double>();
        for (int end = block; end <= length; end += step)
        {
            double z = (energy[end] - energy[Math.Max(0, end - block)]) / block;
            if (Lufs(z) > -70) powers.Add(z);
        }
        if (powers.Count == 0) return double.NegativeInfinity;
        double relativeGate = Lufs(powers.Average()) - 10;
        var gated = powers.Where(z => Lufs(z) > relativeGate).ToList();
        return Lufs(gated.Average());
    }

    static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The signal, followed by silence up to <paramref name="length"/>, through BS.1770's two-stage K filter.</summary>
    static double[] KWeighted(float[] samples, int length, int rate)
    {
        // The filters of BS.1770 given at 48 kHz, rebuilt for any rate from their analogue prototypes.
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double[] shelfB = [(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0];
        double[] shelfA = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        double[] highB = [1, -2, 1];
        double[] highA = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];

        var y = new double[length];
        double x1 = 0, x2 = 0, s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        for (int i = 0; i < length; i++)
        {
            double x = i < samples.Length ? samples[i] : 0;
            double s = shelfB[0] * x + shelfB[1] * x1 + shelfB[2] * x2 - shelfA[0] * s1 - shelfA[1] * s2;
            double h = highB[0] * s + highB[1] * s1 + highB[2] * s2 - highA[0] * h1 - highA[1] * h2;
            x2 = x1; x1 = x; s2 = s1; s1 = s; h2 = h1; h1 = h;
            y[i] = h;
        }
        return y;
    }

    /// <summary>The highest absolute value of the signal four times oversampled (a windowed-sinc interpolator), in dBTP.</summary>
    public static double TruePeak(float[] samples)
    {
        const int half = 16, factor = 4;
        var taps = new double[factor, 2 * half];
        for (int p = 0; p < factor; p++)
            for (int j = 0; j < 2 * half; j++)
            {
                // the tap for sample i - half + 1 + j, seen from the point p/4 past sample i
                double t = j - half + 1 - p / (double)factor;
                double sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * t / half);
                taps[p, j] = sinc * window;
            }
        double peak = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
            for (int p = 1; p < factor; p++)
            {
                double v = 0;
                for (int j = 0; j < 2 * half; j++)
                {
                    int n = i - half + 1 + j;
                    if (n >= 0 && n < samples.Length) v += samples[n] * taps[p, j];
                }
                peak = Math.Max(peak, Math.Abs(v));
            }
        }
        return 20 * Math.Log10(peak);
    }
}
