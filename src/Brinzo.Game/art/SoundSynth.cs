/*
 * Builds each sound effect, and the menu loop, as an array of float samples. A public method makes
 * a zeroed array with Buffer, then calls the voices (Bell, Brass, Tone, Noise), which add their
 * samples to whatever is there, so notes can overlap freely and their order of calls does not
 * matter. Normalize must come last, because the summed voices can go well past 1 and only it
 * brings them back to a set peak. Times are in seconds and frequencies in hertz throughout. No
 * state is kept between calls, and the random generators are created afresh with fixed seeds.
 */
namespace Brinzo.Game.Art;

/// <summary>The game's sounds, synthesised from tones and noise (mono, 44.1 kHz). Each comes out
/// the same every run (fixed noise seeds) and is scaled to the same peak level.</summary>
internal static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>
    /// The voices only ever add, so they rely on the new array being all zeros.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Works in place and returns the same array. The peak is chosen per sound: 0.85 unless the
    /// caller asks for less, down to 0.6 for the click and the menu music.
    /// </summary>
    private static float[] Normalize(float[] b, float peak = 0.85f)
    {
        float max = 0;
        foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer is left alone, which avoids dividing by zero.
        if (max > 0) for (int i = 0; i < b.Length; i++) b[i] *= peak / max;
        // A few milliseconds of fade at both ends so no sound starts or stops with a click.
        int f = Math.Min(b.Length / 4, Rate / 400);
        // The ramp is at most 110 samples, about 2.5 ms, and at most a quarter of the buffer, so
        // the two ramps never meet. With i = 0 the factor is 0, so the first and last samples are
        // exactly silent.
        for (int i = 0; i < f; i++) { float k = i / (float)f; b[i] *= k; b[^(i + 1)] *= k; }
        return b;
    }

    /// <summary>A bell-like tone: partials at inharmonic ratios, decaying at their own rates.</summary>
    private static void Bell(float[] b, float at, float freq, float dur, float amp)
    {
        // The start must not be negative. A note that runs past the buffer is cut off there by the
        // loop condition, as in the other voices.
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        (float ratio, float gain, float decay)[] partials = { (1, 1, 3.5f), (2, 0.45f, 6), (2.76f, 0.25f, 9), (5.4f, 0.1f, 14) };
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate, v = 0;
            foreach (var (r, g, d) in partials) v += g * MathF.Exp(-d * t) * MathF.Sin(MathF.Tau * freq * r * t);
            // Full level is reached after 1/400 s, which takes the click off the strike. There is
            // no matching release: the note relies on its decay, and at 0.75 s the lowest partial
            // is still at about 7%.
            float attack = MathF.Min(1, t * 400);
            b[s0 + i] += amp * attack * v;
        }
    }

    /// <summary>A brassy note: odd and even harmonics with a soft attack and vibrato.</summary>
    private static void Brass(float[] b, float at, float freq, float dur, float amp)
    {
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Rises over 1/30 s and falls over the last 1/12 s of the note. A 0.14 s note
            // therefore starts to fade at about 0.057 s, soon after reaching full level.
            float env = MathF.Min(1, t * 30) * MathF.Min(1, (dur - t) * 12);
            // The vibrato is 0.4% deep at 5.5 Hz and grows in over the first third of a second, so
            // short notes sound almost steady.
            float vib = 1 + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1, t * 3);
            float v = 0;
            // Upper harmonics start damped and open up over 1/8 s, which gives the brassy swell.
            // At t = 0 the seventh is held to exp(-1.05), about 0.35 of its final strength.
            for (int h = 1; h <= 7; h++) v += MathF.Sin(MathF.Tau * freq * vib * h * t) / (h * 1.3f) * MathF.Exp(-h * 0.15f * (1 - MathF.Min(1, t * 8)));
            b[s0 + i] += amp * env * v;
        }
    }

    private static void Tone(float[] b, float at, float f0, float f1, float dur, float amp, float decay, bool triangle = false)
    {
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate, k = t / dur;
            float f = f0 + (f1 - f0) * k;
            // The phase is summed sample by sample, in cycles, so the wave stays continuous while
            // the pitch glides from f0 to f1. Computing it as f * t would bend the glide away from
            // the intended pitches.
            phase += f / Rate;
            float ph = (float)(phase - Math.Floor(phase));
            // The triangle goes from 1 at phase 0 through 0 at 0.25 to -1 at 0.5 and back. It
            // begins near its crest, so the short attack below matters more for it than for the
            // sine.
            float w = triangle ? 4 * MathF.Abs(ph - 0.5f) - 1 : MathF.Sin(MathF.Tau * ph);
            b[s0 + i] += amp * MathF.Min(1, t * 600) * MathF.Exp(-decay * t) * w;
        }
    }

    private static void Noise(float[] b, float at, float dur, float amp, float decay, float smooth, int seed)
    {
        var rng = new ArtRandom(seed);
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        float lp = 0, prev = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float x = rng.Next() * 2 - 1;
            // A one-pole low-pass: a small smooth value dulls the noise, and a value of 1 would
            // pass it unchanged.
            lp += (x - lp) * smooth;
            float hp = lp - prev; prev = lp; // a band: smoothed, then its rise
            b[s0 + i] += amp * MathF.Exp(-decay * t) * (hp * 3 + lp * 0.5f);
        }
    }

    public static float[] DiceRoll()
    {
        var b = Buffer(0.62f);
        var rng = new ArtRandom(11);
        float t = 0.0f, gap = 0.045f;
        // Each hit is a burst of noise with a high and a low knock, and the gaps widen by 12% a
        // time so the die seems to settle. Hits start before 0.56 s and last at most 0.05 s, so
        // they end inside the 0.62 s buffer.
        for (int i = 0; i < 11 && t < 0.56f; i++)
        {
            // The draws from rng are taken in a fixed order, so adding or moving one changes every
            // later hit.
            float amp = (i < 2 ? 0.8f : 1f) * rng.Range(0.5f, 1f) * (i > 7 ? 0.7f : 1);
            Noise(b, t, 0.03f, amp, 140, 0.5f, 100 + i);
            Tone(b, t, rng.Range(1400, 2600), rng.Range(1200, 2400), 0.04f, amp * 0.35f, 120);
            Tone(b, t, rng.Range(300, 420), 260, 0.05f, amp * 0.3f, 80);
            t += gap * rng.Range(0.7f, 1.3f);
            gap *= 1.12f;
        }
        return Normalize(b);
    }

    public static float[] PawnStep()
    {
        var b = Buffer(0.11f);
        Tone(b, 0, 480, 820, 0.1f, 1, 38);
        Tone(b, 0, 960, 1640, 0.05f, 0.25f, 70);
        Noise(b, 0, 0.01f, 0.3f, 300, 0.6f, 3);
        return Normalize(b, 0.7f);
    }

    public static float[] Capture()
    {
        var b = Buffer(0.62f);
        Tone(b, 0, 1100, 140, 0.42f, 0.7f, 3, triangle: true);
        Noise(b, 0, 0.35f, 0.5f, 7, 0.15f, 7);
        // The low thud lands at 0.3 s, while the falling slide is still sounding, and ends at 0.6
        // s, just inside the buffer.
        Tone(b, 0.3f, 110, 50, 0.3f, 1f, 11);
        Noise(b, 0.3f, 0.06f, 0.6f, 60, 0.3f, 8);
        return Normalize(b);
    }

    public static float[] PawnHome()
    {
        var b = Buffer(1.0f);
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        // A rising C major arpeggio, 75 ms between notes. The last bell starts at 0.225 s and ends
        // at 0.975 s, so a longer note needs a longer buffer.
        for (int i = 0; i < notes.Length; i++) Bell(b, i * 0.075f, notes[i], 0.75f, 0.6f);
        var rng = new ArtRandom(4);
        for (int i = 0; i < 6; i++) Bell(b, 0.3f + i * 0.05f, rng.Range(3000, 5000), 0.2f, 0.08f);
        return Normalize(b);
    }

    public static float[] YourTurn()
    {
        var b = Buffer(0.75f);
        Bell(b, 0, 783.99f, 0.6f, 0.7f);
        // Up a fourth from G5 to C6; the second bell ends at 0.74 s of the 0.75 s buffer.
        Bell(b, 0.14f, 1046.5f, 0.6f, 0.8f);
        return Normalize(b, 0.8f);
    }

    public static float[] TimerWarning()
    {
        var b = Buffer(1.0f);
        // The third beep is over by 0.75 s, which leaves a quarter second of silence at the end.
        for (int i = 0; i < 3; i++)
        {
            Tone(b, i * 0.33f, 988, 988, 0.09f, 0.8f, 30, triangle: true);
            Tone(b, i * 0.33f, 1976, 1976, 0.05f, 0.2f, 60);
        }
        return Normalize(b, 0.75f);
    }

    public static float[] Click()
    {
        var b = Buffer(0.05f);
        Tone(b, 0, 1900, 1300, 0.04f, 0.8f, 140);
        Noise(b, 0, 0.008f, 0.5f, 500, 0.7f, 9);
        return Normalize(b, 0.6f);
    }

    public static float[] Win()
    {
        var b = Buffer(2.0f);
        // A short fanfare: three pick-up notes, then the held major chord with a sparkle.
        Brass(b, 0.00f, 392f, 0.14f, 1.1f);
        Brass(b, 0.15f, 523.25f, 0.14f, 1.1f);
        Brass(b, 0.30f, 659.25f, 0.14f, 1.1f);
        // A longer G5 and a short E5 come between the pick-up notes and the chord.
        Brass(b, 0.45f, 783.99f, 0.32f, 1.2f);
        Brass(b, 0.80f, 659.25f, 0.12f, 1.0f);
        // Four voices at 0.3 add up to 1.2, near the level of the single notes, so the chord does
        // not force Normalize to push the rest down.
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f }) Brass(b, 0.95f, f, 0.95f, 0.3f);
        var rng = new ArtRandom(21);
        for (int i = 0; i < 10; i++) Bell(b, 1.0f + i * 0.06f, rng.Range(2500, 4800), 0.3f, 0.09f);
        return Normalize(b);
    }

    public static float[] Lose()
    {
        var b = Buffer(1.5f);
        float[] notes = { 392f, 369.99f, 349.23f };
        for (int i = 0; i < notes.Length; i++) Brass(b, i * 0.3f, notes[i], 0.28f, 0.5f);
        // The last note is written out here because Brass has only a slight vibrato. This one
        // wobbles by 3% at 6 Hz from its first sample and fades in a straight line to nothing at
        // 0.55 s.
        int s0 = (int)(0.9f * Rate);
        for (int i = 0; i < (int)(0.55f * Rate) && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 329.63f * (1 + 0.03f * MathF.Sin(MathF.Tau * 6 * t));
            float env = MathF.Min(1, t * 30) * MathF.Max(0, 1 - t / 0.55f);
            float v = 0;
            for (int h = 1; h <= 5; h++) v += MathF.Sin(MathF.Tau * f * h * t) / (h * 1.3f);
            b[s0 + i] += 0.5f * env * v;
        }
        return Normalize(b, 0.8f);
    }

    public static float[] Message()
    {
        var b = Buffer(0.16f);
        Tone(b, 0, 420, 980, 0.12f, 1, 22);
        Tone(b, 0.05f, 1300, 1500, 0.08f, 0.3f, 40);
        return Normalize(b, 0.7f);
    }

    /// <summary>The menu's background loop: eight bars of I-vi-IV-V in C at 112 beats a minute, a
    /// plucked bass, a soft arpeggio and a bell melody. Its end leads back into its start, and no note
    /// rings past the end, so it repeats without a seam.</summary>
    public static float[] MenuMusic()
    {
        const float beat = 60f / 112f;
        const int bars = 8;
        var b = Buffer(bars * 4 * beat);
        // Equal temperament from A4: note 69 gives 440 Hz, 81 gives 880 and 60 about 261.6.
        static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
        // In each chord the first number is the bass note; the arpeggio draws on those after it.
        int[][] chords = { new[] { 48, 60, 64, 67 }, new[] { 45, 57, 60, 64 }, new[] { 41, 57, 60, 65 }, new[] { 43, 59, 62, 67 } };
        // Melody per bar: (beat, midi note, beats held); the last bar climbs back to the first note.
        (float at, int note, float len)[][] melody =
        {
            new[] { (0f, 76, 1.5f), (1.5f, 74, 0.5f), (2f, 72, 1f), (3f, 74, 1f) },
            new[] { (0f, 76, 1f), (1f, 72, 1f), (2f, 69, 2f) },
            new[] { (0f, 72, 1.5f), (1.5f, 74, 0.5f), (2f, 76, 1f), (3f, 77, 1f) },
            new[] { (0f, 79, 2f), (2f, 74, 1f), (3f, 71, 1f) },
            new[] { (0f, 76, 1f), (1f, 79, 1f), (2f, 76, 1f), (3f, 72, 1f) },
            new[] { (0f, 72, 1f), (1f, 69, 1f), (2f, 72, 1f), (3f, 76, 1f) },
            new[] { (0f, 77, 1.5f), (1.5f, 76, 0.5f), (2f, 74, 1f), (3f, 72, 1f) },
            new[] { (0f, 71, 1f), (1f, 74, 1f), (2f, 79, 1f), (3f, 74, 0.75f) },
        };
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            // The bass plays twice a bar, the second time an octave higher, and each note stops at
            // 95% of its half bar to leave a small gap.
            Tone(b, t0, Hz(chord[0]), Hz(chord[0]), 2 * beat * 0.95f, 0.55f, 2.2f, triangle: true);
            Tone(b, t0 + 2 * beat, Hz(chord[0] + 12), Hz(chord[0] + 12), 2 * beat * 0.95f, 0.4f, 2.6f, triangle: true);
            for (int k = 0; k < 8; k++)
            {
                int note = chord[1 + (k % 3 == 2 ? 1 : k % 3)] + (k >= 6 ? 12 : 0);
                Tone(b, t0 + k * beat / 2, Hz(note), Hz(note), beat / 2 * 0.9f, 0.12f, 7);
            }
            // Bells ring 1.6 times their written length so the melody overlaps itself, but never
            // beyond the loop. The last note starts at beat 31 of 32 and asks for 1.2 beats, so it
            // is cut to 1.
            foreach (var (at, note, len) in melody[bar])
                Bell(b, t0 + at * beat, Hz(note), Math.Min(len * beat * 1.6f, bars * 4 * beat - (t0 + at * beat)), 0.32f);
        }
        return Normalize(b, 0.6f);
    }
}
