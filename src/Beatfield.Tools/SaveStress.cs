using System.Globalization;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Tools;

/// <summary>Writes the save record in a loop through the game's own services, each record derived from
/// one number, so that a reader can tell a whole record from a mixed one. Prints "wrote N" after each
/// write has returned. Used by the fault-injection test, which kills it at random moments.</summary>
public static class SaveStress
{
    public static int Run(string dataDir, int count, TextWriter output)
    {
        using var host = Boot(dataDir);
        var start = host.Engine.Scenes.Find("SaveDataSystem")!.GetComponent<SaveDataSystem>()!;
        var n = start.foundSaveData && Number(GameSystem.instance!) is { } last ? last + 1 : 0;
        output.WriteLine($"loaded {(start.foundSaveData ? (n - 1).ToString(CultureInfo.InvariantCulture) : "none")}");
        output.Flush();
        for (var i = 0; i < count; i++, n++)
        {
            Apply(UserInfoSystem.instance!, GameSystem.instance!, n);
            start.writeSaveData();
            if (start.LastWriteFailed) throw new NotWrittenException($"the save record could not be written to {dataDir}: {start.WriteProblem}");
            output.WriteLine("wrote " + n.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
        return 0;
    }

    /// <summary>A headless engine holding the save record's services, after their first frame.</summary>
    public static HeadlessHost Boot(string dataDir)
    {
        var host = new HeadlessHost(Path.Combine(dataDir, "no-content"), dataDir, rethrowErrors: false);
        EncDec.Configure(host.Engine, ToolCipher.Settings);
        host.Engine.Scenes.Register("boot", s =>
        {
            s.CreateObject("EncDec").AddComponent<EncDec>();
            s.CreateObject("PlayerMessages").AddComponent<PlayerMessages>();
            s.CreateObject("GameSystem").AddComponent<GameSystem>();
            s.CreateObject("UserInfoSystem").AddComponent<UserInfoSystem>();
            s.CreateObject("SaveDataSystem").AddComponent<SaveDataSystem>();
        });
        host.Engine.Scenes.LoadScene("boot");
        host.RunFrame();
        return host;
    }

    /// <summary>Sets every saved value from one number.</summary>
    public static void Apply(UserInfoSystem user, GameSystem game, int n)
    {
        user.UserName = n % 2 == 0 ? "01" : "02";
        user.highSpeed = 1f + n % 31 / 10f;
        user.TimingDiffJudgeMs = n % 201 - 100;
        user.NotesSize = n % 3;
        user.Brightness = n % 101;
        user.systemBGMVolume = (n * 7) % 101;
        user.systemSEVolume = (n * 13) % 101;
        game.CurrentMcode = "n" + n.ToString(CultureInfo.InvariantCulture);
        game.CurrentDifficulty = (GameSystem.Difficulty)(n % 3);
        user.UserResultList.Clear();
        for (var i = 0; i < n % 7 + 1; i++)
        {
            var solt = 100 + (n * 31 + i) % 99000;
            user.UserResultList.Add(new UserInfoSystem.Result("m" + i, (uint)(i % 3), i % 5, solt + n % 100001, solt, (uint)(n + i),
                $"2024/01/{i % 28 + 1:00} 00:00:{n % 60:00}", (uint)(n + 1), (n + i) % 2 == 0, (n + i) % 3 == 0));
        }
        user.UserMissionList.Clear();
        for (var i = 0; i < n % 5 + 1; i++)
            user.UserMissionList.Add(new UserInfoSystem.Mission((uint)(101 + i), (n + i) % 2 == 0, (n + i) % 4 == 0));
    }

    /// <summary>The number a loaded state was written from, or null when it is no stress record.</summary>
    public static int? Number(GameSystem game) =>
        game.CurrentMcode.StartsWith('n') && int.TryParse(game.CurrentMcode.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Everything the record restores, as one text: two states are equal when their texts are.</summary>
    public static string Describe(UserInfoSystem u, GameSystem g) => string.Join("|",
        u.UserName, u.highSpeed.ToString("R", CultureInfo.InvariantCulture), u.TimingDiffJudgeMs, u.NotesSize, u.Brightness, u.systemBGMVolume, u.systemSEVolume,
        g.CurrentMcode, (int)g.CurrentDifficulty,
        string.Join(";", u.UserResultList.Select(r => $"{r.Mcode},{r.Difficulty},{r.ClearRank},{r.Score},{r.ScoreSolt},{r.MaxCombo},{r.PlayCount},{r.Modified},{r.Fullcombo},{r.DeadMode}")),
        string.Join(";", u.UserMissionList.Select(m => $"{m.missionId},{m.isCleared},{m.isChecked}")));
}
