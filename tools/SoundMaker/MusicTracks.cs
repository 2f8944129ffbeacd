/*
 * Composes each loop in code and returns its samples. A public method makes a Song from a tempo
 * and a bar count, adds chords, bass and drums bar by bar, lays a tune written as text over them,
 * and returns what Render mixes. Positions are counted in beats, four to a bar, and Song.T turns
 * them into the seconds the Instruments voices take. Drums, accompaniment and tune keep separate
 * buffers until Render, because echo and reverb treat them differently; so Render must come after
 * the last note.
 */
using static Twinklo.SoundMaker.Dsp;
using static Twinklo.SoundMaker.Instruments;

namespace Twinklo.SoundMaker;

/// <summary>
/// The three music loops. Each is a whole number of bars; every part is written into looping buffers,
/// so notes, echoes and reverb that ring past the end come round into the start and the loop has no seam.
/// </summary>
public static class MusicTracks
{
    /// <summary>
    /// The rate a Song gets unless told otherwise; it can hold no pitch above half of it, 11025 Hz.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>The play theme: bright pop in C major, four on the floor, 120 beats a minute.</summary>
    public static float[] Play()
    {
        // 12 bars are 48 beats, 24 seconds at this tempo.
        var s = new Song(120, 12);
        // The inversions are chosen so that no voice moves more than two semitones from one chord
        // to the next, even from the last back to the first.
        string[][] chords = [C("C4 E4 G4"), C("B3 D4 G4"), C("C4 E4 A4"), C("C4 F4 A4")];
        // Shares its index with chords, and names the true root where the chord is inverted: G1
        // lies under B3 D4 G4.
        string[] roots = ["C2", "G1", "A1", "F1"];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            int c = bar % 4;
            double b0 = bar * 4;
            // Held for 1.9 of the bar's 2 seconds; the pad's half-second release then overlaps the
            // next chord, so no gap is heard.
            foreach (var n in chords[c]) Pad(s.Music, s.T(b0), Hz(n), s.T(3.8), bar < 4 ? 0.05 : 0.08, 1600);
            // The keys answer on the half beats, between the kicks, an octave above the pad.
            for (int k = 0; k < 4; k++)
                foreach (var n in chords[c]) Keys(s.Music, s.T(b0 + k + 0.5), Hz(n, 12), s.T(0.3), 0.06);
            s.BassLine(roots[c], b0, [0, 0, 12, 0, 7, 0, 12, 7], 0.36);
            for (int k = 0; k < 4; k++) Kick(s.Drums, s.T(b0 + k), 0.7);
            Clap(s.Drums, s.T(b0 + 1), 0.35, (uint)(bar * 7 + 1));
            Clap(s.Drums, s.T(b0 + 3), 0.35, (uint)(bar * 7 + 2));
            // Odd steps come a quarter beat late, so the hits fall at 0, 0.75, 1, 1.75 and so on,
            // with the louder one just before each beat.
            for (int k = 0; k < 8; k++)
                Hat(s.Drums, s.T(b0 + k * 0.5 + 0.25 * (k % 2)), k % 2 == 1 ? 0.22 : 0.12, false, (uint)(bar * 31 + k));
            if (bar % 4 == 3) Hat(s.Drums, s.T(b0 + 3.5), 0.2, true, (uint)(bar + 900));
            if (bar >= 8)
            {
                // Repeating the middle note makes a four-step figure that rises and turns back, C
                // E G E for the first chord, and fits the 16 steps evenly.
                string[] arp = [.. chords[c], chords[c][1]];
                for (int k = 0; k < 16; k++) Bell(s.Music, s.T(b0 + k * 0.25), Hz(arp[k % 4], 24), s.T(0.6), 0.05);
            }
        }
        // The last argument is in seconds, not beats.
        Crash(s.Drums, 0, 0.22, 5, 2.0);
        // The lengths in each bar must add up to 4, as in 1 + .5 + .5 + .5 + .5 + 1. Nothing
        // checks this, and a wrong length would shift every later note against the chords.
        s.Melody(0, """
            E5/1 G5/.5 E5/.5 D5/.5 C5/.5 D5/1 | D5/.5 E5/.5 G5/1 B4/1 D5/1 | C5/1 E5/.5 A5/.5 G5/1 E5/1 | F5/1.5 E5/.5 D5/1 C5/1 |
            E5/1 G5/.5 E5/.5 D5/.5 C5/.5 D5/1 | D5/.5 E5/.5 G5/1 B4/1 D5/1 | C5/1 E5/.5 A5/.5 G5/1 E5/1 | F5/.5 G5/.5 A5/1 G5/2 |
            G5/.5 A5/.5 G5/.5 E5/.5 C6/1 G5/1 | B5/1 A5/.5 G5/.5 D5/2 | C5/.5 E5/.5 A5/1 C6/1 B5/.5 A5/.5 | A5/1 G5/1 F5/.5 E5/.5 D5/1
            """, 0.2, 3000);
        return s.Render(reverb: 0.28, echoBeats: 0.75);
    }

    /// <summary>The arena celebration: a stomping anthem in G major with a brass fanfare and a cheering crowd, 90 beats a minute.</summary>
    public static float[] StageArena()
    {
        var s = new Song(90, 8);
        // One chord per bar, read by the bar number itself, so this list and the roots must have
        // at least as many entries as the song has bars.
        string[][] chords = [C("G3 B3 D4"), C("F#3 A3 D4"), C("G3 B3 E4"), C("G3 C4 E4"), C("G3 B3 D4"), C("G3 C4 E4"), C("F#3 A3 D4"), C("F#3 A3 D4")];
        string[] roots = ["G1", "F#1", "E1", "C2", "G1", "C2", "D2", "D2"];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            double b0 = bar * 4;
            foreach (var n in chords[bar]) Pad(s.Music, s.T(b0), Hz(n), s.T(3.9), 0.09, 1900);
            s.BassLine(roots[bar], b0, [0, -1, 12, 0, 0, -1, 7, 12], 0.4);
            // Two stomps, then the clap on the next beat, twice a bar.
            foreach (double k in new[] { 0, 0.5, 2, 2.5 }) Kick(s.Drums, s.T(b0 + k), 0.85);
            Clap(s.Drums, s.T(b0 + 1), 0.5, (uint)(bar * 3 + 1));
            Snare(s.Drums, s.T(b0 + 1), 0.3, (uint)(bar * 3 + 2));
            Clap(s.Drums, s.T(b0 + 3), 0.5, (uint)(bar * 3 + 3));
            Snare(s.Drums, s.T(b0 + 3), 0.3, (uint)(bar * 3 + 4));
            for (int k = 0; k < 8; k++) Hat(s.Drums, s.T(b0 + k * 0.5), 0.1, k % 2 == 1, (uint)(bar * 17 + k));
            if (bar % 4 == 0) Crash(s.Drums, s.T(b0), 0.25, (uint)(bar + 50), 2.4);
            // Eight steps over three notes, so the pattern runs 0 1 2 0 1 2 0 1 and its accents
            // drift across the beat.
            for (int k = 0; k < 8; k++) Bell(s.Music, s.T(b0 + k * 0.5), Hz(chords[bar][k % 3], 24), s.T(1.2), 0.035);
            // A roll of sixteenths over the last two beats, rising from 0.1 to 0.45, leads into
            // the crash at the loop's start.
            if (bar == 7)
                for (int k = 0; k < 8; k++) Snare(s.Drums, s.T(b0 + 2 + k * 0.25), 0.1 + 0.05 * k, (uint)(600 + k));
        }
        const string fanfare = """
            G4/.5 B4/.5 D5/1 G5/1.5 F#5/.5 | F#5/1 E5/.5 D5/.5 A4/2 | B4/.5 D5/.5 E5/1 G5/1 B5/1 | A5/1.5 G5/.5 E5/1 C5/1 |
            D5/.5 G5/.5 B5/1 D6/1.5 B5/.5 | C6/1 B5/.5 A5/.5 G5/1 E5/1 | F#5/1 G5/.5 A5/.5 B5/1 A5/1 | A5/2 F#5/1 D5/1
            """;
        s.Melody(0, fanfare, 0.2, 0, brass: true);
        // The same tune an octave lower at half the level thickens the brass. The cutoff of 0 has
        // no effect here, as only the lead voice reads it.
        s.Melody(0, fanfare, 0.1, 0, brass: true, transpose: -12);
        // The crowd: a bed of cheering noise that swells with the phrases; its swells repeat with the loop.
        double loop = s.Seconds;
        // x runs from 0 to 1 over the loop. Each sine makes a whole number of turns (8, 2 and 21),
        // so pitch and level meet at the seam; a fractional count would make them jump. The
        // squared sine peaks four times, once every two bars.
        NoiseSweep(s.Drums, 0, loop, 0.1,
            x => 1700 + 500 * Math.Sin(TwoPi * x * 8),
            x => 0.6 + 0.4 * Math.Sin(TwoPi * x * 2) * Math.Sin(TwoPi * x * 2) + 0.1 * Math.Sin(TwoPi * x * 21),
            0.8, 333, stages: 2);
        return s.Render(reverb: 0.35, echoBeats: 0);
    }

    /// <summary>The superstar theme: fast and driving in D major, off-beat bass and sixteenth arpeggios, 150 beats a minute.</summary>
    public static float[] Superstar()
    {
        var s = new Song(150, 16);
        string[][] verse = [C("B3 D4 F#4"), C("B3 D4 G4"), C("A3 D4 F#4"), C("A3 C#4 E4")];
        string[] verseRoots = ["B1", "G1", "D2", "A1"];
        string[][] chorus = [C("A3 D4 F#4"), C("A3 C#4 E4"), C("B3 D4 F#4"), C("B3 D4 G4")];
        string[] chorusRoots = ["D2", "A1", "B1", "G1"];
        // Indexes into tones, where 3 is the chord's lowest note again. The pluck loop raises step
        // 4 of each eight by an extra octave, so the 3 has to stay in that place. B3 D4 F#4 gives
        // B4 D5 F#5 D5 B5 F#5 D5 F#5.
        int[] arpOrder = [0, 1, 2, 1, 3, 2, 1, 2];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            // The second eight bars are the chorus, with its own chords and a louder pad.
            bool isChorus = bar >= 8;
            var chord = isChorus ? chorus[bar % 4] : verse[bar % 4];
            string root = isChorus ? chorusRoots[bar % 4] : verseRoots[bar % 4];
            double b0 = bar * 4;
            foreach (var n in chord) Pad(s.Music, s.T(b0), Hz(n), s.T(3.9), isChorus ? 0.09 : 0.06, 2200);
            string[] tones = [.. chord, chord[0]];
            for (int k = 0; k < 16; k++)
                Pluck(s.Music, s.T(b0 + k * 0.25), Hz(tones[arpOrder[k % 8]], k % 8 == 4 ? 24 : 12), s.T(0.45), 0.07, 5);
            // Bass notes sit halfway between the kicks and alternate between the root and its
            // octave.
            for (int k = 0; k < 4; k++) Bass(s.Music, s.T(b0 + k + 0.5), Hz(root, k % 2 == 1 ? 12 : 0), s.T(0.4), 0.42);
            for (int k = 0; k < 4; k++) Kick(s.Drums, s.T(b0 + k), 0.8);
            Snare(s.Drums, s.T(b0 + 1), 0.35, (uint)(bar * 5 + 1));
            Clap(s.Drums, s.T(b0 + 1), 0.3, (uint)(bar * 5 + 2));
            Snare(s.Drums, s.T(b0 + 3), 0.35, (uint)(bar * 5 + 3));
            Clap(s.Drums, s.T(b0 + 3), 0.3, (uint)(bar * 5 + 4));
            // The third sixteenth of each beat is open and louder, which marks the off-beat with
            // the bass.
            for (int k = 0; k < 16; k++)
                Hat(s.Drums, s.T(b0 + k * 0.25), k % 4 == 2 ? 0.2 : 0.08, k % 4 == 2, (uint)(bar * 41 + k));
            if (bar % 8 == 0) Crash(s.Drums, s.T(b0), 0.25, (uint)(bar + 70), 2.0);
            if (bar == 15)
                for (int k = 0; k < 8; k++) Snare(s.Drums, s.T(b0 + 2 + k * 0.25), 0.12 + 0.05 * k, (uint)(800 + k));
        }
        const string tune = """
            F#5/.5 F#5/.5 A5/.5 B5/1 A5/.5 F#5/1 | G5/.5 G5/.5 B5/.5 D6/1 B5/.5 G5/1 | A5/.5 F#5/.5 A5/.5 D6/1 C#6/.5 A5/1 | C#6/1 B5/.5 A5/.5 E5/2 |
            F#5/.5 F#5/.5 A5/.5 B5/1 A5/.5 F#5/1 | G5/.5 G5/.5 B5/.5 D6/1 B5/.5 G5/1 | A5/.5 F#5/.5 A5/.5 D6/1 C#6/.5 A5/1 | E5/.5 F#5/.5 G5/.5 A5/.5 C#6/1 E6/1 |
            D6/1.5 C#6/.5 A5/1 F#5/1 | E5/.5 F#5/.5 A5/1 C#6/1 E6/1 | D6/.5 C#6/.5 B5/1 F#5/1 A5/1 | G5/1 B5/1 D6/1 B5/1 |
            D6/1.5 C#6/.5 A5/1 F#5/1 | E5/.5 F#5/.5 A5/1 C#6/1 E6/1 | F#6/1 E6/.5 D6/.5 B5/1 A5/1 | G5/.5 A5/.5 B5/.5 D6/.5 E6/2
            """;
        s.Melody(0, tune, 0.17, 3400);
        // Bells double the tune very quietly; Melody plays them an octave above the written notes.
        s.Melody(0, tune, 0.05, 0, bell: true);
        return s.Render(reverb: 0.22, echoBeats: 0.5);
    }

    /// <summary>The finale's march, made at a lower rate: brass and drums lose nothing there, and the clips stay small.</summary>
    public const int FinaleSampleRate = 16000;

    /// <summary>The last stage: a grand march in G major, timpani and brass over strings, 92 beats a minute.</summary>
    public static float[] Finale()
    {
        // The rate goes to Song, which uses it for its buffers, echo and reverb alike.
        var s = new Song(92, 8, FinaleSampleRate);
        string[][] chords = [C("G3 B3 D4"), C("E3 G3 C4"), C("A3 C4 E4"), C("F#3 A3 D4"), C("G3 B3 D4"), C("E3 G3 C4"), C("A3 C4 F#4"), C("F#3 A3 D4")];
        string[] roots = ["G1", "C2", "A1", "D2", "G1", "C2", "D2", "D2"];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            double b0 = bar * 4;
            foreach (var n in chords[bar]) Pad(s.Music, s.T(b0), Hz(n), s.T(3.9), 0.1, 2000);
            s.BassLine(roots[bar], b0, [0, -1, 0, 7, 0, -1, 12, 7], 0.38);
            // Timpani on the beats, a snare march between them.
            for (int k = 0; k < 4; k++) Kick(s.Drums, s.T(b0 + k), k % 2 == 0 ? 0.85 : 0.55);
            // Whole beats are accented, the others are half as loud. Times 4, the positions become
            // 4, 7, 12, 14 and 15, so each hit within a bar has its own seed.
            foreach (double k in new[] { 1.0, 1.75, 3.0, 3.5, 3.75 }) Snare(s.Drums, s.T(b0 + k), k % 1 == 0 ? 0.32 : 0.16, (uint)(bar * 11 + (int)(k * 4)));
            for (int k = 0; k < 4; k++) Hat(s.Drums, s.T(b0 + k + 0.5), 0.08, false, (uint)(bar * 29 + k));
            if (bar % 4 == 0) Crash(s.Drums, s.T(b0), 0.28, (uint)(bar + 120), 2.6);
            for (int k = 0; k < 4; k++) Bell(s.Music, s.T(b0 + k), Hz(chords[bar][k % 3], 24), s.T(1.4), 0.03);
            if (bar == 7)
                for (int k = 0; k < 8; k++) Snare(s.Drums, s.T(b0 + 2 + k * 0.25), 0.1 + 0.05 * k, (uint)(900 + k));
        }
        const string march = """
            D5/.5 D5/.5 G5/1 B5/1.5 A5/.5 | G5/1 E5/.5 G5/.5 C6/2 | C6/.5 B5/.5 A5/1 E5/1 A5/1 | A5/1.5 F#5/.5 D5/2 |
            D5/.5 G5/.5 B5/1 D6/1.5 B5/.5 | C6/1 B5/.5 A5/.5 G5/1 E5/1 | E5/.5 F#5/.5 A5/1 C6/1 A5/1 | A5/2 F#5/1 D5/1
            """;
        s.Melody(0, march, 0.2, 0, brass: true);
        s.Melody(0, march, 0.09, 0, brass: true, transpose: -12);
        s.Melody(0, march, 0.04, 0, bell: true);
        return s.Render(reverb: 0.32, echoBeats: 0);
    }

    /// <summary>
    /// Splits at every single space, so a doubled space would yield an empty note name.
    /// </summary>
    private static string[] C(string notes) => notes.Split(' ');

    /// <summary>
    /// The transposition is in semitones: 12 is an octave up and doubles the frequency.
    /// </summary>
    private static double Hz(string note, int transpose = 0) => MidiToHz(Notes.Midi(note) + transpose);

    /// <summary>One loop in the making: its tempo, its length in bars and the buffers of its parts.</summary>
    private sealed class Song
    {
        /// <summary>
        /// Tempo and bar count must be set before the buffers are made, because Seconds is computed
        /// from both.
        /// </summary>
        public Song(double bpm, int bars, int rate = SampleRate)
        {
            Bpm = bpm;
            Bars = bars;
            Rate = rate;
            Drums = new Mix(rate, Seconds, looping: true);
            Music = new Mix(rate, Seconds, looping: true);
            Lead = new Mix(rate, Seconds, looping: true);
        }

        public int Rate { get; }

        public double Bpm { get; }
        public int Bars { get; }
        public double Seconds => T(Bars * 4);
        public Mix Drums { get; }
        public Mix Music { get; }
        /// <summary>
        /// Within Song this name hides the lead voice, which is why Melody calls that one through
        /// Instruments.
        /// </summary>
        public Mix Lead { get; }

        /// <summary>Seconds from the start of the loop to a beat.</summary>
        public double T(double beat) => beat * 60 / Bpm;

        /// <summary>Eighth notes on a root, each a number of semitones above it (-1 rests).</summary>
        public void BassLine(string root, double beat, int[] steps, double amp)
        {
            // The position comes from k, so a rest still takes up its half beat.
            for (int k = 0; k < steps.Length; k++)
                if (steps[k] >= 0) Bass(Music, T(beat + k * 0.5), Hz(root, steps[k]), T(0.42), amp);
        }

        /// <summary>
        /// A tune written as "NOTE/BEATS" tokens ("-" rests, "|" marks bars and is skipped), played from
        /// <paramref name="beat"/> on the lead, the brass or the bells.
        /// </summary>
        public void Melody(double beat, string text, double amp, double cutoff, bool brass = false, bool bell = false, int transpose = 0)
        {
            // A lastHz of 0 means that no note has been played yet, so there is nothing to glide
            // from.
            double b = beat, lastHz = 0;
            foreach (var token in text.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "|") continue;
                int slash = token.IndexOf('/');
                string name = token[..slash];
                // The invariant culture makes ".5" read as a half even where the system writes
                // decimals with a comma.
                double len = double.Parse(token[(slash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                if (name != "-")
                {
                    double hz = Hz(name, transpose);
                    // Holding nine tenths of the length sets repeated notes apart; the voice adds
                    // its release after that.
                    double hold = T(len) * 0.9;
                    // A bell gets its full length plus 0.6 seconds to ring out. The lead glides
                    // from the previous pitch only into notes of half a beat or less; longer ones
                    // pass 0, which turns the glide off.
                    if (bell) Bell(Lead, T(b), hz * 2, T(len) + 0.6, amp);
                    else if (brass) Brass(Lead, T(b), hz, hold, amp);
                    else Instruments.Lead(Lead, T(b), hz, hold, amp, cutoff, lastHz > 0 && len <= 0.5 ? lastHz : 0);
                    lastHz = hz;
                }
                // Rests move the position on too.
                b += len;
            }
        }

        /// <summary>Mixes the parts with an echo on the tune and a shared reverb, then sets the level.</summary>
        public float[] Render(double reverb, double echoBeats)
        {
            // The same rate and length as the parts, so that their samples line up one to one.
            var master = new Mix(Rate, Seconds, looping: true);
            master.AddScaled(Drums.Data, 1f);
            master.AddScaled(Music.Data, 1f);
            master.AddScaled(Lead.Data, 1f);
            if (echoBeats > 0) master.AddScaled(Echo(Lead.Data, Rate, true, T(echoBeats), 0.35), 0.3f);
            var send = new float[master.Length];
            // The reverb is fed from the dry parts, without the echo, and gets the drums at 0.3 so
            // that the beat stays clear.
            for (int i = 0; i < send.Length; i++) send[i] = Music.Data[i] + Lead.Data[i] + 0.3f * Drums.Data[i];
            master.AddScaled(Reverb(send, Rate, looping: true), (float)reverb);
            // Levelling first gives the soft clip a like input whatever the number of parts;
            // clipping changes the peaks, so the final level is set after it.
            master.Normalize(1.0f);
            master.SoftClip(1.3f);
            master.Normalize(0.7f);
            return master.Data;
        }
    }
}
