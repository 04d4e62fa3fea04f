/*
 * Turns a composed song into one finished sample array. Render walks the notes and sends each to
 * the method for its voice, which adds its samples to a shared buffer from the note's start, so
 * overlapping notes sum. The lead has a buffer of its own so that only it gets the echo; it is
 * then added to the mix, and Master sets the level of the whole. Oscillator and filter state lives
 * within one note, while a single noise generator is shared by the drum hits, so their order in
 * the song affects the result.
 */
namespace SongForge;

/// <summary>
/// A small synthesizer: band-limited saw and square oscillators, sines and noise, with envelopes and simple filters;
/// drums from noise and pitched sines. Renders a song to mono samples at 44.1 kHz.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Output uses this rate for the WAV header and for cutting clips, so the three stay in step.
    /// </summary>
    public const int Rate = 44100;

    public static float[] Render(Song song, ulong seed, double tailSeconds = 1.5)
    {
        // The tail leaves room for releases and drum decays after the last tick; whatever still
        // reaches past the buffer is cut by the voice loops.
        var seconds = song.Seconds(song.EndTick) + tailSeconds;
        var mix = new float[(int)(seconds * Rate)];
        var lead = new float[mix.Length];
        // Drum hits draw from this one sequence in note order, so adding or removing a hit changes
        // the noise of the later ones, while the same song and seed repeat exactly.
        var noise = new Rng(seed ^ 0x5EEDUL);
        var character = Character.Of(song.Style);

        foreach (var note in song.Notes)
        {
            var start = (int)Math.Round(song.Seconds(note.Start) * Rate);
            var length = song.Seconds(note.Length);
            var amp = note.Velocity / 127f;
            switch (note.Voice)
            {
                case Voice.Lead:
                    LeadNote(lead, start, length, Hz(note.Pitch), amp * 0.30f, character);
                    break;
                case Voice.Bass:
                    BassNote(mix, start, length, Hz(note.Pitch), amp * 0.34f, character);
                    break;
                case Voice.Pad:
                    PadNote(mix, start, length, Hz(note.Pitch), amp * 0.055f);
                    break;
                case Voice.Arp:
                    Pluck(mix, start, length, Hz(note.Pitch), amp * 0.07f);
                    break;
                case Voice.Drum:
                    DrumHit(mix, start, note.Pitch, amp, noise, character);
                    break;
            }
        }

        // A dotted-eighth echo on the lead, then the mix.
        var delay = (int)(song.Seconds(Song.Ppq * 3 / 4) * Rate);
        // Working forward in place makes each echo feed the next: repeats come at 0.28, 0.078 and
        // 0.022 of the note. Running backward would leave just the first.
        for (var i = delay; i < lead.Length; i++) lead[i] += lead[i - delay] * 0.28f;
        for (var i = 0; i < mix.Length; i++) mix[i] += lead[i];

        Master(mix);
        return mix;
    }

    /// <summary>
    /// Equal temperament around MIDI note 69 at 440 Hz; twelve steps down, 57 gives 220 Hz.
    /// </summary>
    private static double Hz(int pitch) => 440.0 * Math.Pow(2, (pitch - 69) / 12.0);

    /// <summary>Sound choices per style.</summary>
    private sealed record Character(double LeadSaw, double LeadCutoff, double BassCutoff, double Drive, bool Gated)
    {
        /// <summary>
        /// LeadSaw blends the lead from pure square (0) to pure saw (1). Drive acts only above
        /// thresholds: over 1.5 it distorts the bass, over 2 it also lifts the snare, so the values
        /// near 1 leave both alone. The last arm serves Metal and any style not listed.
        /// </summary>
        public static Character Of(Style style) => style switch
        {
            Style.Pop => new Character(0.3, 3200, 700, 1.0, false),
            Style.Electronic => new Character(0.2, 4200, 900, 1.2, false),
            Style.Synthwave => new Character(0.8, 2600, 650, 1.1, true),
            Style.Rock => new Character(0.9, 3600, 800, 2.2, false),
            _ => new Character(1.0, 4000, 900, 3.2, false),
        };
    }

    // ---- oscillators ----

    private static double PolyBlep(double t, double dt)
    {
        // t is the phase from 0 to 1 and dt its step per sample. Within one step of the wrap the
        // hard jump is replaced by a curve, which reduces aliasing. At t = 0 this returns -1, so
        // Saw gives 0, the middle of its jump, instead of -1.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        // The same curve on the other side, rising from 0 at one step before the wrap to +1 at the
        // wrap.
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    private static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    /// <summary>
    /// The wave jumps up at phase 0 and down at 0.5, so one correction is added and the other
    /// subtracted, with the phase shifted by half a cycle to bring the second jump to 0.
    /// </summary>
    private static double Square(double phase, double dt)
    {
        var value = phase < 0.5 ? 1.0 : -1.0;
        value += PolyBlep(phase, dt);
        var shifted = phase + 0.5;
        if (shifted >= 1.0) shifted -= 1.0;
        value -= PolyBlep(shifted, dt);
        return value;
    }

    /// <summary>Attack, decay to sustain, release after the note's length; returns 0 when over.</summary>
    private static double Adsr(double t, double length, double a, double d, double s, double r)
    {
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1.0 - (1.0 - s) * (t - a) / d;
        else level = s;
        if (t > length)
        {
            // The release starts from the level reached when the note ended, not from the sustain
            // level, so short notes do not jump. With the lead's values a 0.066 s note ends
            // halfway through its decay, at 0.81. A zero-length note stays silent.
            var held = length < a ? length / a : length < a + d ? 1.0 - (1.0 - s) * (length - a) / d : s;
            level = held * Math.Max(0.0, 1.0 - (t - length) / r);
        }
        return level;
    }

    private static void LeadNote(float[] buffer, int start, double length, double hz, float amp, Character c)
    {
        const double a = 0.006, d = 0.12, s = 0.62, r = 0.09;
        // The envelope reaches 0 at length plus release, so the loop can stop there without a
        // click; the other enveloped voices do the same.
        var total = (int)((length + r) * Rate);
        double phase = 0, low = 0, low2 = 0;
        for (var i = 0; i < total && start + i < buffer.Length; i++)
        {
            // Samples before the buffer are skipped, while t still counts from the note's real
            // start.
            if (start + i < 0) continue;
            var t = (double)i / Rate;
            // Vibrato of 0.4 % sets in only after 0.18 s, so short notes keep a steady pitch.
            var vibrato = t > 0.18 ? 1.0 + 0.004 * Math.Sin(2 * Math.PI * 5.2 * t) : 1.0;
            var dt = hz * vibrato / Rate;
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
            var osc = c.LeadSaw * Saw(phase, dt) + (1 - c.LeadSaw) * Square(phase, dt);
            var env = Adsr(t, length, a, d, s, r);
            // A 6 Hz tremolo between 0.7 and 1.0; applied before the cutoff is worked out, it
            // moves the filter as well.
            if (c.Gated) env *= 0.85 + 0.15 * Math.Cos(2 * Math.PI * 6 * t);
            // The filter opens with the envelope: for a LeadCutoff of 3200 it runs from 1740 Hz at
            // silence to 3500 Hz at full level.
            var cutoff = c.LeadCutoff * (0.45 + 0.55 * env) + 300;
            // One-pole low-pass coefficient, between 0 and 1; the two stages that follow use it in
            // series for a steeper slope.
            var k = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            low += k * (osc - low);
            low2 += k * (low - low2);
            buffer[start + i] += (float)(low2 * env * amp);
        }
    }

    private static void BassNote(float[] buffer, int start, double length, double hz, float amp, Character c)
    {
        const double a = 0.004, d = 0.15, s = 0.7, r = 0.05;
        var total = (int)((length + r) * Rate);
        double phase = 0, sub = 0, low = 0, low2 = 0;
        for (var i = 0; i < total && start + i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            var dt = hz / Rate;
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
            sub += dt / 2;
            if (sub >= 1.0) sub -= 1.0;
            var env = Adsr(t, length, a, d, s, r);
            // Brightness depends on time here, not on the envelope: a BassCutoff of 700 starts at
            // 1480 Hz and settles towards 430 Hz.
            var cutoff = c.BassCutoff * (0.5 + 1.5 * Math.Exp(-t * 12)) + 80;
            var k = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            var osc = Saw(phase, dt);
            low += k * (osc - low);
            low2 += k * (low - low2);
            var value = 0.75 * low2 + 0.45 * Math.Sin(2 * Math.PI * phase);
            // Dividing by tanh(Drive) maps 1 back to 1, so drive adds harmonics and body without
            // raising the peak: at 2.2, an input of 0.5 becomes about 0.82. It comes before the
            // envelope, so the tone does not clean up as the note fades.
            if (c.Drive > 1.5) value = Math.Tanh(value * c.Drive) / Math.Tanh(c.Drive);
            buffer[start + i] += (float)(value * env * amp);
        }
    }

    private static void PadNote(float[] buffer, int start, double length, double hz, float amp)
    {
        const double a = 0.25, d = 0.4, s = 0.8, r = 0.5;
        var total = (int)((length + r) * Rate);
        // Three saws 0.6 % apart beat slowly against each other; dividing their sum by 3 below
        // keeps it in the range of one.
        var detune = new[] { 0.994, 1.0, 1.006 };
        var phases = new double[3];
        double low = 0;
        var k = 1 - Math.Exp(-2 * Math.PI * 1400 / Rate);
        for (var i = 0; i < total && start + i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            double osc = 0;
            for (var v = 0; v < 3; v++)
            {
                var dt = hz * detune[v] / Rate;
                phases[v] += dt;
                if (phases[v] >= 1.0) phases[v] -= 1.0;
                osc += Saw(phases[v], dt);
            }
            low += k * (osc / 3 - low);
            buffer[start + i] += (float)(low * Adsr(t, length, a, d, s, r) * amp);
        }
    }

    private static void Pluck(float[] buffer, int start, double length, double hz, float amp)
    {
        var total = (int)((length + 0.08) * Rate);
        double phase = 0;
        for (var i = 0; i < total && start + i < buffer.Length; i++)
        {
            var t = (double)i / Rate;
            var dt = hz / Rate;
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
            // The sound dies away by itself, to about 0.11 after 0.1 s, however long the note is;
            // the 2 ms ramp prevents a click at the start.
            var env = Math.Exp(-t * 22) * Math.Min(1.0, t / 0.002);
            buffer[start + i] += (float)(Square(phase, dt) * env * amp);
        }
    }

    // ---- drums ----

    private static void DrumHit(float[] buffer, int start, int drum, float amp, Rng noise, Character c)
    {
        // Each drum has a fixed duration, whatever the note's length; a number without a case adds
        // nothing and draws no noise.
        switch (drum)
        {
            case Drum.Kick:
            {
                var total = (int)(0.45 * Rate);
                double phase = 0;
                for (var i = 0; i < total && start + i < buffer.Length; i++)
                {
                    var t = (double)i / Rate;
                    var hz = 48 + 110 * Math.Exp(-t * 32);
                    // The pitch falls from 158 Hz towards 48 Hz, so the phase must be accumulated;
                    // hz times t would give the wrong sweep.
                    phase += hz / Rate;
                    var env = Math.Exp(-t * 7.5);
                    // A noise click of about 2 ms, fading to nothing; later samples draw no random
                    // numbers.
                    var click = i < 90 ? (noise.NextDouble() * 2 - 1) * (1 - i / 90.0) * 0.25 : 0;
                    buffer[start + i] += (float)((Math.Sin(2 * Math.PI * phase) * env + click) * amp * 0.75);
                }
                break;
            }
            case Drum.Snare:
            {
                var total = (int)(0.25 * Rate);
                double phase = 0, previous = 0;
                for (var i = 0; i < total && start + i < buffer.Length; i++)
                {
                    var t = (double)i / Rate;
                    phase += 185.0 / Rate;
                    var white = noise.NextDouble() * 2 - 1;
                    // Subtracting part of the previous sample weakens the low frequencies. The
                    // hats subtract all of it and sound thinnest, the crash 0.8.
                    var bright = white - previous * 0.6;
                    previous = white;
                    var value = bright * Math.Exp(-t * 17) * 0.55 + Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 28) * 0.5;
                    buffer[start + i] += (float)(value * amp * 0.55 * (c.Drive > 2 ? 1.1 : 1.0));
                }
                break;
            }
            case Drum.ClosedHat:
            case Drum.OpenHat:
            {
                var decay = drum == Drum.OpenHat ? 9.0 : 55.0;
                var total = (int)((drum == Drum.OpenHat ? 0.35 : 0.08) * Rate);
                double previous = 0;
                for (var i = 0; i < total && start + i < buffer.Length; i++)
                {
                    var t = (double)i / Rate;
                    var white = noise.NextDouble() * 2 - 1;
                    var high = white - previous;
                    previous = white;
                    buffer[start + i] += (float)(high * Math.Exp(-t * decay) * amp * 0.13);
                }
                break;
            }
            case Drum.Crash:
            {
                // At 1.6 s this outlasts Render's default tail, so a crash on the very last tick
                // loses its faint end.
                var total = (int)(1.6 * Rate);
                double previous = 0;
                for (var i = 0; i < total && start + i < buffer.Length; i++)
                {
                    var t = (double)i / Rate;
                    var white = noise.NextDouble() * 2 - 1;
                    var high = white - previous * 0.8;
                    previous = white;
                    buffer[start + i] += (float)(high * Math.Exp(-t * 2.6) * amp * 0.12);
                }
                break;
            }
        }
    }

    /// <summary>A gentle compressor-like soft clip, then the peak set to -1 dB.</summary>
    private static void Master(float[] mix)
    {
        var peak = 0f;
        for (var i = 0; i < mix.Length; i++)
        {
            // Loud passages are bent towards 1 and not cut off: 1 becomes 0.885 and 2 becomes
            // 0.993. The peak is taken afterwards, so the gain below fits the bent signal.
            mix[i] = (float)Math.Tanh(mix[i] * 1.4);
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }
        // A silent or empty mix has no peak to divide by and stays as it is.
        if (peak <= 0) return;
        var gain = 0.89f / peak;
        for (var i = 0; i < mix.Length; i++) mix[i] *= gain;
    }
}
