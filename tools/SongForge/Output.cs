using System.Diagnostics;
using NAudio.Midi;

namespace SongForge;

/// <summary>Writes the chart as a MIDI file, the audio as WAV, and encodes MP3 with lame.</summary>
public static class Output
{
    /// <summary>
    /// Samples an MP3 encode and decode add in front of the audio (lame's 576 plus the decoder's 529). Without the
    /// encoder's gapless tag no player removes them, so the tool drops them from the rendered audio instead, and the
    /// decoded song starts exactly on the chart's time 0.
    /// </summary>
    public const int CodecDelay = 1105;

    /// <summary>Microseconds per quarter note as written in the file; the synthesizer uses the same rounded tempo.</summary>
    public static int Tempo(double bpm) => (int)Math.Round(60_000_000.0 / bpm);

    public static void WriteChart(string path, Song song, IEnumerable<ChartNote> chart)
    {
        var events = new MidiEventCollection(1, Song.Ppq);
        var conductor = events.AddTrack();
        conductor.Add(new TextEvent(song.Name, MetaEventType.SequenceTrackName, 0));
        conductor.Add(new TempoEvent(Tempo(song.Bpm), 0));
        conductor.Add(new TimeSignatureEvent(0, 4, 2, 24, 8));
        var creep = events.AddTrack();
        creep.Add(new TextEvent("creep", MetaEventType.SequenceTrackName, 0));
        var boss = events.AddTrack();
        boss.Add(new TextEvent("boss", MetaEventType.SequenceTrackName, 0));
        foreach (var note in chart)
        {
            var track = note.Track == ChartTrack.Creep ? creep : boss;
            var on = new NoteOnEvent(note.Start, 1, note.Number, note.Velocity, (int)note.Length);
            track.Add(on);
            track.Add(on.OffEvent!);
        }
        events.PrepareForExport();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        MidiFile.Export(path, events);
    }

    public static void WriteWav(string path, float[] samples, int rate)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        var bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    /// <summary>Encodes mono constant-bit-rate MP3 without the informational tag frame.</summary>
    public static void EncodeMp3(float[] samples, string mp3Path, int kbps, string workFolder)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(mp3Path)!);
        var trimmed = samples.Length > CodecDelay ? samples[CodecDelay..] : samples;
        var wav = Path.Combine(workFolder, Path.GetFileNameWithoutExtension(mp3Path) + ".wav");
        WriteWav(wav, trimmed, Synth.Rate);
        var info = new ProcessStartInfo("lame")
        {
            ArgumentList = { "--quiet", "-t", "-m", "m", "-b", kbps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--cbr", wav, mp3Path },
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException("lame could not be started.");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("lame failed (" + process.ExitCode + "): " + error);
        File.Delete(wav);
    }

    /// <summary>A clip of the song with a short fade in and a longer fade out.</summary>
    public static float[] Clip(float[] samples, double fromSeconds, double seconds)
    {
        var from = Math.Clamp((int)(fromSeconds * Synth.Rate), 0, samples.Length);
        var length = Math.Min((int)(seconds * Synth.Rate), samples.Length - from);
        var clip = new float[length];
        var fadeIn = (int)(0.3 * Synth.Rate);
        var fadeOut = (int)(2.0 * Synth.Rate);
        for (var i = 0; i < length; i++)
        {
            var gain = 1.0;
            if (i < fadeIn) gain = (double)i / fadeIn;
            if (i > length - fadeOut) gain = Math.Min(gain, (double)(length - i) / fadeOut);
            clip[i] = (float)(samples[from + i] * gain);
        }
        return clip;
    }
}
