namespace SongForge;

public enum ChartTrack
{
    Creep,
    Boss,
}

/// <summary>One note of the chart file, in ticks.</summary>
public sealed record ChartNote(ChartTrack Track, long Start, long Length, int Number, int Velocity);

/// <summary>The chart labels, as MIDI note numbers.</summary>
public static class Label
{
    /// <summary>Playable lanes 0..5 ("F8", "E8", "D8#", "D8", "C8#", "C8").</summary>
    public static readonly int[] Lanes = { 101, 100, 99, 98, 97, 96 };

    public const int RotateShort = 102; // "F8#", written as a sixteenth
    public const int RotateLong = 95; // "B7", written longer
    public const int BossAppear = 103; // "G8" on the boss track
    public const int Attack = 104; // "G8#" on the boss track
    public const int Mood = 105; // "A8"
    public const int Boom = 107; // "B8"

    public const int Normal = 90;
    public const int Strong = 112;
}

/// <summary>The song table's target flags that decide which kinds each track may hold.</summary>
public sealed record Targets(bool StrongCreep, bool NormalCreep, bool StrongBullet, bool NormalBullet)
{
    public static readonly Targets All = new(true, true, true, true);
}

/// <summary>
/// Builds a chart from the song's own notes: taps on the melody's onsets and on the kick and snare beats, holds on the
/// melody's long tones, strong taps on accents, rotate signals at choruses and the bridge, colour changes at a third, two
/// thirds and the end, bombs in the boss part, the boss's arrival at the first chorus and attack signals on single boss
/// notes, all within the difficulty's density limits.
/// </summary>
public static class Charter
{
    private const long Tap = Song.Ppq / 8; // well below an eighth: a tap

    private sealed record Limits(long Grid, double MinGap, int PerSecond, double HoldBeats, double AttackGap);

    private static Limits For(int difficulty) => difficulty switch
    {
        <= 0 => new Limits(Song.Ppq, 0.55, 2, 1.5, 4.0),
        1 => new Limits(Song.Ppq / 2, 0.32, 3, 1.5, 3.5),
        2 => new Limits(Song.Ppq / 2, 0.22, 4, 1.5, 3.0),
        3 => new Limits(Song.Ppq / 2, 0.18, 5, 1.5, 2.5),
        _ => new Limits(Song.Ppq / 4, 0.12, 6, 1.5, 2.5),
    };

    private sealed class Pick
    {
        public required long Tick;
        public long Length = Tap;
        public int Lane;
        public bool Hold;
        public bool Strong;
        public bool Melody;
        public ChartTrack Track = ChartTrack.Creep;
    }

    public static List<ChartNote> Build(Song song, int difficulty, Targets targets, bool ending, Rng rng)
    {
        var limits = For(difficulty);
        var chart = new List<ChartNote>();
        var signalTicks = new List<long>();

        // ---- signals at fixed places ----
        var musical = song.Sections.Where(s => s.Kind is not SectionKind.Intro and not SectionKind.Outro).ToList();
        var outro = song.Sections[^1];
        long bossTick = -1;
        if (!ending)
        {
            var total = song.Bars;
            var starts = musical.Skip(1).Select(s => s.StartBar).ToList();
            int Nearest(double bar) => starts.OrderBy(b => Math.Abs(b - bar)).ThenBy(b => b).First();
            var moods = new SortedSet<long>
            {
                (long)Nearest(total / 3.0) * Song.Bar,
                (long)Nearest(total * 2 / 3.0) * Song.Bar,
                (long)outro.StartBar * Song.Bar,
            };
            if (moods.Count < 3) moods.Add((long)(outro.StartBar - 1) * Song.Bar);
            foreach (var tick in moods)
            {
                chart.Add(new ChartNote(ChartTrack.Creep, tick, Tap, Label.Mood, Label.Normal));
                signalTicks.Add(tick);
            }

            var firstChorus = musical.First(s => s.Kind == SectionKind.Chorus);
            bossTick = (long)firstChorus.StartBar * Song.Bar;
            chart.Add(new ChartNote(ChartTrack.Boss, bossTick, Tap, Label.BossAppear, Label.Normal));
            signalTicks.Add(bossTick);

            foreach (var chorus in musical.Where(s => s.Kind == SectionKind.Chorus))
            {
                var tick = (long)chorus.StartBar * Song.Bar;
                chart.Add(new ChartNote(ChartTrack.Creep, tick, Tap, Label.RotateShort, Label.Normal));
                signalTicks.Add(tick);
            }
            var turn = musical.FirstOrDefault(s => s.Kind == SectionKind.Bridge) ?? musical.Where(s => s.Kind == SectionKind.Verse).Skip(1).FirstOrDefault();
            if (turn is not null)
            {
                var tick = (long)turn.StartBar * Song.Bar;
                chart.Add(new ChartNote(ChartTrack.Creep, tick, Song.Ppq * 2, Label.RotateLong, Label.Normal));
                signalTicks.Add(tick);
            }
        }
        else
        {
            bossTick = 0; // the boss is already there when an ending starts
        }

        // ---- playable notes from the music ----
        var picks = new List<Pick>();
        var taken = new List<double>(); // seconds of every chart note so far, for the density window
        taken.AddRange(signalTicks.Select(song.Seconds));
        var blockedUntil = new long[2]; // per side, the tick a hold ends (plus a breath)
        var lastSide = 1;
        var lastTick = long.MinValue / 2;
        var bossStart = bossTick + (ending ? Song.Ppq * 2 : Song.Bar * 2);

        var lead = song.Voice(Voice.Lead).ToList();
        var drums = song.Voice(Voice.Drum).Where(d => d.Pitch is Drum.Kick or Drum.Snare).ToList();
        var candidates = lead.Select(n => (n.Start, Melody: (MusicNote?)n, Drum: (MusicNote?)null))
            .Concat(drums.Select(d => (d.Start, Melody: (MusicNote?)null, Drum: (MusicNote?)d)))
            .GroupBy(c => c.Start)
            .OrderBy(g => g.Key);

        foreach (var group in candidates)
        {
            var tick = group.Key;
            var section = song.SectionAt(tick);
            if (section.Kind == SectionKind.Outro) continue;
            if (tick % limits.Grid != 0) continue;
            var seconds = song.Seconds(tick);
            if (seconds - song.Seconds(lastTick) < limits.MinGap - 1e-9) continue;
            if (CountInWindow(taken, seconds) >= limits.PerSecond) continue;

            var melody = group.Select(c => c.Melody).FirstOrDefault(m => m is not null);
            var drum = group.Select(c => c.Drum).Where(d => d is not null).OrderBy(d => d!.Pitch == Drum.Snare ? 0 : 1).FirstOrDefault();
            var barStart = tick % Song.Bar == 0;
            var beat = tick % Song.Ppq == 0;

            Pick? pick = null;
            if (melody is not null && section.Kind != SectionKind.Intro)
            {
                var lane = LaneOfPitch(song, section, melody.Pitch);
                var side = lane < 3 ? 0 : 1;
                if (blockedUntil[side] > tick)
                {
                    lane = 5 - lane;
                    side = 1 - side;
                }
                if (blockedUntil[side] <= tick)
                {
                    pick = new Pick { Tick = tick, Lane = lane, Melody = true };
                    if (melody.Length >= limits.HoldBeats * Song.Ppq - Song.Ppq / 8)
                    {
                        pick.Hold = true;
                        pick.Length = melody.Length;
                        blockedUntil[side] = tick + melody.Length + Song.Ppq / 2;
                    }
                }
            }
            if (pick is null && drum is not null && beat && (difficulty > 0 || tick % (Song.Ppq * 2) == 0 || section.Kind != SectionKind.Intro))
            {
                var side = 1 - lastSide;
                if (blockedUntil[side] > tick) side = 1 - side;
                if (blockedUntil[side] <= tick)
                {
                    var inner = drum.Pitch == Drum.Snare ? 2 : 1;
                    var lane = barStart && rng.Chance(0.5) ? 0 : inner;
                    pick = new Pick { Tick = tick, Lane = side == 0 ? lane : 5 - lane };
                }
            }
            if (pick is null) continue;

            // Accents: the first beat of a section, and the backbeat of a chorus in the harder songs.
            var sectionStart = tick == (long)section.StartBar * Song.Bar;
            var backbeat = section.Kind == SectionKind.Chorus && difficulty >= 3 && drum?.Pitch == Drum.Snare && !pick.Melody;
            pick.Strong = !pick.Hold && (sectionStart || backbeat || (melody is not null && melody.Velocity >= 118 && difficulty >= 2));

            // After the boss has arrived, the melody of choruses and the bridge comes from the boss.
            if (tick >= bossStart && pick.Melody && section.Kind is SectionKind.Chorus or SectionKind.Bridge)
                pick.Track = ChartTrack.Boss;

            if (!Allowed(pick, targets)) continue;
            picks.Add(pick);
            taken.Add(seconds);
            lastTick = tick;
            lastSide = pick.Lane < 3 ? 0 : 1;
        }

        foreach (var pick in picks)
            chart.Add(new ChartNote(pick.Track, pick.Tick, pick.Length, Label.Lanes[pick.Lane], pick.Strong ? Label.Strong : Label.Normal));

        // ---- attack signals: single boss taps, well apart ----
        var lastAttack = double.NegativeInfinity;
        var bossTaps = picks.Where(p => p.Track == ChartTrack.Boss && !p.Hold).ToList();
        var occupied = new HashSet<long>(chart.Where(c => c.Track == ChartTrack.Boss).GroupBy(c => c.Start).Where(g => g.Count() > 1).Select(g => g.Key));
        foreach (var tap in bossTaps)
        {
            var seconds = song.Seconds(tap.Tick);
            if (seconds - lastAttack < limits.AttackGap) continue;
            if (seconds - song.Seconds(bossTick) < 2.5) continue;
            if (occupied.Contains(tap.Tick)) continue;
            if (tap.Tick % Song.Ppq != 0) continue; // on a beat
            chart.Add(new ChartNote(ChartTrack.Boss, tap.Tick, Tap, Label.Attack, Label.Normal));
            lastAttack = seconds;
        }

        // ---- bombs in the boss part, on free off-beats ----
        if (!ending)
        {
            var starts = new HashSet<long>(chart.Select(c => c.Start));
            var booms = 0;
            var lastBoomBar = int.MinValue / 2;
            var firstBar = (int)(bossStart / Song.Bar) + 1;
            for (var bar = firstBar; bar < song.Bars && booms < 3; bar++)
            {
                if (bar - lastBoomBar < 8) continue;
                foreach (var beats in new[] { 3.5, 1.5, 2.5, 3.0, 1.0 })
                {
                    var tick = (long)bar * Song.Bar + (long)(beats * Song.Ppq);
                    var seconds = song.Seconds(tick);
                    if (song.SectionAt(tick).Kind == SectionKind.Outro) break;
                    if (starts.Any(s => Math.Abs(song.Seconds(s) - seconds) < Math.Min(limits.MinGap, 0.25))) continue;
                    if (CountInWindow(taken, seconds) >= Math.Min(6, limits.PerSecond + 1)) continue;
                    chart.Add(new ChartNote(ChartTrack.Creep, tick, Tap, Label.Boom, Label.Normal));
                    starts.Add(tick);
                    taken.Add(seconds);
                    booms++;
                    lastBoomBar = bar;
                    break;
                }
            }
        }

        chart.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Number.CompareTo(b.Number));
        return chart;
    }

    private static bool Allowed(Pick pick, Targets targets)
    {
        if (pick.Track == ChartTrack.Boss)
        {
            if (!targets.NormalBullet)
            {
                if (pick.Hold || !targets.StrongBullet) return false;
                pick.Strong = true;
            }
            if (pick.Strong && !targets.StrongBullet) pick.Strong = false;
            return true;
        }
        if (pick.Strong && !targets.StrongCreep) pick.Strong = false;
        return targets.NormalCreep || pick.Strong;
    }

    /// <summary>Chart notes in the second that ends at <paramref name="seconds"/> (or starts there).</summary>
    private static int CountInWindow(List<double> taken, double seconds)
    {
        var before = 0;
        var after = 0;
        foreach (var t in taken)
        {
            if (t > seconds - 1.0 && t <= seconds) before++;
            if (t >= seconds && t < seconds + 1.0) after++;
        }
        return Math.Max(before, after);
    }

    /// <summary>Low notes to the left lanes, high notes to the right, over the section's melodic range.</summary>
    private static int LaneOfPitch(Song song, Section section, int pitch)
    {
        var start = (long)section.StartBar * Song.Bar;
        var end = start + (long)section.Bars * Song.Bar;
        var pitches = song.Voice(Voice.Lead).Where(n => n.Start >= start && n.Start < end).Select(n => n.Pitch).ToList();
        var low = pitches.Min();
        var high = pitches.Max();
        if (high == low) return 3;
        return (int)Math.Clamp(Math.Round((pitch - low) * 5.0 / (high - low)), 0, 5);
    }

    /// <summary>The most chart notes in any one second (the attack signals are not chart notes once read).</summary>
    public static int PeakPerSecond(Song song, List<ChartNote> chart)
    {
        var times = chart.Where(c => c.Number != Label.Attack).Select(c => song.Seconds(c.Start)).OrderBy(t => t).ToList();
        var peak = 0;
        var j = 0;
        for (var i = 0; i < times.Count; i++)
        {
            while (times[i] - times[j] >= 1.0) j++;
            peak = Math.Max(peak, i - j + 1);
        }
        return peak;
    }
}
