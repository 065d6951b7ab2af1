/*
 * Builds each sound as an array of floats and turns it into a WAV file's bytes. A sound method
 * allocates a buffer, mixes tones and noise into it by addition, and passes it to Finish, which
 * sets the loudness; Wav then converts the result to 16-bit samples. Finish has to come last,
 * because sums of overlapping tones may exceed 1. Random parts use fixed seeds, so a rerun repeats
 * them.
 */
namespace AssetGen;

/// <summary>Synthesized sound effects and the music loop, written as 16-bit mono PCM WAV at 44100 Hz.</summary>
public static class Sound
{
    public const int Rate = 44100;

    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        // Sounds are synthesized one at a time as the caller iterates; Program uses the names as
        // file names.
        yield return ("background", Background());
        yield return ("button", Button());
        yield return ("coin", Coin());
        yield return ("connect", Connect());
        yield return ("cross", Cross());
        yield return ("flip", Flip());
        yield return ("scratch", Scratch());
        yield return ("tile", Tile());
        yield return ("wheel", Wheel());
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double the frequency, so 81 gives 880 Hz.
    /// </summary>
    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>Adds a tone with a soft attack and an exponential decay; the tail ends at silence.</summary>
    static void Tone(float[] buf, double start, double length, float freq, float gain, double attack = 0.005,
        double decay = 0.2, float[]? harmonics = null, float bend = 0, bool wrap = false)
    {
        // Entry h is the strength of h + 1 times the base frequency; without a list the tone is a
        // plain sine.
        harmonics ??= [1f];
        int s0 = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // Rises in a straight line to 1, then falls to about 37 percent after each further
            // decay seconds. Both branches give 1 at t = attack, so there is no jump.
            double env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
            // The last 10 ms (441 samples) ramp down, since the decay alone never reaches zero and
            // cutting it off would click.
            double fadeOut = Math.Min(1.0, (n - i) / (0.01 * Rate));
            env *= fadeOut;
            // The pitch starts at freq * (1 + bend) and settles within a few times 30 ms: Button's
            // -0.25 on 880 Hz starts at 660.
            double f = freq * (1 + bend * Math.Exp(-t / 0.03));
            // The phase is summed step by step because f changes from sample to sample; computing
            // it as f * t would distort the glide.
            phase += 2 * Math.PI * f / Rate;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++)
                v += harmonics[h] * Math.Sin(phase * (h + 1));
            int idx = s0 + i;
            // With wrap, a tail past the end is added to the start of the buffer; without it, the
            // tail is dropped.
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            buf[idx] += (float)(v * env * gain);
        }
    }

    /// <summary>Band-limited noise with an envelope, for rubbing and swishing sounds.</summary>
    static void Noise(float[] buf, double start, double length, float gain, double attack, double decay, float cutoff, ulong seed, float lowCut = 0.02f)
    {
        var rng = new Rng(seed);
        int s0 = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(length * Rate);
        double lp = 0, lp2 = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            double t = (double)i / Rate;
            double env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
            env *= Math.Min(1.0, (n - i) / (0.01 * Rate));
            double x = rng.NextDouble() * 2 - 1;
            // A smoothing filter: cutoff is the share of the difference taken per sample, not a
            // frequency, and higher values sound brighter. The second, slower filter follows the
            // low part, which is subtracted below to remove rumble.
            lp += cutoff * (x - lp);
            lp2 += lowCut * (lp - lp2);
            buf[s0 + i] += (float)((lp - lp2) * env * gain);
        }
    }

    static float[] Finish(float[] buf, float peak = 0.7f, bool fadeEdges = true)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        // Scales the loudest sample to peak, so the gains within one sound matter only relative to
        // each other. Pure silence is skipped, as it would divide by zero.
        if (max > 0)
            for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        if (fadeEdges)
        {
            // Ramps of 176 samples, or a quarter of a short buffer so that they can't overlap,
            // bring the first and last sample to exactly 0.
            int f = Math.Min(buf.Length / 4, (int)(0.004 * Rate));
            for (int i = 0; i < f; i++)
            {
                buf[i] *= (float)i / f;
                buf[buf.Length - 1 - i] *= (float)i / f;
            }
        }
        return buf;
    }

    static readonly float[] Bell = [1f, 0.35f, 0.12f, 0.05f];
    static readonly float[] Soft = [1f, 0.18f, 0.05f];

    static float[] Button()
    {
        var b = Buffer(0.14);
        Tone(b, 0, 0.14, Hz(81), 0.6f, 0.003, 0.035, Soft, bend: -0.25f);
        return Finish(b, 0.5f);
    }

    static float[] Tile()
    {
        var b = Buffer(0.16);
        Tone(b, 0, 0.16, Hz(84), 0.5f, 0.002, 0.03, [1f, 0.1f]);
        Tone(b, 0, 0.16, Hz(72), 0.35f, 0.002, 0.045, [1f]);
        return Finish(b, 0.45f);
    }

    static float[] Coin()
    {
        var b = Buffer(0.55);
        Tone(b, 0, 0.2, Hz(83), 0.6f, 0.002, 0.06, Bell);
        // The second note starts 0.07 s in and lasts 0.48 s, ending with the 0.55 s buffer.
        Tone(b, 0.07, 0.48, Hz(88), 0.7f, 0.002, 0.16, Bell);
        return Finish(b, 0.55f);
    }

    static float[] Connect()
    {
        var b = Buffer(0.45);
        int[] notes = [72, 76, 79, 84];
        // Notes enter 45 ms apart, each shortened by its delay, so they end together at 0.45 s.
        for (int i = 0; i < notes.Length; i++)
            Tone(b, i * 0.045, 0.45 - i * 0.045, Hz(notes[i]), 0.5f, 0.004, 0.09, Soft);
        return Finish(b, 0.5f);
    }

    static float[] Cross()
    {
        var b = Buffer(1.6);
        int[] run = [60, 64, 67, 72];
        for (int i = 0; i < run.Length; i++)
            Tone(b, i * 0.11, 0.5, Hz(run[i]), 0.5f, 0.005, 0.14, Bell);
        // The chord and the bass note below enter at 0.46 s, after the last note of the run has
        // begun at 0.33 s, and fill the buffer to 1.6 s.
        foreach (int n in new[] { 72, 76, 79, 84 })
            Tone(b, 0.46, 1.14, Hz(n), 0.35f, 0.01, 0.45, Bell);
        Tone(b, 0.46, 1.14, Hz(48), 0.4f, 0.01, 0.4, Soft);
        return Finish(b, 0.6f);
    }

    static float[] Flip()
    {
        var b = Buffer(0.25);
        Noise(b, 0, 0.25, 1f, 0.06, 0.05, 0.25f, 11);
        Tone(b, 0.05, 0.18, Hz(76), 0.15f, 0.01, 0.05, Soft, bend: 0.3f);
        return Finish(b, 0.4f);
    }

    static float[] Scratch()
    {
        var b = Buffer(0.4);
        // Four strokes of 120 ms begin 90 ms apart, so neighbours overlap by 30 ms. Separate seeds
        // keep them from sounding identical.
        for (int i = 0; i < 4; i++)
            Noise(b, i * 0.09, 0.12, 1f, 0.015, 0.04, 0.45f, (ulong)(21 + i), 0.08f);
        return Finish(b, 0.35f);
    }

    static float[] Wheel()
    {
        // A ratchet whose ticks slow down, like a wheel losing speed.
        var b = Buffer(1.8);
        double t = 0, gap = 0.045;
        // Each gap is 6 percent longer than the last. This gives 20 ticks, the final one at about
        // 1.52 s, well inside the 1.8 s buffer.
        while (t < 1.6)
        {
            Tone(b, t, 0.05, Hz(91), 0.4f, 0.001, 0.012, [1f, 0.2f]);
            Tone(b, t, 0.05, Hz(79), 0.25f, 0.001, 0.015, [1f]);
            t += gap;
            gap *= 1.06;
        }
        return Finish(b, 0.45f);
    }

    /// <summary>
    /// A calm loop: C - Am - F - G, 96 beats a minute, 12 bars of four beats (30 s). Every note that runs
    /// past the end is folded back onto the start, so the last sample leads straight into the first.
    /// </summary>
    public static float[] Background()
    {
        const double beat = 60.0 / 96.0;
        // Must stay a multiple of 4, the number of chords, so that the loop ends on G and returns
        // to C.
        const int bars = 12;
        double length = bars * 4 * beat;
        var b = new float[(int)Math.Round(length * Rate)];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] bass = [48, 45, 41, 43];
        var rng = new Rng(2024);
        int[] scale = [72, 74, 76, 79, 81, 84];
        for (int bar = 0; bar < bars; bar++)
        {
            int ch = bar % 4;
            // A bar lasts 2.5 s. The pad's 4.6 beats reach 0.6 beats into the next bar, fading
            // while the next chord swells.
            double t0 = bar * 4 * beat;
            // Pad: the chord, slow attack, long decay, folded over the loop end.
            foreach (int n in chords[ch])
                Tone(b, t0, 4.6 * beat, Hz(n), 0.10f, 0.35, 2.5, [1f, 0.25f, 0.08f], wrap: true);
            // Bass on beats 1 and 3.
            Tone(b, t0, 2.2 * beat, Hz(bass[ch]), 0.22f, 0.02, 0.6, [1f, 0.3f], wrap: true);
            Tone(b, t0 + 2 * beat, 2.2 * beat, Hz(bass[ch]), 0.16f, 0.02, 0.5, [1f, 0.3f], wrap: true);
            // Arpeggio in eighths.
            for (int e = 0; e < 8; e++)
            {
                // Cycles through the three chord notes, an octave higher from the fifth on: for C,
                // 60 64 67 60 76 79 72 76.
                int note = chords[ch][e % 3] + (e >= 4 ? 12 : 0);
                Tone(b, t0 + e * beat / 2, 0.9, Hz(note), 0.07f, 0.006, 0.25, Soft, wrap: true);
            }
            // A light melody from the pentatonic scale on the second half of the loop.
            if (bar >= 4)
                for (int q = 0; q < 4; q++)
                {
                    // A draw below 0.3 leaves the beat empty and skips the draw for the note, so
                    // changing this limit alters the whole melody after it.
                    if (rng.NextDouble() < 0.3) continue;
                    int note = scale[(int)(rng.NextDouble() * scale.Length)];
                    Tone(b, t0 + q * beat, 1.4, Hz(note), 0.09f, 0.01, 0.45, Bell, wrap: true);
                }
        }
        // Fading the edges would leave a dip in the sound at the point where the loop repeats.
        return Finish(b, 0.5f, fadeEdges: false);
    }

    /// <summary>16-bit mono PCM WAV bytes at 44100 Hz; samples are clamped to [-1, 1].</summary>
    public static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The size counts what follows this field: 36 bytes of remaining header plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(Rate);
        w.Write(Rate * 2);      // bytes per second
        w.Write((short)2);      // block align
        w.Write((short)16);     // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            float v = Math.Clamp(s, -1f, 1f);
            // The clamp above matters here: a value beyond 1 would not fit in a short.
            w.Write((short)Math.Round(v * 32767));
        }
        // Flushes the writer so that the stream holds all the bytes before it is copied.
        w.Flush();
        return ms.ToArray();
    }
}
