namespace Twinklo.SoundMaker;

/// <summary>
/// A mono mix buffer at a fixed rate. A looping buffer wraps everything written past its end to its start,
/// so tails of the last notes ring on into the first bar and the loop point has no seam.
/// </summary>
public sealed class Mix
{
    public Mix(int sampleRate, double seconds, bool looping)
    {
        SampleRate = sampleRate;
        Data = new float[(int)Math.Round(seconds * sampleRate)];
        Looping = looping;
    }

    public int SampleRate { get; }
    public float[] Data { get; }
    public bool Looping { get; }
    public int Length => Data.Length;

    public void Add(long index, float value)
    {
        if (Looping)
        {
            long i = index % Data.Length;
            if (i < 0) i += Data.Length;
            Data[i] += value;
        }
        else if (index >= 0 && index < Data.Length) Data[index] += value;
    }

    public int ToSample(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds another buffer of the same length, scaled.</summary>
    public void AddScaled(float[] other, float gain)
    {
        for (int i = 0; i < Data.Length; i++) Data[i] += other[i] * gain;
    }

    /// <summary>Scales so the highest peak is <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        float max = 0f;
        for (int i = 0; i < Data.Length; i++) max = MathF.Max(max, MathF.Abs(Data[i]));
        if (max <= 0f) return;
        float g = peak / max;
        for (int i = 0; i < Data.Length; i++) Data[i] *= g;
    }

    /// <summary>Gentle saturation of the loudest moments (pointwise, so loops stay seamless).</summary>
    public void SoftClip(float drive = 1.2f)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < Data.Length; i++) Data[i] = MathF.Tanh(Data[i] * drive) / norm;
    }

    /// <summary>Fades the first and last milliseconds of a one-shot so it starts and ends at silence.</summary>
    public void FadeEdges(double inSeconds, double outSeconds)
    {
        int a = Math.Min(ToSample(inSeconds), Data.Length);
        for (int i = 0; i < a; i++) Data[i] *= i / (float)a;
        int b = Math.Min(ToSample(outSeconds), Data.Length);
        for (int i = 0; i < b; i++)
        {
            float x = i / (float)b; // 0 at the very end
            Data[Data.Length - 1 - i] *= x * x;
        }
    }
}

/// <summary>Oscillators, envelopes, noise and filters.</summary>
public static class Dsp
{
    public const double TwoPi = Math.PI * 2;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Correction that takes the step out of a naive saw or square, so they do not alias harshly.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static double Saw(double phase, double dt) => 2 * phase - 1 - PolyBlep(phase, dt);

    public static double Square(double phase, double dt, double width = 0.5)
    {
        double v = phase < width ? 1 : -1;
        v += PolyBlep(phase, dt);
        v -= PolyBlep((phase + 1 - width) % 1, dt);
        return v;
    }

    public static double Triangle(double phase) => 1 - 4 * Math.Abs(phase - 0.5);

    /// <summary>Attack, decay to sustain, release after <paramref name="hold"/> seconds; smooth at every joint.</summary>
    public static double Adsr(double t, double hold, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = Smooth(t / a);
        else if (t < a + d) level = 1 - (1 - s) * Smooth((t - a) / d);
        else level = s;
        if (t > hold)
        {
            double at = Adsr(hold, double.MaxValue, a, d, s, r);
            double x = (t - hold) / r;
            return x >= 1 ? 0 : at * (1 - x) * (1 - x);
        }
        return level;
    }

    /// <summary>A percussive envelope: a short rise, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static double Perc(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return Smooth(t / attack);
        return Math.Exp(-(t - attack) / decay);
    }

    public static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    /// <summary>Deterministic white noise (xorshift), so the generated files are the same on every run.</summary>
    public struct Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s & 0xFFFFFF) / 8388608f - 1f;
        }
    }

    /// <summary>State-variable filter (Chamberlin form, run twice per sample for stability at high cut-offs).</summary>
    public struct Svf
    {
        private double _low, _band;
        public double Low, Band, High;

        public void Process(double input, double cutoffHz, double q, int sampleRate)
        {
            double f = 2 * Math.Sin(Math.PI * Math.Min(cutoffHz, sampleRate * 0.22) / (sampleRate * 2));
            double damp = 1 / Math.Max(q, 0.5);
            for (int i = 0; i < 2; i++)
            {
                _low += f * _band;
                double high = input - _low - damp * _band;
                _band += f * high;
                High = high;
            }
            Low = _low;
            Band = _band;
        }
    }

    /// <summary>A one-pole low-pass.</summary>
    public struct OnePole
    {
        private double _y;
        public double Low(double x, double cutoffHz, int sampleRate)
        {
            double a = 1 - Math.Exp(-TwoPi * cutoffHz / sampleRate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>
    /// A small room reverb (parallel damped combs into series all-passes). For a loop the input is run round
    /// twice and the second pass kept, so the tail at the end of the loop carries on into its start.
    /// </summary>
    public static float[] Reverb(float[] input, int sampleRate, bool looping, double size = 0.84, double damp = 0.25)
    {
        int[] combs = [1116, 1188, 1277, 1356, 1422, 1491];
        int[] allpasses = [556, 441, 341];
        double scale = sampleRate / 44100.0;
        int n = input.Length;
        int passes = looping ? 2 : 1;
        var output = new float[n];
        var cb = new float[combs.Length][];
        var cf = new double[combs.Length];
        var ci = new int[combs.Length];
        for (int c = 0; c < combs.Length; c++) cb[c] = new float[Math.Max(1, (int)(combs[c] * scale))];
        var ab = new float[allpasses.Length][];
        var ai = new int[allpasses.Length];
        for (int a = 0; a < allpasses.Length; a++) ab[a] = new float[Math.Max(1, (int)(allpasses[a] * scale))];
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < n; i++)
            {
                double x = input[i] * 0.12;
                double sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buf = cb[c];
                    double y = buf[ci[c]];
                    cf[c] = y * (1 - damp) + cf[c] * damp;
                    buf[ci[c]] = (float)(x + cf[c] * size);
                    if (++ci[c] == buf.Length) ci[c] = 0;
                    sum += y;
                }
                for (int a = 0; a < allpasses.Length; a++)
                {
                    var buf = ab[a];
                    double b = buf[ai[a]];
                    buf[ai[a]] = (float)(sum + b * 0.5);
                    sum = b - sum;
                    if (++ai[a] == buf.Length) ai[a] = 0;
                }
                if (p == passes - 1) output[i] = (float)sum;
            }
        }
        return output;
    }

    /// <summary>A feedback echo; looping buffers are run round twice like the reverb.</summary>
    public static float[] Echo(float[] input, int sampleRate, bool looping, double seconds, double feedback, double toneHz = 3500)
    {
        int d = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        var line = new float[d];
        int idx = 0;
        var lp = new OnePole();
        int n = input.Length;
        var output = new float[n];
        for (int p = 0; p < (looping ? 2 : 1); p++)
        {
            for (int i = 0; i < n; i++)
            {
                float delayed = line[idx];
                line[idx] = (float)lp.Low(input[i] + delayed * feedback, toneHz, sampleRate);
                if (++idx == d) idx = 0;
                output[i] = delayed;
            }
        }
        return output;
    }
}
