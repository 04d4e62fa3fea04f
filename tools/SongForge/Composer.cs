/*
 * Turns a SongPlan into a Song, the timed note list that Charter later reads to place playable
 * notes. Compose picks scale and root, lets Plan lay sections end to end from bar 0, then runs the
 * part writers section by section; each appends to the shared Notes list, which is sorted once at
 * the end. Chords and melody are held as scale degrees and become MIDI pitches only in
 * DegreePitch. Random choices come from a generator seeded by the plan, so adding, removing or
 * reordering a draw changes the music that a seed gives.
 */
namespace SongForge;

/// <summary>
/// Declaration order matters: Compose breaks ties between notes on the same tick by this value, so
/// the lead sorts first and drums last.
/// </summary>
public enum Voice
{
    Lead,
    Bass,
    Pad,
    Arp,
    Drum,
}

public enum Style
{
    Pop,
    Electronic,
    Synthwave,
    Rock,
    /// <summary>
    /// Has no case label below: it takes the default branch in Compose, Bass and Drums, so a style
    /// added without cases of its own would come out as metal in minor.
    /// </summary>
    Metal,
}

/// <summary>
/// Plan looks up a progression for each kind it places, so a new kind used in its order needs an
/// entry there or the lookup throws.
/// </summary>
public enum SectionKind
{
    Intro,
    Verse,
    Chorus,
    Bridge,
    Outro,
}

/// <summary>Drum sounds, by their General MIDI numbers.</summary>
public static class Drum
{
    /// <summary>
    /// Charter builds drum taps from Kick and Snare alone; hats and crashes are heard but never
    /// charted.
    /// </summary>
    public const int Kick = 36;
    public const int Snare = 38;
    public const int ClosedHat = 42;
    public const int OpenHat = 46;
    public const int Crash = 49;
}

/// <summary>One sounding note of the song, in ticks.</summary>
public sealed record MusicNote(Voice Voice, long Start, long Length, int Pitch, int Velocity);

/// <summary>
/// StartBar counts from the start of the song, and each section begins where the one before ends.
/// Chords holds scale degrees, one per bar, repeated when the section is longer than the array.
/// </summary>
public sealed record Section(SectionKind Kind, int StartBar, int Bars, int[] Chords);

/// <summary>A composed song: its sections and every note of every voice, at one tempo in 4/4.</summary>
public sealed class Song
{
    /// <summary>
    /// The note lengths below use integer divisions down to Ppq / 12 and Ppq / 16 (40 and 30
    /// ticks), so a value that is not a multiple of 48 would truncate them.
    /// </summary>
    public const int Ppq = 480;
    public const int Bar = Ppq * 4;

    public required string Name { get; init; }
    public required double Bpm { get; init; }
    public required Style Style { get; init; }
    public required int Root { get; init; }
    public required int[] Scale { get; init; }
    public required List<Section> Sections { get; init; }
    public required List<MusicNote> Notes { get; init; }

    public int Bars => Sections.Sum(s => s.Bars);

    public long EndTick => (long)Bars * Bar;

    /// <summary>
    /// At 120 BPM a beat is 60 / 120 = 0.5 s, so a tick is 0.5 / 480, about 0.00104 s. The tempo is
    /// constant, which lets Seconds be a plain product.
    /// </summary>
    public double SecondsPerTick => 60.0 / Bpm / Ppq;

    public double Seconds(long tick) => tick * SecondsPerTick;

    public IEnumerable<MusicNote> Voice(Voice voice) => Notes.Where(n => n.Voice == voice);

    /// <summary>
    /// A tick at or past the end falls through to the last section, so callers get the outro rather
    /// than null. Sections must not be empty.
    /// </summary>
    public Section SectionAt(long tick)
    {
        var bar = (int)(tick / Bar);
        foreach (var s in Sections)
            if (bar >= s.StartBar && bar < s.StartBar + s.Bars) return s;
        return Sections[^1];
    }
}

/// <summary>What a song should be: the table's tempo and difficulty, a style, a length and a seed.</summary>
public sealed record SongPlan(string Name, double Bpm, Style Style, int Difficulty, double TargetSeconds, ulong Seed, bool Ending = false);

/// <summary>
/// Composes a song from rules and a seeded generator: a key and mode, chord progressions per section, a bass line and a
/// drum pattern in the style, and a lead melody built from two-bar motifs that are repeated and varied.
/// </summary>
public static class Composer
{
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    private static readonly int[][] MinorProgressions =
    {
        new[] { 0, 5, 2, 6 }, new[] { 0, 3, 6, 2 }, new[] { 0, 6, 5, 6 }, new[] { 0, 3, 4, 0 }, new[] { 5, 6, 0, 0 }, new[] { 0, 5, 3, 4 },
    };

    private static readonly int[][] MajorProgressions =
    {
        new[] { 0, 4, 5, 3 }, new[] { 5, 3, 0, 4 }, new[] { 0, 3, 4, 4 }, new[] { 0, 5, 3, 4 }, new[] { 3, 4, 0, 0 },
    };

    public static Song Compose(SongPlan plan)
    {
        var rng = new Rng(plan.Seed);
        var scale = plan.Style switch
        {
            Style.Pop => Major,
            Style.Electronic => rng.Chance(0.5) ? Minor : Dorian,
            Style.Synthwave => Minor,
            Style.Rock => rng.Chance(0.5) ? Major : Minor,
            _ => Minor,
        };
        // Roots between E2 and B2 keep the bass in range; the lead sits two octaves up.
        var root = 40 + rng.Next(0, 8);
        var sections = Plan(plan, rng, scale);
        var song = new Song
        {
            Name = plan.Name,
            Bpm = plan.Bpm,
            Style = plan.Style,
            Root = root,
            Scale = scale,
            Sections = sections,
            Notes = new List<MusicNote>(),
        };

        // One generator serves the melodies of the whole song, so a section's tune depends on the
        // sections handled before it; the loop must keep song order.
        var melodyRng = rng.Fork(1);
        // Filled by Melody with the first motif made for each kind, so that later sections of that
        // kind return to the same tune.
        var motifs = new Dictionary<SectionKind, Motif>();
        foreach (var section in sections)
        {
            Pad(song, section);
            // The keys StartBar * 7 + 2 and + 3 differ for each section and part: a section at bar
            // 10 forks with 72 for bass and 73 for drums.
            Bass(song, section, rng.Fork((ulong)section.StartBar * 7 + 2));
            Drums(song, section, plan, rng.Fork((ulong)section.StartBar * 7 + 3));
            if (section.Kind is SectionKind.Verse or SectionKind.Chorus or SectionKind.Bridge)
                Melody(song, section, plan, melodyRng, motifs);
            // The "or" belongs to the pattern and binds before the &&, so the intro is left out
            // for both styles.
            if (plan.Style is Style.Electronic or Style.Synthwave && section.Kind != SectionKind.Intro)
                Arpeggio(song, section);
        }
        // List.Sort is not stable, so notes with the same start and voice, such as the three of a
        // pad chord, have no promised order.
        song.Notes.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Voice.CompareTo(b.Voice));
        return song;
    }

    /// <summary>The sections: a short intro, verses and choruses (a bridge in longer songs), and a short outro, filling the target length.</summary>
    private static List<Section> Plan(SongPlan plan, Rng rng, int[] scale)
    {
        // Compares references, which works because scale is one of the static arrays; a copy with
        // equal contents would get the minor set. Dorian uses the minor set too.
        var progressions = scale == Major ? MajorProgressions : MinorProgressions;
        var barSeconds = 240.0 / plan.Bpm;
        var targetBars = (int)Math.Round(plan.TargetSeconds / barSeconds);
        var order = plan.Ending
            ? new[] { SectionKind.Chorus }
            : new[] { SectionKind.Verse, SectionKind.Chorus, SectionKind.Verse, SectionKind.Chorus, SectionKind.Bridge, SectionKind.Chorus, SectionKind.Chorus, SectionKind.Verse, SectionKind.Chorus };
        // Drawn once per song, so every chorus shares its chords, as do the verses. The bridge is
        // drawn even when the order holds none or the song ends before it.
        var progression = new Dictionary<SectionKind, int[]>
        {
            [SectionKind.Verse] = rng.Pick(progressions),
            [SectionKind.Chorus] = rng.Pick(progressions),
            [SectionKind.Bridge] = rng.Pick(progressions),
        };
        progression[SectionKind.Intro] = progression[SectionKind.Verse];
        progression[SectionKind.Outro] = new[] { 0, 0, 0, 0 };

        var intro = plan.Ending ? 0 : 2;
        var outro = 2;
        var sections = new List<Section>();
        var bar = 0;
        if (intro > 0)
        {
            sections.Add(new Section(SectionKind.Intro, 0, intro, progression[SectionKind.Intro]));
            bar = intro;
        }
        foreach (var kind in order)
        {
            var left = targetBars - outro - bar;
            // Sections come only in 4 or 8 bars, so up to three bars of the target are dropped. A
            // target too short for one leaves just the intro, if any, and the outro.
            if (left < 4) break;
            // At 120 BPM and 90 s the target is 45 bars: after the 2-bar intro, 41 are left and
            // give 8, then 33, 25, 17 and 9 give 8 each, and 1 stops the loop. The outro starts at
            // bar 42 and the song has 44 bars.
            var bars = Math.Min(8, left - left % 4);
            sections.Add(new Section(kind, bar, bars, progression[kind]));
            bar += bars;
        }
        sections.Add(new Section(SectionKind.Outro, bar, outro, progression[SectionKind.Outro]));
        return sections;
    }

    /// <summary>The scale degree's pitch, octaves included (degree 7 is the root an octave up).</summary>
    public static int DegreePitch(Song song, int degree, int octave)
    {
        // The % operator keeps the sign of a negative degree, hence the second wrap. Degree -1
        // gives d = 6 and o = -1, the seventh scale note in the octave below; Floor is needed
        // because integer division would give 0.
        var d = ((degree % 7) + 7) % 7;
        var o = (int)Math.Floor(degree / 7.0);
        return song.Root + 12 * (octave + o) + song.Scale[d];
    }

    /// <summary>
    /// Wraps past the end, so Bass may ask for the bar after a section's last one; in a section of
    /// 4 or 8 bars that yields the section's own first chord, not the next section's.
    /// </summary>
    private static int ChordAt(Section section, int barInSection) => section.Chords[barInSection % section.Chords.Length];

    private static void Pad(Song song, Section section)
    {
        for (var b = 0; b < section.Bars; b++)
        {
            var chord = ChordAt(section, b);
            var start = (long)(section.StartBar + b) * Song.Bar;
            if (section.Kind == SectionKind.Outro && b > 0) continue; // one long final chord
            var len = section.Kind == SectionKind.Outro ? (long)section.Bars * Song.Bar : Song.Bar - Song.Ppq / 8;
            // Steps of 0, 2 and 4 scale degrees stack a triad on the chord's degree, so it is
            // major or minor as the scale dictates.
            foreach (var step in new[] { 0, 2, 4 })
                song.Notes.Add(new MusicNote(Voice.Pad, start, len, DegreePitch(song, chord + step, 2), section.Kind == SectionKind.Chorus ? 70 : 58));
        }
    }

    private static void Bass(Song song, Section section, Rng rng)
    {
        const int e = Song.Ppq / 2, s = Song.Ppq / 4;
        for (var b = 0; b < section.Bars; b++)
        {
            var chord = ChordAt(section, b);
            var next = ChordAt(section, b + 1);
            var start = (long)(section.StartBar + b) * Song.Bar;
            var root = DegreePitch(song, chord, 0);
            if (section.Kind == SectionKind.Outro)
            {
                if (b == 0) song.Notes.Add(new MusicNote(Voice.Bass, start, (long)section.Bars * Song.Bar - e, root, 100));
                continue;
            }
            var fifth = DegreePitch(song, chord + 4, 0);
            switch (song.Style)
            {
                case Style.Pop:
                    for (var q = 0; q < 4; q++)
                        song.Notes.Add(new MusicNote(Voice.Bass, start + q * Song.Ppq, Song.Ppq - s, q % 2 == 0 ? root : fifth, q == 0 ? 100 : 85));
                    break;
                case Style.Electronic:
                    for (var q = 0; q < 4; q++)
                    {
                        // Notes fall half a beat after the kicks that Drums puts on each beat,
                        // alternating root and octave; only the first beat also gets a short note
                        // of its own.
                        song.Notes.Add(new MusicNote(Voice.Bass, start + q * Song.Ppq + e, e - s / 2, root + 12 * (q % 2), 96));
                        if (q == 0) song.Notes.Add(new MusicNote(Voice.Bass, start, e - s, root, 104));
                    }
                    break;
                case Style.Synthwave:
                    for (var i = 0; i < 8; i++)
                        song.Notes.Add(new MusicNote(Voice.Bass, start + i * e, e - s / 3, i % 2 == 0 ? root : root + 12, i == 0 ? 104 : 88));
                    break;
                case Style.Rock:
                    for (var i = 0; i < 8; i++)
                    {
                        // When the chord changes, the last eighth leads into the next root from
                        // one or two semitones below: 47 or 46 before a root of 48. This is
                        // chromatic, so it may leave the scale.
                        var pitch = i == 7 && next != chord ? DegreePitch(song, next, 0) - (rng.Chance(0.5) ? 1 : 2) : (i == 6 && rng.Chance(0.3) ? fifth : root);
                        song.Notes.Add(new MusicNote(Voice.Bass, start + i * e, e - s / 3, pitch, i % 4 == 0 ? 104 : 90));
                    }
                    break;
                default: // metal: gallops
                    for (var q = 0; q < 4; q++)
                    {
                        var at = start + q * Song.Ppq;
                        song.Notes.Add(new MusicNote(Voice.Bass, at, e - s / 3, root, 108));
                        song.Notes.Add(new MusicNote(Voice.Bass, at + e, s - s / 4, root, 92));
                        song.Notes.Add(new MusicNote(Voice.Bass, at + e + s, s - s / 4, q == 3 ? fifth : root, 92));
                    }
                    break;
            }
        }
    }

    private static void Drums(Song song, Section section, SongPlan plan, Rng rng)
    {
        const int step = Song.Ppq / 4; // sixteenth
        for (var b = 0; b < section.Bars; b++)
        {
            var start = (long)(section.StartBar + b) * Song.Bar;
            void Hit(int at16, int drum, int velocity) => song.Notes.Add(new MusicNote(Voice.Drum, start + at16 * step, step, drum, velocity));

            if (b == 0) Hit(0, Drum.Crash, 110);
            if (section.Kind == SectionKind.Outro)
            {
                if (b == 0) Hit(0, Drum.Kick, 120);
                continue;
            }
            // The last beat of a section's final bar becomes a snare roll with velocities 80, 90,
            // 100 and 110, replacing the style's pattern there. The intro has none.
            var fill = b == section.Bars - 1 && section.Kind != SectionKind.Intro;
            var full = section.Kind is SectionKind.Chorus or SectionKind.Bridge;
            var quiet = section.Kind == SectionKind.Intro && b == 0 && !plan.Ending;
            for (var i = 0; i < 16; i++)
            {
                if (fill && i >= 12)
                {
                    Hit(i, Drum.Snare, 80 + (i - 12) * 10);
                    if (i == 12) Hit(i, Drum.Kick, 100);
                    continue;
                }
                switch (song.Style)
                {
                    case Style.Pop:
                        if (i % 8 == 0) Hit(i, Drum.Kick, 105);
                        if (i % 8 == 4 && !quiet) Hit(i, Drum.Snare, 100);
                        if (i % 2 == 0) Hit(i, Drum.ClosedHat, i % 4 == 0 ? 70 : 50);
                        break;
                    case Style.Electronic:
                        if (i % 4 == 0) Hit(i, Drum.Kick, 112);
                        if (i % 8 == 4 && !quiet) Hit(i, Drum.Snare, 96);
                        if (i % 4 == 2) Hit(i, Drum.OpenHat, full ? 70 : 55);
                        else if (full && i % 2 == 1) Hit(i, Drum.ClosedHat, 40);
                        break;
                    case Style.Synthwave:
                        if (i == 0 || i == 8 || (i == 10 && full)) Hit(i, Drum.Kick, 108);
                        if (i % 8 == 4 && !quiet) Hit(i, Drum.Snare, 108);
                        Hit(i, Drum.ClosedHat, i % 4 == 0 ? 62 : 42);
                        break;
                    case Style.Rock:
                        if (i == 0 || i == 8 || (i == 6 && rng.Chance(0.5)) || (i == 10 && full)) Hit(i, Drum.Kick, 110);
                        if (i % 8 == 4 && !quiet) Hit(i, Drum.Snare, 112);
                        if (i % 2 == 0) Hit(i, full && i % 4 == 2 ? Drum.OpenHat : Drum.ClosedHat, i % 4 == 0 ? 75 : 55);
                        break;
                    default:
                        // Full sections kick on every eighth; the others on sixteenths 0, 6, 8 and
                        // 10.
                        if (full ? i % 2 == 0 : (i % 8 == 0 || i == 6 || i == 10)) Hit(i, Drum.Kick, full ? 96 : 110);
                        if (i % 8 == 4 && !quiet) Hit(i, Drum.Snare, 118);
                        if (i % 4 == 0) Hit(i, full ? Drum.Crash : Drum.ClosedHat, full ? 60 : 70);
                        else if (i % 2 == 0) Hit(i, Drum.ClosedHat, 50);
                        break;
                }
            }
        }
    }

    private static void Arpeggio(Song song, Section section)
    {
        if (section.Kind == SectionKind.Outro) return;
        const int s = Song.Ppq / 4;
        // Degrees above the chord's root, 7 being its octave. The eight steps fill half a bar, so
        // the figure plays twice per bar.
        var pattern = new[] { 0, 2, 4, 7, 4, 2, 0, 4 };
        for (var b = 0; b < section.Bars; b++)
        {
            var chord = ChordAt(section, b);
            var start = (long)(section.StartBar + b) * Song.Bar;
            for (var i = 0; i < 16; i++)
                song.Notes.Add(new MusicNote(Voice.Arp, start + i * s, s - s / 4, DegreePitch(song, chord + pattern[i % 8], 3), i % 4 == 0 ? 60 : 45));
        }
    }

    /// <summary>A two-bar melody shape: onsets and lengths in beats, and scale-degree steps.</summary>
    private sealed record Motif(List<(double Beat, double Length)> Rhythm, List<int> Contour);

    private static void Melody(Song song, Section section, SongPlan plan, Rng rng, Dictionary<SectionKind, Motif> motifs)
    {
        if (!motifs.TryGetValue(section.Kind, out var motif))
        {
            motif = MakeMotif(rng, plan.Difficulty, section.Kind);
            motifs[section.Kind] = motif;
        }
        // Drawn for every section, though only the third phrase uses it, which a 4-bar section
        // does not reach; the draw still advances the shared generator.
        var variant = MakeMotif(rng, plan.Difficulty, section.Kind);
        var octave = section.Kind == SectionKind.Chorus ? 2 : section.Kind == SectionKind.Bridge ? 2 : 1;
        var baseDegree = section.Kind == SectionKind.Chorus ? 4 : 2;

        // Phrases of two bars: A, A', B, A'' (the last one lands on the root with a long tone).
        for (var phrase = 0; phrase < section.Bars / 2; phrase++)
        {
            var shape = phrase % 4 == 2 ? variant : motif;
            var degree = baseDegree + (phrase % 4 == 1 ? 1 : 0);
            var phraseStart = (long)(section.StartBar + phrase * 2) * Song.Bar;
            var last = phrase == section.Bars / 2 - 1;
            for (var k = 0; k < shape.Rhythm.Count; k++)
            {
                var (beat, length) = shape.Rhythm[k];
                // Contour steps add up from note to note. The first step is 0, so a phrase sets
                // out from its base degree.
                degree += shape.Contour[k];
                var barInSection = phrase * 2 + (int)(beat / 4);
                var chord = ChordAt(section, barInSection);
                // Beats one and three of each bar are pulled to a chord tone; notes elsewhere keep
                // their degree and act as passing tones.
                var strong = Math.Abs(beat % 2) < 1e-9;
                var d = strong ? NearestChordTone(degree, chord) : degree;
                if (last && k == shape.Rhythm.Count - 1)
                {
                    // Chord 0 stands in for the bar's own chord, so the song section closes on the
                    // nearest tone of the tonic triad: from degree 5 that is 4, the fifth.
                    d = NearestChordTone(degree, 0);
                    length = Math.Max(length, 8 - beat - 0.5);
                }
                // Applied after the snap, so range wins over harmony: 12, a tone of chord 5,
                // becomes 11.
                d = Math.Clamp(d, -2, 11);
                // The next step starts from the note actually sounded, so the line cannot drift
                // beyond the range unheard.
                degree = d;
                var start = phraseStart + (long)Math.Round(beat * Song.Ppq);
                // The 30 ticks cut off separate repeated notes. Charter makes holds from 660 ticks
                // up, so a tone of 1.5 beats, 720 - 30 = 690, still counts as one; a much larger
                // cut would turn it into a tap.
                var ticks = (long)Math.Round(length * Song.Ppq) - Song.Ppq / 16;
                var velocity = (strong ? 100 : 86) + (section.Kind == SectionKind.Chorus ? 10 : 0);
                song.Notes.Add(new MusicNote(Voice.Lead, start, ticks, DegreePitch(song, d, octave), Math.Min(127, velocity)));
            }
        }
    }

    private static int NearestChordTone(int degree, int chord)
    {
        var best = degree;
        var bestDistance = int.MaxValue;
        // Candidates rise in pitch and only a strictly smaller distance replaces the best, so a
        // tie goes to the lower tone: degree 3 on chord 0 gives 2, not 4. The octaves tried cover
        // the clamped range plus the largest contour step.
        for (var o = -2; o <= 2; o++)
            foreach (var tone in new[] { 0, 2, 4 })
            {
                var candidate = chord + tone + 7 * o;
                var distance = Math.Abs(candidate - degree);
                if (distance < bestDistance) (best, bestDistance) = (candidate, distance);
            }
        return best;
    }

    /// <summary>Two bars of rhythm cells (denser for harder songs) with a long tone at the end, and a stepwise contour.</summary>
    private static Motif MakeMotif(Rng rng, int difficulty, SectionKind kind)
    {
        var rhythm = new List<(double, double)>();
        var beat = 0.0;
        while (beat < 6)
        {
            var roll = rng.NextDouble();
            // Raises the share of eighth pairs at the cost of quarters. In a verse at difficulty
            // 0, rolls from 0.12 to 0.57 give a quarter; in a chorus at difficulty 4, busy is 0.95
            // and that band shrinks to about 0.02.
            var busy = difficulty / 5.0 + (kind == SectionKind.Chorus ? 0.15 : 0);
            if (roll < 0.12)
            {
                beat += 1; // a rest
            }
            else if (roll < 0.12 + 0.45 * (1 - busy))
            {
                rhythm.Add((beat, 1));
                beat += 1;
            }
            else if (roll < 0.8 || beat > 4)
            {
                rhythm.Add((beat, 0.5));
                rhythm.Add((beat + 0.5, 0.5));
                beat += 1;
            }
            else
            {
                rhythm.Add((beat, 1.5));
                rhythm.Add((beat + 1.5, 0.5));
                beat += 2;
            }
        }
        // The phrase ends with a long tone of one and a half to two beats.
        rhythm.Add((6, rng.Chance(0.5) ? 2 : 1.5));

        // Needs one entry per onset, since Melody indexes both lists together. Steps of one degree
        // come 60% of the time, steps of two 30%, and leaps of +4 or -3 the remaining 10%.
        var contour = new List<int>();
        for (var i = 0; i < rhythm.Count; i++)
        {
            var r = rng.NextDouble();
            contour.Add(i == 0 ? 0 : r < 0.3 ? 1 : r < 0.6 ? -1 : r < 0.75 ? 2 : r < 0.9 ? -2 : (rng.Chance(0.5) ? 4 : -3));
        }
        return new Motif(rhythm, contour);
    }
}
