using static Twinklo.SoundMaker.Dsp;

namespace Twinklo.SoundMaker;

/// <summary>The voices the effects and the music are played on. Each writes one note into a mix.</summary>
public static class Instruments
{
    /// <summary>A struck bell or glockenspiel: sine partials at bell ratios, the high ones dying first.</summary>
    public static void Bell(Mix m, double start, double hz, double seconds, double amp, double brightness = 1)
    {
        ReadOnlySpan<double> ratios = [1, 2.0, 2.76, 4.07, 5.4];
        ReadOnlySpan<double> gains = [1, 0.45, 0.3, 0.16, 0.08];
        int s0 = m.ToSample(start), n = m.ToSample(seconds);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double v = 0;
            for (int p = 0; p < ratios.Length; p++)
            {
                double f = hz * ratios[p];
                if (f > m.SampleRate * 0.45) break;
                double decay = seconds * 0.35 / (1 + p * 1.4 / brightness);
                double g = p == 0 ? 1 : gains[p] * brightness;
                v += g * Math.Sin(TwoPi * f * t) * Perc(t, 0.002, decay);
            }
            m.Add(s0 + i, (float)(v * amp * EndFade(t, seconds)));
        }
    }

    /// <summary>An electric piano: a sine carrier with a sine modulator whose depth falls after the strike.</summary>
    public static void Keys(Mix m, double start, double hz, double hold, double amp)
    {
        double release = 0.25;
        int s0 = m.ToSample(start), n = m.ToSample(hold + release);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double index = 1.6 * Math.Exp(-t / 0.25) + 0.25;
            double mod = Math.Sin(TwoPi * hz * t) * index;
            double v = Math.Sin(TwoPi * hz * t + mod) * 0.8 + Math.Sin(TwoPi * hz * 2 * t) * 0.08 * Math.Exp(-t / 0.1);
            double env = Adsr(t, hold, 0.004, 0.6, 0.45, release);
            m.Add(s0 + i, (float)(v * env * amp));
        }
    }

    /// <summary>A soft lead: saw and square blend through a low-pass, with vibrato that grows in after the attack.</summary>
    public static void Lead(Mix m, double start, double hz, double hold, double amp, double cutoff = 2600, double glideFromHz = 0)
    {
        double release = 0.12;
        int s0 = m.ToSample(start), n = m.ToSample(hold + release);
        double phase = 0, phase2 = 0;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double vib = 1 + 0.006 * Math.Sin(TwoPi * 5.5 * t) * Smooth((t - 0.12) / 0.25);
            double baseHz = glideFromHz > 0 && t < 0.06 ? glideFromHz + (hz - glideFromHz) * Smooth(t / 0.06) : hz;
            double dt = baseHz * vib / m.SampleRate;
            phase = (phase + dt) % 1;
            phase2 = (phase2 + dt * 1.004) % 1;
            double v = 0.55 * Saw(phase, dt) + 0.35 * Square(phase2, dt * 1.004, 0.5);
            double env = Adsr(t, hold, 0.01, 0.15, 0.75, release);
            f.Process(v, cutoff * (0.6 + 0.6 * env), 0.9, m.SampleRate);
            m.Add(s0 + i, (float)(f.Low * env * amp));
        }
    }

    /// <summary>A wide pad: detuned saws through a gentle low-pass, slow to swell and to fade.</summary>
    public static void Pad(Mix m, double start, double hz, double hold, double amp, double cutoff = 1400)
    {
        double release = 0.5;
        int s0 = m.ToSample(start), n = m.ToSample(hold + release);
        ReadOnlySpan<double> detune = [0.993, 1.0, 1.007, 2.004];
        ReadOnlySpan<double> gain = [0.35, 0.4, 0.35, 0.12];
        Span<double> ph = stackalloc double[4];
        for (int k = 0; k < 4; k++) ph[k] = k * 0.27;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double v = 0;
            for (int k = 0; k < 4; k++)
            {
                double dt = hz * detune[k] / m.SampleRate;
                ph[k] = (ph[k] + dt) % 1;
                v += gain[k] * Saw(ph[k], dt);
            }
            f.Process(v, cutoff, 0.7, m.SampleRate);
            double env = Adsr(t, hold, 0.25, 0.3, 0.8, release);
            m.Add(s0 + i, (float)(f.Low * env * amp));
        }
    }

    /// <summary>Brass-like stab: saws whose filter opens with the attack and closes as the note settles.</summary>
    public static void Brass(Mix m, double start, double hz, double hold, double amp)
    {
        double release = 0.15;
        int s0 = m.ToSample(start), n = m.ToSample(hold + release);
        double p1 = 0, p2 = 0.5;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double vib = 1 + 0.004 * Math.Sin(TwoPi * 5 * t) * Smooth((t - 0.2) / 0.3);
            double dt = hz * vib / m.SampleRate;
            p1 = (p1 + dt) % 1;
            p2 = (p2 + dt * 1.003) % 1;
            double v = 0.5 * Saw(p1, dt) + 0.5 * Saw(p2, dt * 1.003);
            double env = Adsr(t, hold, 0.03, 0.2, 0.7, release);
            double cutoff = hz * (1.5 + 5 * Perc(t, 0.04, 0.25) + 2 * env);
            f.Process(v, cutoff, 0.8, m.SampleRate);
            m.Add(s0 + i, (float)(f.Low * env * amp));
        }
    }

    /// <summary>A plucked string: bright saw whose low-pass closes quickly, for arpeggios and harp runs.</summary>
    public static void Pluck(Mix m, double start, double hz, double seconds, double amp, double brightness = 6)
    {
        int s0 = m.ToSample(start), n = m.ToSample(seconds);
        double ph = 0;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double dt = hz / m.SampleRate;
            ph = (ph + dt) % 1;
            double v = 0.7 * Saw(ph, dt) + 0.3 * Math.Sin(TwoPi * ph);
            double env = Perc(t, 0.002, seconds * 0.3);
            f.Process(v, hz * (1 + brightness * Perc(t, 0.001, 0.06)), 0.8, m.SampleRate);
            m.Add(s0 + i, (float)(f.Low * env * amp * EndFade(t, seconds)));
        }
    }

    /// <summary>Round bass: sine with a little filtered saw on top.</summary>
    public static void Bass(Mix m, double start, double hz, double hold, double amp)
    {
        double release = 0.06;
        int s0 = m.ToSample(start), n = m.ToSample(hold + release);
        double ph = 0;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double dt = hz / m.SampleRate;
            ph = (ph + dt) % 1;
            f.Process(Saw(ph, dt), hz * (2 + 4 * Perc(t, 0.002, 0.08)), 0.9, m.SampleRate);
            double v = 0.75 * Math.Sin(TwoPi * ph) + 0.35 * f.Low;
            double env = Adsr(t, hold, 0.005, 0.2, 0.7, release);
            m.Add(s0 + i, (float)(v * env * amp));
        }
    }

    /// <summary>A simple sine voice with a soft envelope and optional pitch glide (for blips and sighs).</summary>
    public static void Tone(Mix m, double start, double fromHz, double toHz, double seconds, double amp, double attack = 0.005, double vibrato = 0, bool triangle = false)
    {
        int s0 = m.ToSample(start), n = m.ToSample(seconds);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double x = t / seconds;
            double hz = fromHz * Math.Pow(toHz / fromHz, Smooth(x)) * (1 + vibrato * Math.Sin(TwoPi * 6 * t));
            ph = (ph + hz / m.SampleRate) % 1;
            double v = triangle ? Triangle(ph) * 0.9 + Math.Sin(TwoPi * ph) * 0.2 : Math.Sin(TwoPi * ph);
            double env = Smooth(t / attack) * (1 - Smooth((x - 0.55) / 0.45));
            m.Add(s0 + i, (float)(v * env * amp));
        }
    }

    // --- drums ---

    public static void Kick(Mix m, double start, double amp)
    {
        int s0 = m.ToSample(start), n = m.ToSample(0.35);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double hz = 48 + 110 * Math.Exp(-t / 0.035);
            ph += hz / m.SampleRate;
            double v = Math.Sin(TwoPi * ph) * Perc(t, 0.001, 0.12);
            v += 0.15 * Math.Sin(TwoPi * ph * 3) * Perc(t, 0.0005, 0.01);
            m.Add(s0 + i, (float)(v * amp * EndFade(t, 0.35)));
        }
    }

    public static void Snare(Mix m, double start, double amp, uint seed)
        => NoiseHit(m, start, 0.25, amp, seed, (double t, ref Svf f, float x) =>
        {
            f.Process(x, 4200, 0.8, m.SampleRate);
            return f.Band * 0.9 * Perc(t, 0.001, 0.06) + Math.Sin(TwoPi * 190 * t) * 0.5 * Perc(t, 0.001, 0.03);
        });

    /// <summary>A hand clap: three quick noise bursts and a short tail.</summary>
    public static void Clap(Mix m, double start, double amp, uint seed)
        => NoiseHit(m, start, 0.3, amp, seed, (double t, ref Svf f, float x) =>
        {
            double env = 0;
            for (int b = 0; b < 3; b++) env = Math.Max(env, Perc(t - b * 0.011, 0.0008, 0.006));
            env = Math.Max(env, 0.7 * Perc(t - 0.03, 0.002, 0.07));
            f.Process(x, 1400, 1.6, m.SampleRate);
            return f.Band * env * 1.6;
        });

    public static void Hat(Mix m, double start, double amp, bool open, uint seed)
        => NoiseHit(m, start, open ? 0.35 : 0.07, amp, seed, (double t, ref Svf f, float x) =>
        {
            f.Process(x, 7500, 0.9, m.SampleRate);
            return f.High * Perc(t, 0.0008, open ? 0.11 : 0.018);
        });

    /// <summary>A crash cymbal: bright noise with a long fall.</summary>
    public static void Crash(Mix m, double start, double amp, uint seed, double seconds = 1.6)
        => NoiseHit(m, start, seconds, amp, seed, (double t, ref Svf f, float x) =>
        {
            f.Process(x, 6000, 0.6, m.SampleRate);
            return (f.High * 0.7 + f.Band * 0.5) * Perc(t, 0.002, seconds * 0.3);
        });

    private delegate double NoiseVoice(double t, ref Svf filter, float noise);

    /// <summary>A struck noise sound: each sample of seeded noise shaped by <paramref name="voice"/>, faded at the cut.</summary>
    private static void NoiseHit(Mix m, double start, double seconds, double amp, uint seed, NoiseVoice voice)
    {
        var noise = new Noise(seed);
        var f = new Svf();
        int s0 = m.ToSample(start), n = m.ToSample(seconds);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            m.Add(s0 + i, (float)(voice(t, ref f, noise.Next()) * amp * EndFade(t, seconds)));
        }
    }

    /// <summary>Band-passed noise whose centre follows <paramref name="centreHz"/> over the note (whooshes, cheers, clicks); two stages make the band narrower.</summary>
    public static void NoiseSweep(Mix m, double start, double seconds, double amp, Func<double, double> centreHz, Func<double, double> envelope, double q, uint seed, int stages = 1)
    {
        var noise = new Noise(seed);
        var f = new Svf();
        var f2 = new Svf();
        int s0 = m.ToSample(start), n = m.ToSample(seconds);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)m.SampleRate;
            double x = t / seconds;
            double hz = centreHz(x);
            f.Process(noise.Next(), hz, q, m.SampleRate);
            double v = f.Band;
            // A second stage narrows the band: softer air for whooshes and crowds.
            if (stages > 1)
            {
                f2.Process(v, hz, q, m.SampleRate);
                v = f2.Band * 1.6;
            }
            m.Add(s0 + i, (float)(v * envelope(x) * amp));
        }
    }

    /// <summary>Fades the last 8 ms of a note that is cut at a fixed length, so it never ends in a click.</summary>
    private static double EndFade(double t, double seconds)
    {
        double left = seconds - t;
        return left >= 0.008 ? 1 : Math.Max(0, left / 0.008);
    }
}
