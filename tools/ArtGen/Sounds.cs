/*
 * Synthesises the game's sound effects and music from oscillators and filtered noise, and writes
 * them as WAV files. For each row of Clips, Generate calls the maker, which mixes notes into a Buf
 * at start times in seconds; Finish then scales the result and Write encodes it. Makers build on
 * Voice and Noise, either directly or through Bell and Marimba. Finish brings each clip to the
 * peak in its row, so amplitudes inside a maker only set the balance between its parts.
 */
using System.Text;

namespace ArtGen;

/// <summary>Sound effects and music loops synthesised from scratch, written as 16-bit mono 44.1 kHz WAV files.</summary>
static class Sounds
{
    const int Rate = 44100;

    /// <summary>A mono sample buffer. A looping buffer wraps note tails round to its start, so the loop joins without a seam.</summary>
    sealed class Buf(double seconds, bool loop = false)
    {
        public readonly float[] Data = new float[(int)(seconds * Rate)];
        public readonly bool Loop = loop;

        /// <summary>
        /// Adds to what is already there, so overlapping notes mix. In a loop of 352800 samples,
        /// index 352810 lands on 10, and the double modulo sends -1 to 352799. Without looping,
        /// samples outside the buffer are dropped, which cuts a long tail at the clip's end.
        /// </summary>
        public void Add(long i, double v)
        {
            if (Loop) Data[(int)(((i % Data.Length) + Data.Length) % Data.Length)] += (float)v;
            else if (i >= 0 && i < Data.Length) Data[i] += (float)v;
        }
    }

    /// <summary>
    /// The phase p is counted in cycles, not radians, here and in the other wave functions.
    /// </summary>
    static double Sine(double p) => Math.Sin(2 * Math.PI * p);
    /// <summary>
    /// Runs from 1 at p = 0 through 0 at 0.25 to -1 at 0.5 and back, so unlike Sine it starts at
    /// its peak.
    /// </summary>
    static double Tri(double p) { var x = p - Math.Floor(p); return 4 * Math.Abs(x - 0.5) - 1; }

    /// <summary>Band-limited-ish brassy wave: a few harmonics with 1/k weights shaped by brightness (0..1).</summary>
    static double Brass(double p, double bright, int harmonics = 9)
    {
        // Harmonic k gets the weight bright^(k-1) / k: at 0.5 the first three are 1, 0.25 and
        // 0.083, and at 0 only the fundamental is left. The sum isn't normalised, so a brighter
        // tone is also louder.
        double s = 0, w = 1;
        for (var k = 1; k <= harmonics; k++) { s += w / k * Math.Sin(2 * Math.PI * p * k); w *= bright; }
        return s;
    }

    static double Hz(string note)
    {
        // Note names like "C5", "F#4", "Bb3"; A4 = 440 Hz.
        var names = new Dictionary<string, int> { ["C"] = -9, ["D"] = -7, ["E"] = -5, ["F"] = -4, ["G"] = -2, ["A"] = 0, ["B"] = 2 };
        // Counts semitones from A in the same octave, and octaves begin at C. C5 is -9 + 12 = 3
        // semitones above A4, or 523.25 Hz; Bb3 is 2 - 1 - 12 = -11, or 233.08 Hz. The letter must
        // be upper case, since a lower-case b is the flat sign, and an octave number must follow.
        var semis = names[note[..1]];
        var rest = note[1..];
        if (rest.StartsWith('#')) { semis++; rest = rest[1..]; }
        else if (rest.StartsWith('b')) { semis--; rest = rest[1..]; }
        var octave = int.Parse(rest);
        return 440 * Math.Pow(2, (semis + (octave - 4) * 12) / 12.0);
    }

    /// <summary>Renders one voice: frequency and brightness may change over the note's own time t (seconds).</summary>
    static void Voice(Buf b, double start, double dur, Func<double, double> freq, Func<double, double> env,
        Func<double, double, double> wave, double amp)
    {
        var n = (long)(dur * Rate);
        var i0 = (long)(start * Rate);
        // The phase is summed sample by sample, 0.01 cycles each at 441 Hz, so the wave stays
        // continuous while freq(t) glides. dur only limits how many samples are rendered; the
        // envelope has to bring the note near silence by then.
        double phase = 0;
        for (long i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            phase += freq(t) / Rate;
            b.Add(i0 + i, amp * env(t) * wave(phase, t));
        }
    }

    /// <summary>
    /// A linear rise multiplied by a decay that runs from t = 0. After 6 tau about 0.25 % is left,
    /// which is why Bell and Marimba render their main tone for tau * 6.
    /// </summary>
    static Func<double, double> Pluck(double attack, double tau) => t => (t < attack ? t / attack : 1) * Math.Exp(-t / tau);

    /// <summary>
    /// Rises, stays at 1 and falls in a straight line, reaching 0 at attack + hold + release.
    /// Callers choose hold so that this sum comes close to the note's length.
    /// </summary>
    static Func<double, double> Held(double attack, double hold, double release) => t =>
        t < attack ? t / attack : t < attack + hold ? 1 : Math.Max(0, 1 - (t - attack - hold) / release);

    /// <summary>
    /// Three sines make the bell. The upper two, at 2.76 and 5.40 times the pitch, are not whole
    /// multiples, which gives the metallic colour, and they die away sooner so that the note
    /// settles on its fundamental.
    /// </summary>
    static void Bell(Buf b, double start, double f, double amp, double tau = 0.45)
    {
        Voice(b, start, tau * 6, _ => f, Pluck(0.002, tau), (p, _) => Sine(p), amp);
        Voice(b, start, tau * 3, _ => f * 2.76, Pluck(0.002, tau * 0.35), (p, _) => Sine(p), amp * 0.35);
        Voice(b, start, tau * 2, _ => f * 5.40, Pluck(0.001, tau * 0.15), (p, _) => Sine(p), amp * 0.15);
    }

    /// <summary>
    /// The single overtone lies two octaves up and lasts about an eighth as long as the main tone,
    /// so it is heard as the knock of the mallet.
    /// </summary>
    static void Marimba(Buf b, double start, double f, double amp, double tau = 0.22)
    {
        Voice(b, start, tau * 6, _ => f, Pluck(0.003, tau), (p, _) => Sine(p), amp);
        Voice(b, start, tau * 2, _ => f * 4, Pluck(0.001, tau * 0.12), (p, _) => Sine(p), amp * 0.3);
    }

    /// <summary>Noise through a one-pole low-pass whose cutoff follows cutoff(t) in Hz.</summary>
    static void Noise(Buf b, double start, double dur, Func<double, double> cutoff, Func<double, double> env, double amp, int seed)
    {
        // The fixed seed makes a clip come out the same in each run.
        var rng = new Random(seed);
        double y = 0;
        var n = (long)(dur * Rate);
        var i0 = (long)(start * Rate);
        for (long i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // The share of the new random value that enters the output per sample, recomputed
            // because the cutoff may move: 6000 Hz gives about 0.58. A low cutoff gives a smaller
            // share and so a quieter sound as well as a duller one.
            var a = 1 - Math.Exp(-2 * Math.PI * cutoff(t) / Rate);
            y += a * (rng.NextDouble() * 2 - 1 - y);
            b.Add(i0 + i, amp * env(t) * y);
        }
    }

    /// <summary>
    /// Name becomes the file name, Make builds the raw clip and Peak is the level Finish scales it
    /// to, where 1 is full 16-bit range. What is a description passed on by List.
    /// </summary>
    static readonly (string Name, string What, Func<Buf> Make, double Peak)[] Clips =
    [
        ("button_click", "a short soft wooden tock", ButtonClick, 0.6),
        ("adult_slider", "a tiny high tick for each slider step", AdultSlider, 0.45),
        ("ding", "a bright bell that rises a fifth", Ding, 0.8),
        ("submit_answer", "an upward whoosh ending in a pop", SubmitAnswer, 0.7),
        ("countdown", "one woodblock tick with a light echo", Countdown, 0.75),
        ("correct", "a cheerful major arpeggio landing on a chord", Correct, 0.8),
        ("psyched", "a descending trombone-style \"wah wah wah waaah\"", Psyched, 0.8),
        ("deck_open", "a quick rising sparkle over a soft whoosh", DeckOpen, 0.7),
        ("deck_closed", "a soft two-note fall over a short whoosh", DeckClosed, 0.6),
        ("emote", "a bubbly boing", Emote, 0.7),
        ("player_joined", "a marimba \"ba-ding\" going up", PlayerJoined, 0.7),
        ("player_left", "a marimba \"ba-dum\" going down", PlayerLeft, 0.6),
        ("winner", "a brass fanfare with a shimmering cymbal", Winner, 0.85),
        ("main_menu", "gentle looping menu music (16 s): soft pads, plucked arpeggios and a light bass", MainMenu, 0.5),
        ("question_loop", "looping thinking music (8 s): pizzicato pattern with a ticking hat", QuestionLoop, 0.45),
    ];

    public static IEnumerable<(string Name, string What)> List => Clips.Select(c => (c.Name, c.What));

    public static void Generate(string root)
    {
        var dir = Path.Combine(root, "src/Game/Resources/Sounds");
        foreach (var (name, _, make, peak) in Clips)
        {
            var buf = make();
            Finish(buf, peak);
            Write(Path.Combine(dir, name + ".wav"), buf.Data);
            Console.WriteLine($"sound {name}: {buf.Data.Length / (double)Rate:0.00} s{(buf.Loop ? " (loop)" : "")}");
        }
    }

    static void Finish(Buf b, double peak)
    {
        var d = b.Data;
        // A silent or empty buffer has a maximum of 0 and skips the scaling, which would otherwise
        // divide by zero.
        var max = d.Length == 0 ? 0 : d.Max(Math.Abs);
        if (max > 0)
            for (var i = 0; i < d.Length; i++) d[i] = (float)(d[i] / max * peak);
        // Loops leave before the fades, because a fade at either end would be heard as a dip at
        // the seam.
        if (b.Loop) return;
        // Short fades so no clip starts or stops with a click.
        var fade = Math.Min(d.Length / 4, Rate / 500);
        // The fade-in lasts 88 samples (2 ms) and the fade-out 441 (10 ms), each limited to a
        // quarter of the clip so that they can't overlap in a very short one. The first and last
        // samples become 0.
        for (var i = 0; i < fade; i++) d[i] *= i / (float)fade;
        var tail = Math.Min(d.Length / 4, Rate / 100);
        for (var i = 0; i < tail; i++) d[d.Length - 1 - i] *= i / (float)tail;
    }

    static void Write(string path, float[] samples)
    {
        using var fs = File.Create(Repo.Ensure(path));
        using var w = new BinaryWriter(fs, Encoding.ASCII);
        var bytes = samples.Length * 2;
        // Writes a 44-byte header, which SoundSheet.Read skips by that fixed size. 36 + bytes is
        // the file length less the first 8 bytes. The casts to short matter: an int would take
        // four bytes and shift the fields behind it.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + bytes); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(bytes);
        // Full scale maps 1 to 32767, and the clamp keeps a sample beyond that from wrapping to
        // the opposite sign.
        foreach (var s in samples) w.Write((short)Math.Clamp(Math.Round(s * 32767.0), -32768, 32767));
    }

    // ---- effects ----

    static Buf ButtonClick()
    {
        var b = new Buf(0.07);
        // The pitch drops from 1500 to 800 Hz in the first 20 ms, and the short noise burst below
        // adds the contact sound.
        Voice(b, 0, 0.07, t => 1500 - 700 * Math.Min(1, t / 0.02), Pluck(0.0005, 0.011), (p, _) => Sine(p), 1);
        Noise(b, 0, 0.01, _ => 6000, Pluck(0.0002, 0.002), 0.5, 1);
        return b;
    }

    static Buf AdultSlider()
    {
        var b = new Buf(0.05);
        Voice(b, 0, 0.05, _ => 2300, Pluck(0.0005, 0.007), (p, _) => Sine(p), 1);
        return b;
    }

    static Buf Ding()
    {
        var b = new Buf(1.1);
        Bell(b, 0, Hz("E6"), 0.6, 0.18);
        // This bell would ring for 2.28 s, but Add drops what lies beyond 1.1 s and Finish fades
        // the cut.
        Bell(b, 0.09, Hz("B6"), 1, 0.38);
        return b;
    }

    static Buf SubmitAnswer()
    {
        var b = new Buf(0.38);
        // Raising 4 to t / 0.22 climbs two octaves, from 320 to 1280 Hz, at an even musical rate.
        Voice(b, 0, 0.22, t => 320 * Math.Pow(4, t / 0.22), Held(0.05, 0.1, 0.07), (p, _) => Tri(p), 0.5);
        Noise(b, 0, 0.24, t => 800 + 6000 * t / 0.24, Held(0.08, 0.08, 0.08), 0.5, 2);
        // The pop begins at 0.2 s, before the whoosh has ended, so there is no gap between them.
        Voice(b, 0.2, 0.18, t => 1400 + 500 * Math.Exp(-t / 0.01), Pluck(0.001, 0.035), (p, _) => Sine(p), 0.9);
        return b;
    }

    static Buf Countdown()
    {
        var b = new Buf(0.32);
        Voice(b, 0, 0.2, _ => 1050, Pluck(0.0008, 0.028), (p, _) => Sine(p), 1);
        Voice(b, 0, 0.1, _ => 2650, Pluck(0.0005, 0.012), (p, _) => Sine(p), 0.35);
        Noise(b, 0, 0.01, _ => 5000, Pluck(0.0002, 0.002), 0.4, 3);
        // A quiet echo keeps the tick from sounding dry.
        Voice(b, 0.12, 0.15, _ => 1050, Pluck(0.0008, 0.028), (p, _) => Sine(p), 0.2);
        return b;
    }

    static Buf Correct()
    {
        var b = new Buf(1.3);
        // The notes start 0.08 s apart, so the chord at 0.24 s falls where a fourth note would.
        string[] arp = ["C5", "E5", "G5"];
        for (var i = 0; i < arp.Length; i++)
            Marimba(b, i * 0.08, Hz(arp[i]), 0.7, 0.25);
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
        {
            Voice(b, 0.24, 1.05, _ => Hz(n), Pluck(0.01, 0.45), (p, _) => Tri(p) * 0.6 + Sine(p) * 0.4, 0.35);
            Bell(b, 0.24, Hz(n) * 2, 0.08, 0.3);
        }
        return b;
    }

    static Buf Psyched()
    {
        var b = new Buf(2.0);
        (string Note, double Start, double Dur)[] wahs = [("G4", 0, 0.32), ("F#4", 0.36, 0.32), ("F4", 0.72, 0.32), ("E4", 1.08, 0.85)];
        foreach (var (note, start, dur) in wahs)
        {
            var f = Hz(note) / 2; // an octave down: trombone range
            // The last wah is told apart by its note name, so another E4 in the table would be
            // treated like it. It sinks by 3 %, has a 5.5 Hz vibrato, and opens and closes in its
            // first half second, staying dark at 0.25 after that.
            var last = note == "E4";
            Voice(b, start, dur,
                t => f * (last ? 1 - 0.03 * (t / dur) : 1) * (1 + (last ? 0.012 * Math.Sin(2 * Math.PI * 5.5 * t) : 0)),
                Held(0.03, dur - 0.13, 0.1),
                // Brightness opens and closes over each note: the "wah" of a plunger mute.
                (p, t) => Brass(p, 0.25 + 0.5 * Math.Sin(Math.PI * Math.Min(1, t / (last ? 0.5 : dur)))),
                last ? 1 : 0.85);
        }
        return b;
    }

    static Buf DeckOpen()
    {
        var b = new Buf(0.75);
        Noise(b, 0, 0.3, t => 500 + 5000 * t / 0.3, Held(0.12, 0.05, 0.13), 0.35, 4);
        string[] notes = ["C6", "E6", "G6", "C7"];
        for (var i = 0; i < notes.Length; i++) Bell(b, 0.06 + i * 0.05, Hz(notes[i]), 0.4 + i * 0.1, 0.16);
        return b;
    }

    static Buf DeckClosed()
    {
        var b = new Buf(0.5);
        // The cutoff falls from 4000 to 800 Hz, whereas the whoosh in DeckOpen rises.
        Noise(b, 0, 0.22, t => 4000 - 3200 * t / 0.22, Held(0.04, 0.06, 0.12), 0.3, 5);
        Marimba(b, 0.02, Hz("G5"), 0.6, 0.12);
        Marimba(b, 0.12, Hz("C5"), 0.7, 0.16);
        return b;
    }

    static Buf Emote()
    {
        var b = new Buf(0.4);
        // The pitch shoots from 260 Hz towards 960 Hz, and an 18 Hz wobble of up to 6 % dies away
        // on top. The second voice repeats the rise an octave higher without the wobble, so a
        // change to the curve belongs in both.
        Voice(b, 0, 0.4, t => (260 + 700 * (1 - Math.Exp(-t / 0.04))) * (1 + 0.06 * Math.Sin(2 * Math.PI * 18 * t) * Math.Exp(-t / 0.15)),
            Pluck(0.004, 0.11), (p, _) => Sine(p), 1);
        Voice(b, 0, 0.15, t => 2 * (260 + 700 * (1 - Math.Exp(-t / 0.04))), Pluck(0.002, 0.04), (p, _) => Sine(p), 0.25);
        return b;
    }

    static Buf PlayerJoined()
    {
        var b = new Buf(0.7);
        Marimba(b, 0, Hz("E5"), 0.7, 0.15);
        Marimba(b, 0.11, Hz("B5"), 1, 0.25);
        Bell(b, 0.11, Hz("B6"), 0.12, 0.2);
        return b;
    }

    static Buf PlayerLeft()
    {
        var b = new Buf(0.7);
        Marimba(b, 0, Hz("B4"), 0.8, 0.15);
        Marimba(b, 0.12, Hz("E4"), 0.9, 0.25);
        return b;
    }

    static Buf Winner()
    {
        var b = new Buf(3.0);
        // Vibrato starts only after 0.3 s, which leaves the short notes steady. At that moment its
        // sine has made 1.5 turns and is at 0, so the pitch doesn't jump. dur has to exceed 0.12 s
        // for the hold to be positive.
        void Horn(double start, double dur, string note, double amp) =>
            Voice(b, start, dur, t => Hz(note) * (1 + (t > 0.3 ? 0.006 * Math.Sin(2 * Math.PI * 5 * t) : 0)),
                Held(0.025, dur - 0.12, 0.1), (p, t) => Brass(p, Math.Min(0.62, 0.3 + t * 3)), amp);
        // "Ta-ta-ta-taaa", then the full chord.
        Horn(0.00, 0.13, "G4", 0.6);
        Horn(0.14, 0.13, "G4", 0.6);
        Horn(0.28, 0.13, "G4", 0.6);
        Horn(0.42, 0.42, "C5", 0.75);
        Horn(0.86, 0.20, "G4", 0.6);
        // The chord, the cymbal noise and the low C3 all start at 1.08 s and have to be moved
        // together.
        Horn(1.08, 1.75, "C5", 0.55);
        Horn(1.08, 1.75, "E5", 0.5);
        Horn(1.08, 1.75, "G5", 0.5);
        Horn(1.08, 1.75, "C4", 0.45);
        Noise(b, 1.08, 1.9, _ => 9000, Pluck(0.005, 0.6), 0.25, 6);
        Voice(b, 1.08, 1.2, _ => Hz("C3"), Pluck(0.005, 0.3), (p, _) => Sine(p), 0.6);
        return b;
    }

    // ---- music loops ----

    static Buf MainMenu()
    {
        const double beat = 0.5; // 120 beats per minute, 8 bars of 4 = 16 s
        var b = new Buf(32 * beat, loop: true);
        (string[] Chord, string Bass)[] bars =
        [
            (["C4", "E4", "G4"], "C3"), (["A3", "C4", "E4"], "A2"), (["F3", "A3", "C4"], "F2"), (["G3", "B3", "D4"], "G2"),
            (["C4", "E4", "G4"], "C3"), (["A3", "C4", "E4"], "A2"), (["F3", "A3", "C4"], "F2"), (["G3", "B3", "F4"], "G2"),
        ];
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var t0 = bar * 4 * beat;
            var (chord, bass) = bars[bar];
            // The pad begins its release exactly at the end of the 2 s bar and fades for 0.6 s
            // under the next chord's attack; in the last bar that tail wraps round to the start.
            // The triangle is detuned by 0.3 %, which makes the tone waver slowly.
            foreach (var n in chord)
                Voice(b, t0, 4 * beat + 0.6, _ => Hz(n), Held(0.35, 4 * beat - 0.35, 0.6),
                    (p, t) => Sine(p) * 0.8 + Tri(p * 1.003) * 0.2, 0.11);
            Voice(b, t0, 2 * beat, _ => Hz(bass), Pluck(0.01, 0.5), (p, _) => Sine(p), 0.35);
            Voice(b, t0 + 2 * beat, 2 * beat, _ => Hz(bass), Pluck(0.01, 0.4), (p, _) => Sine(p), 0.25);
            // Plucked arpeggio in eighths, up and back down, an octave above the pad.
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            // order indexes the chord, so each chord needs at least three notes. Notes on the beat
            // are louder than those between.
            for (var k = 0; k < 8; k++)
            {
                var note = chord[order[k]];
                var f = Hz(note) * 2;
                Marimba(b, t0 + k * beat / 2, f, k % 2 == 0 ? 0.22 : 0.15, 0.2);
            }
            // A soft bell melody note on the first beat of every other bar.
            if (bar % 2 == 0) Bell(b, t0, Hz(chord[2]) * 4, 0.06, 0.5);
        }
        return b;
    }

    static Buf QuestionLoop()
    {
        const double beat = 60.0 / 120; // 4 bars of 4 at 120 bpm = 8 s
        var b = new Buf(16 * beat, loop: true);
        string[][] bars = [["A3", "C4", "E4"], ["F3", "A3", "C4"], ["D3", "F3", "A3"], ["E3", "G#3", "B3"]];
        // Paired with bars by index, so both arrays need an entry for each of the four bars.
        string[] bass = ["A2", "F2", "D2", "E2"];
        for (var bar = 0; bar < 4; bar++)
        {
            // Bars start 2 s apart. The plucks and bass are strongest on the beat, while the hat
            // is louder between beats; its seeds run from 100 to 131, so each tick has its own
            // noise.
            var t0 = bar * 4 * beat;
            var chord = bars[bar];
            int[] pattern = [0, 2, 1, 2, 0, 2, 1, 2];
            for (var k = 0; k < 8; k++)
                Voice(b, t0 + k * beat / 2, 0.3, _ => Hz(chord[pattern[k]]) * 2, Pluck(0.002, 0.07),
                    (p, _) => Tri(p) * 0.7 + Sine(p * 2) * 0.3, k % 2 == 0 ? 0.3 : 0.2);
            for (var k = 0; k < 4; k++)
                Voice(b, t0 + k * beat, 0.4, _ => Hz(bass[bar]), Pluck(0.005, 0.16), (p, _) => Sine(p), k == 0 ? 0.5 : 0.3);
            // Ticking hat on every eighth: time is running.
            for (var k = 0; k < 8; k++)
                Noise(b, t0 + k * beat / 2, 0.05, _ => 9000, Pluck(0.0005, 0.008), k % 2 == 0 ? 0.12 : 0.2, 100 + bar * 8 + k);
        }
        return b;
    }
}
