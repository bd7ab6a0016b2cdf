using Beatfield.Game.engine;

namespace Beatfield.Game.records;

/// <summary>How a play came out, as the tools' JSON line reports it. <see cref="Frames"/> counts the
/// play's own frames, from the first frame of the play scene to its end.</summary>
public sealed record ReplayOutcome
{
    public bool Finished { get; init; }
    public bool GameOver { get; init; }
    public int Score { get; init; }
    public string Rank { get; init; } = "-";
    public int Perfect { get; init; }
    public int Great { get; init; }
    public int Good { get; init; }
    public int Fast { get; init; }
    public int Slow { get; init; }
    public int Miss { get; init; }
    public uint MaxCombo { get; init; }
    public bool FullCombo { get; init; }

    /// <summary>The two-at-once assist hit a note for the player (the result's mark).</summary>
    public bool Assisted { get; init; }

    public long Frames { get; init; }
    public double Seconds { get; init; }

    // the player's records as they stood after the play: kept, never judged again
    public uint? PlayCount { get; init; }
    public int? BestScore { get; init; }
    public IReadOnlyList<uint> MissionsCleared { get; init; } = Array.Empty<uint>();

    /// <summary>The same judgement: everything but the records' fields.</summary>
    public bool SameJudgement(ReplayOutcome other) =>
        Finished == other.Finished && GameOver == other.GameOver && Score == other.Score && Rank == other.Rank &&
        Perfect == other.Perfect && Great == other.Great && Good == other.Good && Fast == other.Fast &&
        Slow == other.Slow && Miss == other.Miss && MaxCombo == other.MaxCombo && FullCombo == other.FullCombo &&
        Assisted == other.Assisted && Frames == other.Frames && Seconds.Equals(other.Seconds);

    /// <summary>The fields whose judgement differs, as "name stored X, now Y".</summary>
    public IEnumerable<string> JudgementDifferences(ReplayOutcome now)
    {
        if (Finished != now.Finished) yield return $"finished stored {Finished}, now {now.Finished}";
        if (GameOver != now.GameOver) yield return $"gameOver stored {GameOver}, now {now.GameOver}";
        if (Score != now.Score) yield return $"score stored {Score}, now {now.Score}";
        if (Rank != now.Rank) yield return $"rank stored {Rank}, now {now.Rank}";
        if (Perfect != now.Perfect) yield return $"perfect stored {Perfect}, now {now.Perfect}";
        if (Great != now.Great) yield return $"great stored {Great}, now {now.Great}";
        if (Good != now.Good) yield return $"good stored {Good}, now {now.Good}";
        if (Fast != now.Fast) yield return $"fast stored {Fast}, now {now.Fast}";
        if (Slow != now.Slow) yield return $"slow stored {Slow}, now {now.Slow}";
        if (Miss != now.Miss) yield return $"miss stored {Miss}, now {now.Miss}";
        if (MaxCombo != now.MaxCombo) yield return $"maxCombo stored {MaxCombo}, now {now.MaxCombo}";
        if (FullCombo != now.FullCombo) yield return $"fullCombo stored {FullCombo}, now {now.FullCombo}";
        if (Assisted != now.Assisted) yield return $"assisted stored {Assisted}, now {now.Assisted}";
        if (Frames != now.Frames) yield return $"frames stored {Frames}, now {now.Frames}";
        if (!Seconds.Equals(now.Seconds)) yield return $"seconds stored {Seconds}, now {now.Seconds}";
    }
}

/// <summary>One kept play: what was played with which settings, against which chart, how it came out,
/// and every frame's input (the fingers, the song position, the song's and the pause's state).</summary>
public sealed class Replay
{
    public required string Song { get; init; }
    public byte Difficulty { get; init; }
    public byte Gauge { get; init; }
    public bool AutoPlay { get; init; }

    /// <summary>The play aids that judge: the two-at-once assist for the mouse and keys, the count-in on resume.</summary>
    public bool TwoAtOnce { get; init; }
    public bool ResumeCountIn { get; init; }

    public float HighSpeed { get; init; }
    public int NotesSize { get; init; }
    public int TimingDiffJudgeMs { get; init; }

    /// <summary>SHA-256 of the chart's text as the play read it.</summary>
    public required byte[] ChartHash { get; init; }

    /// <summary>The local date and time the play ended ("yyyy/MM/dd HH:mm:ss").</summary>
    public string Recorded { get; init; } = "";

    public required ReplayOutcome Outcome { get; init; }

    public required IReadOnlyList<TapeFrame> Frames { get; init; }
    public required IReadOnlyList<TapeFinger> Fingers { get; init; }

    /// <summary>The score that ranks this replay among the kept ones of its chart; auto play never ranks.</summary>
    public bool CanBeBest => !AutoPlay;

    public static byte[] HashChart(string chartText) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(chartText));

    /// <summary>The same hash of the text decoded from <paramref name="plain"/>, taken from the bytes
    /// themselves when they are valid UTF-8 (they are then the text's encoding exactly).</summary>
    public static byte[] HashChart(byte[] plain, string decoded) => HashChart(plain, () => decoded);

    /// <summary>The same, asking for the text only when the bytes are not valid UTF-8.</summary>
    public static byte[] HashChart(byte[] plain, Func<string> decoded) =>
        System.Text.Unicode.Utf8.IsValid(plain) ? System.Security.Cryptography.SHA256.HashData(plain) : HashChart(decoded());

    public string ChartHashHex => Convert.ToHexString(ChartHash).ToLowerInvariant();
}
