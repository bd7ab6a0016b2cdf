using Beatfield.Game.engine;
using Beatfield.Game.services;

namespace Beatfield.Tests.Support;

/// <summary>A throw-away content folder with songs made of silence and charts written by the test.</summary>
public sealed class TestContent : IDisposable
{
    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "beatfield-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataDirectory = Path.Combine(Root, "data");
        ContentDirectory = Path.Combine(Root, "content");
        Directory.CreateDirectory(DataDirectory);
        Directory.CreateDirectory(Path.Combine(ContentDirectory, "Music"));
    }

    public string Root { get; }
    public string ContentDirectory { get; }
    public string DataDirectory { get; }

    /// <summary>A song of silence of the given length (a small WAV).</summary>
    public TestContent Song(string code, double seconds, int sampleRate = 2000)
    {
        var dir = Path.Combine(ContentDirectory, "Music", code);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, code + ".wav"), Wav(seconds, sampleRate));
        return this;
    }

    public TestContent Chart(string code, int difficulty, uSequence seq) => ChartText(code, difficulty, DataCipher.Default.Encrypt(ChartJson.Write(seq)));

    public TestContent ChartText(string code, int difficulty, string fileText)
    {
        var dir = Path.Combine(ContentDirectory, "Music", code);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, $"Enc_{code}_{difficulty}.seq"), fileText);
        return this;
    }

    /// <summary>A WAV file of silence.</summary>
    public static byte[] Wav(double seconds, int sampleRate) =>
        Beatfield.Tools.Content.Sounds.Wav.Encode(new float[(int)(seconds * sampleRate)], sampleRate);

    /// <summary>A chart at a constant tempo with taps at the given ticks (tm computed from the tempo).</summary>
    public static uSequence Taps(float bpm, params uint[] ticks)
    {
        var seq = new uSequence();
        seq.defaultinfo.bpm = bpm;
        seq.defaultinfo.notes = (uint)ticks.Length;
        foreach (var tg in ticks)
        {
            var note = new uSequence.NoteInfo { tg = tg, type = (uint)uSequence.NOTE_TYPE.TAP, pos = new uSequence.Point(4, 3) };
            seq.noteinfo.Add(note);
        }
        foreach (var n in seq.noteinfo) n.tm = ChartTiming.ConvertTimingToTime(seq, n.tg);
        return seq;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
