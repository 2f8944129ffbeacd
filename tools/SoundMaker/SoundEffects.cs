using static Twinklo.SoundMaker.Dsp;
using static Twinklo.SoundMaker.Instruments;

namespace Twinklo.SoundMaker;

/// <summary>The short effect sounds of the game, one recipe each.</summary>
public static class SoundEffects
{
    public const int SampleRate = 32000;

    private static double N(string note) => MidiToHz(Notes.Midi(note));

    private static Mix New(double seconds) => new(SampleRate, seconds, looping: false);

    /// <summary>Adds a little room to a one-shot, fades its edges and sets its level.</summary>
    private static float[] Finish(Mix m, double peak, double wet = 0.18)
    {
        if (wet > 0) m.AddScaled(Reverb(m.Data, SampleRate, looping: false), (float)wet);
        m.Normalize((float)peak);
        m.FadeEdges(0.002, 0.03);
        return m.Data;
    }

    /// <summary>Stepping on a banana: a rubbery upward squeak, then a wobbling slide down.</summary>
    public static float[] Banana()
    {
        var m = New(0.75);
        Tone(m, 0, 320, 980, 0.16, 0.6, triangle: true);
        Tone(m, 0.12, 1000, 170, 0.55, 0.7, attack: 0.01, vibrato: 0.06, triangle: true);
        NoiseSweep(m, 0.1, 0.35, 0.25, x => 2500 - 1800 * x, x => Smooth(x / 0.1) * (1 - x), 2.5, 11);
        return Finish(m, 0.78);
    }

    /// <summary>A UI button: a short, clean two-partial chime.</summary>
    public static float[] Button()
    {
        var m = New(0.35);
        Bell(m, 0, N("E6"), 0.3, 0.6, 0.7);
        Bell(m, 0.035, N("B6"), 0.28, 0.35, 0.5);
        return Finish(m, 0.6, 0.1);
    }

    /// <summary>A failed stage: a sad trombone falling by semitones, the last note sagging with vibrato.</summary>
    public static float[] Fail()
    {
        var m = New(2.4);
        Brass(m, 0.0, N("G4"), 0.32, 0.5);
        Brass(m, 0.42, N("F#4"), 0.32, 0.5);
        Brass(m, 0.84, N("F4"), 0.32, 0.5);
        // The last note wobbles and sinks.
        int s0 = m.ToSample(1.26), n = m.ToSample(1.0);
        double ph = 0;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double hz = N("E4") * Math.Pow(2, -1.5 / 12 * Smooth(t / 1.0)) * (1 + 0.02 * Math.Sin(TwoPi * 5 * t) * Smooth(t / 0.3));
            double dt = hz / SampleRate;
            ph = (ph + dt) % 1;
            double env = Adsr(t, 0.75, 0.03, 0.2, 0.75, 0.25);
            f.Process(Saw(ph, dt), hz * (1.5 + 3 * env), 0.9, SampleRate);
            m.Add(s0 + i, (float)(f.Low * env * 0.55));
        }
        return Finish(m, 0.75, 0.22);
    }

    /// <summary>A camera shutter: a sharp mechanical click and its return.</summary>
    private static void Shutter(Mix m, double at, double amp, uint seed, double gap = 0.045)
    {
        NoiseSweep(m, at, 0.03, amp, _ => 3200, x => Perc(x * 0.03, 0.0005, 0.005), 1.3, seed);
        NoiseSweep(m, at, 0.02, amp * 0.6, _ => 900, x => Perc(x * 0.02, 0.0005, 0.004), 1.0, seed + 1);
        NoiseSweep(m, at + gap, 0.04, amp * 0.8, _ => 2400, x => Perc(x * 0.04, 0.0008, 0.007), 1.2, seed + 2);
    }

    /// <summary>Clicks are all peak and little body: saturate them so they are heard as loud as the other effects.</summary>
    private static void Punch(Mix m)
    {
        m.Normalize(1f);
        m.SoftClip(3f);
    }

    /// <summary>Paparazzi: a burst of shutters, each with the whine of a flash.</summary>
    public static float[] Paparachi()
    {
        var m = New(0.75);
        for (int k = 0; k < 3; k++)
        {
            double at = k * 0.17;
            Tone(m, at, 2600 + 300 * k, 4200 + 300 * k, 0.1, 0.06, attack: 0.03);
            Shutter(m, at + 0.08, 0.9 - 0.1 * k, (uint)(100 + 10 * k), 0.04);
        }
        Punch(m);
        return Finish(m, 0.75, 0.12);
    }

    /// <summary>A successful stage: a brass fanfare up the major triad to a held chord, with a cymbal swell.</summary>
    public static float[] Results()
    {
        var m = New(2.6);
        double b = 0.13;
        Brass(m, 0, N("G4"), b * 0.8, 0.5);
        Brass(m, b, N("G4"), b * 0.8, 0.5);
        Brass(m, 2 * b, N("G4"), b * 0.8, 0.5);
        Brass(m, 3 * b, N("C5"), b * 2.6, 0.6);
        Brass(m, 6 * b, N("E5"), b * 0.9, 0.55);
        Brass(m, 7 * b, N("D5"), b * 0.9, 0.55);
        double held = 8 * b;
        foreach (var note in new[] { "C5", "E5", "G5", "C6" }) Brass(m, held, N(note), 1.1, 0.38);
        foreach (var note in new[] { "C6", "E6", "G6", "C7" }) Bell(m, held + 0.02, N(note), 1.3, 0.12);
        Kick(m, held, 0.6);
        Crash(m, held, 0.35, 7, 1.6);
        return Finish(m, 0.8, 0.25);
    }

    /// <summary>A star picked up: a quick sparkle of bells up the chord with a glitter of noise.</summary>
    public static float[] Star()
    {
        var m = New(0.8);
        string[] run = ["C6", "E6", "G6", "C7"];
        for (int i = 0; i < run.Length; i++) Bell(m, i * 0.045, N(run[i]), 0.6, 0.45 - i * 0.05, 1.2);
        NoiseSweep(m, 0.05, 0.45, 0.12, x => 7000 + 3000 * x, x => Smooth(x / 0.2) * (1 - x) * (1 - x), 3, 5);
        return Finish(m, 0.72, 0.2);
    }

    /// <summary>A joy jump: a rising whoop under a bright harp run up the pentatonic scale.</summary>
    public static float[] Superstar()
    {
        var m = New(1.2);
        Tone(m, 0, 300, 1200, 0.35, 0.3, attack: 0.03, triangle: true);
        string[] run = ["C5", "D5", "E5", "G5", "A5", "C6", "D6", "E6", "G6"];
        for (int i = 0; i < run.Length; i++) Pluck(m, 0.03 + i * 0.05, N(run[i]), 0.6, 0.32, 5);
        foreach (var note in new[] { "C6", "G6", "C7" }) Bell(m, 0.5, N(note), 0.7, 0.14);
        return Finish(m, 0.75, 0.22);
    }

    /// <summary>A fan joins: a cheerful two-note blip.</summary>
    public static float[] Npc()
    {
        var m = New(0.4);
        Tone(m, 0, N("G5"), N("G5"), 0.12, 0.5, attack: 0.004, triangle: true);
        Tone(m, 0.09, N("C6") * 0.98, N("C6"), 0.22, 0.5, attack: 0.004, triangle: true);
        Bell(m, 0.09, N("C7"), 0.25, 0.08);
        return Finish(m, 0.62, 0.1);
    }

    /// <summary>A selfie: the phone's focus beeps, then one soft shutter.</summary>
    public static float[] Selfie()
    {
        var m = New(0.6);
        Tone(m, 0, 2093, 2093, 0.06, 0.2, attack: 0.003);
        Tone(m, 0.09, 2637, 2637, 0.06, 0.2, attack: 0.003);
        Shutter(m, 0.22, 0.8, 300, 0.06);
        Punch(m);
        return Finish(m, 0.7, 0.12);
    }

    /// <summary>A hug: a warm swell of a soft chord and a gentle rising sigh.</summary>
    public static float[] Hug()
    {
        var m = New(1.3);
        foreach (var note in new[] { "F4", "A4", "C5" }) Pad(m, 0, N(note), 0.55, 0.22, 1800);
        Tone(m, 0.08, N("A5"), N("C6"), 0.75, 0.28, attack: 0.08, vibrato: 0.004);
        Bell(m, 0.45, N("F6"), 0.7, 0.1);
        return Finish(m, 0.68, 0.3);
    }

    /// <summary>A gauge-lowering gate: a low buzzer falling twice.</summary>
    public static float[] Wrong()
    {
        var m = New(0.6);
        for (int k = 0; k < 2; k++)
        {
            int s0 = m.ToSample(k * 0.2), n = m.ToSample(0.22);
            double ph = 0, ph2 = 0;
            var f = new Svf();
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)SampleRate;
                double hz = (k == 0 ? 196 : 165) * (1 - 0.06 * t / 0.22);
                double dt = hz / SampleRate;
                ph = (ph + dt) % 1;
                ph2 = (ph2 + dt * 1.06) % 1;
                double v = Square(ph, dt) * 0.5 + Square(ph2, dt * 1.06) * 0.4;
                f.Process(v, 1400, 0.8, SampleRate);
                double env = Adsr(t, 0.17, 0.006, 0.05, 0.8, 0.05);
                m.Add(s0 + i, (float)(f.Low * env * 0.5));
            }
        }
        return Finish(m, 0.7, 0.08);
    }

    /// <summary>The end spot: a snare roll swelling into a crash and a bright chord.</summary>
    public static float[] Stage()
    {
        var m = New(1.6);
        int hits = 14;
        for (int i = 0; i < hits; i++)
        {
            double x = i / (double)hits;
            Snare(m, i * 0.045, 0.18 + 0.45 * x * x, (uint)(40 + i));
        }
        double at = hits * 0.045;
        Kick(m, at, 0.8);
        Crash(m, at, 0.45, 77, 0.95);
        foreach (var note in new[] { "C5", "G5", "C6", "E6" }) Pluck(m, at, N(note), 0.8, 0.2, 4);
        return Finish(m, 0.78, 0.2);
    }

    /// <summary>An outfit change: an airy whoosh that rises and falls, ending on a twinkle.</summary>
    public static float[] Change()
    {
        var m = New(0.85);
        NoiseSweep(m, 0, 0.6, 0.9, x => 350 * Math.Pow(8, Math.Sin(Math.PI * x)), x => Math.Sin(Math.PI * x) * Math.Sin(Math.PI * x), 1.2, 21, stages: 2);
        Bell(m, 0.42, N("G6"), 0.4, 0.16);
        Bell(m, 0.47, N("D7"), 0.35, 0.1);
        return Finish(m, 0.7, 0.15);
    }

    /// <summary>A level reached: a bright fanfare of plucks up a major chord, ending on a held bell.</summary>
    public static float[] LevelUp()
    {
        var m = New(0.9);
        string[] run = ["G5", "C6", "E6", "G6"];
        for (int i = 0; i < run.Length; i++) Pluck(m, i * 0.06, N(run[i]), 0.35, 0.5);
        Bell(m, 0.24, N("C7"), 0.55, 0.35, 1.1);
        Tone(m, 0, 500, 1400, 0.22, 0.12, attack: 0.02, triangle: true);
        return Finish(m, 0.7, 0.2);
    }

    /// <summary>
    /// The last stage's goal: a timpani roll under rising brass, a royal fanfare to a held major chord with bells,
    /// fireworks popping and a crowd roaring behind it.
    /// </summary>
    public static float[] Fanfare()
    {
        var m = New(2.95);
        for (int i = 0; i < 10; i++) Kick(m, i * 0.04, 0.2 + 0.05 * i);
        double b = 0.15, t0 = 0.45;
        (string Note, double Beats)[] call = [("D5", 0.5), ("D5", 0.5), ("D5", 0.5), ("G5", 1.5), ("B5", 1), ("A5", 0.5), ("B5", 0.5), ("D6", 3)];
        double t = t0;
        foreach (var (note, beats) in call)
        {
            Brass(m, t, N(note), b * beats * 0.92, 0.5);
            Brass(m, t, N(note) / 2, b * beats * 0.92, 0.28);
            t += b * beats;
        }
        double held = t - b * 3;
        foreach (var note in new[] { "G4", "B4", "D5", "G5" }) Brass(m, held, N(note), 1.25, 0.3);
        foreach (var note in new[] { "G6", "B6", "D7", "G7" }) Bell(m, held + 0.03, N(note), 1.4, 0.1);
        Kick(m, t0, 0.9);
        Kick(m, held, 0.9);
        Crash(m, held, 0.4, 91, 1.6);
        // Fireworks: bright pops after the chord lands, each with a crackle.
        double[] pops = [held + 0.3, held + 0.6, held + 0.9, held + 1.2];
        for (int i = 0; i < pops.Length; i++)
        {
            Snare(m, pops[i], 0.35, (uint)(300 + i));
            NoiseSweep(m, pops[i] + 0.02, 0.4, 0.12, x => 6000 - 2500 * x, x => (1 - x) * (1 - x), 2, (uint)(310 + i));
        }
        // The crowd swells in under the fanfare.
        NoiseSweep(m, 0.3, 2.5, 0.16, x => 1500 + 400 * Math.Sin(TwoPi * x * 5), x => Smooth(x / 0.3) * (1 - x * x), 0.8, 333, stages: 2);
        return Finish(m, 0.82, 0.28);
    }

    /// <summary>A level lost: two soft notes falling a fourth, the second sagging.</summary>
    public static float[] LevelDown()
    {
        var m = New(0.7);
        Pluck(m, 0, N("E5"), 0.3, 0.5, 3);
        Tone(m, 0.16, N("B4"), N("A4"), 0.4, 0.35, attack: 0.01, vibrato: 0.02, triangle: true);
        return Finish(m, 0.6, 0.18);
    }
}

/// <summary>Note names ("C4", "F#5", "Bb3") to MIDI numbers.</summary>
public static class Notes
{
    public static int Midi(string name)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"bad note {name}"),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }
}
