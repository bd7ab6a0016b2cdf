/*
 * Collects content problems in one list instead of stopping at the first, so a single run shows as
 * much as it can. The music, mission and text lists are read first because later checks compare
 * them with one another. A list that fails to read is reported and replaced by an empty one.
 * Charts come last and are found by walking the Music folder, so those of unlisted songs are
 * checked too. Legal but doubtful findings go to the separate warnings list.
 */
using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Tools;

/// <summary>Checks a content folder as the game will read it: every data file decrypts and binds, every
/// listed song has its audio, preview, charts and pictures, every mission and text refers to songs that
/// exist and every mission has a notice text, and every chart passes <see cref="ChartCheck"/>.
/// Each problem names its file (relative to the folder) and, for charts, the note and field.</summary>
public static class ContentValidator
{
    private static readonly string[] SoundExtensions = { ".ogg", ".wav" };

    /// <param name="warnings">Receives what is legal but likely a mistake (the game plays on with it).</param>
    public static List<string> Validate(string contentDir, List<string>? warnings = null)
    {
        var problems = new List<string>();
        warnings ??= new List<string>();
        var cipher = ToolCipher.Create();
        var assets = new AssetStore(contentDir);
        var root = assets.AssetDirectory;
        // Forward slashes give the same message on every platform.
        string Rel(string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

        // Returns null after recording the error, which the callers turn into an empty list. root
        // and relative are joined as plain strings, so the separator must be part of one of them.
        T? Read<T>(string relative, Func<System.Text.Json.Nodes.JsonNode?, T> bind) where T : class
        {
            var log = new CollectingLog();
            var outcome = ContentListReader.Read(root + relative, log, bind, () => null!, cipher);
            if (outcome.Error is not null) problems.Add($"{relative.TrimStart('/')}: {outcome.Error}");
            return outcome.Error is null ? outcome.List : null;
        }

        var music = Read(MusicInfoSystem.ListPath, uMusicInfo.Bind) ?? new uMusicInfo();
        var missions = Read(MissionSystem.ListPath, uMission.Bind) ?? new uMission();
        var texts = Read(PopupTextSystem.ListPath, uPopupText.Bind) ?? new uPopupText();
        // Valid codes only, compared with case. If the music list could not be read this set is
        // empty, and each mission that names a song is then reported below as a follow-on problem.
        var codes = new HashSet<string>(music.MusicInfoList.Select(m => m.MCode).Where(SongCode.IsValid), StringComparer.Ordinal);

        const string musicFile = "Music/Enc_MusicList.json";
        for (var i = 0; i < music.MusicInfoList.Count; i++)
        {
            var m = music.MusicInfoList[i];
            var at = $"{musicFile}: MusicInfoList[{i}]";
            if (!SongCode.IsValid(m.MCode))
            {
                problems.Add($"{at}.MCode \"{SongCode.Show(m.MCode)}\" is not a song code ({SongCode.Rule}): the game leaves the entry out");
                // Skips the remaining checks, which would build file names from the bad code.
                continue;
            }
            // FindIndex returns the first match, so only later copies are reported: with the same
            // code at 0 and 4, entry 4 is named.
            if (music.MusicInfoList.FindIndex(x => x.MCode == m.MCode) != i) problems.Add($"{at}.MCode \"{m.MCode}\" is listed twice");
            if (assets.FindFile(AssetNames.SongAudio(m.MCode), SoundExtensions) is null) problems.Add($"{at}: no audio {AssetNames.SongAudio(m.MCode)}.ogg or .wav");
            if (assets.FindFile(AssetNames.SongPreview(m.MCode), SoundExtensions) is null) problems.Add($"{at}: no preview {AssetNames.SongPreview(m.MCode)}.ogg or .wav");
            foreach (var picture in AssetNames.SongPictures(m.MCode))
                if (!assets.PictureExists(picture)) problems.Add($"{at}: no picture {picture}.png");
            // A song needs all three charts, numbered 0 to 2. Resolve may give no path, and a path
            // may have no file; both count as missing.
            for (var d = 0; d < 3; d++)
                if (assets.Resolve($"Music/{m.MCode}/Enc_{m.MCode}_{d}.seq") is not { } chart || !File.Exists(chart))
                    problems.Add($"{at}: no chart Music/{m.MCode}/Enc_{m.MCode}_{d}.seq");
            if (!(m.IngameVolume > 0) || !(m.PreviewVolume > 0)) problems.Add($"{at}: IngameVolume and PreviewVolume must be positive percentages");
        }

        const string missionFile = "DataList/Enc_MissionList.json";
        for (var i = 0; i < missions.MissionList.Count; i++)
        {
            var m = missions.MissionList[i];
            var at = $"{missionFile}: MissionList[{i}] (mission {m.MissionId})";
            var first = missions.MissionList.FindIndex(x => x.MissionId == m.MissionId);
            // Only a warning, since the game still runs, but the later entry has no effect.
            if (first != i) warnings.Add($"{at}: the id is listed twice; the game judges only MissionList[{first}]");
            // "-" stands for no particular song and is let through here; unlock missions are held
            // to a real one below.
            if (m.Mcode != "-" && !codes.Contains(m.Mcode)) problems.Add($"{at}.Mcode \"{m.Mcode}\" is not in the music list");
            if (m.Type is not (MissionSystem.TYPE_CLEAR or MissionSystem.TYPE_COUNT)) problems.Add($"{at}.Type \"{m.Type}\" is neither CLEAR nor COUNT");
            if (m.Difficulty is < -1 or > 2) problems.Add($"{at}.Difficulty {m.Difficulty} is not -1, 0, 1 or 2");
            // A negative rank means the grade string was not recognised.
            if (m.Grade != "-" && UserInfoSystem.getClearRankForRankString(m.Grade) < 0) problems.Add($"{at}.Grade \"{m.Grade}\" is not S, A, B, C, F or -");
            // Several missions can share one notice, so the text is looked up by group: mission
            // 203 needs the text with id 200.
            var group = NoticeGroup(m.MissionId);
            if (!texts.TextList.Exists(t => t.MissionId == group)) problems.Add($"{at}: no notice text with MissionId {group}");
            if (m.MissionId is >= 200 and <= 399 && m.Mcode == "-") problems.Add($"{at}: an unlock mission needs a song");
        }
        // The position matters as well as the id; the count is tested first so that a short list
        // is reported instead of throwing.
        if (missions.MissionList.Count < 3 || missions.MissionList[2].MissionId != MissionSystem.REVERSE_GAUGE_MISSION_ID)
            problems.Add($"{missionFile}: mission {MissionSystem.REVERSE_GAUGE_MISSION_ID} must be the third entry (the menu opens the reverse gauge through it)");

        const string textFile = "DataList/Enc_TextList.json";
        foreach (var fixedId in new[] { PopupTextSystem.HOW_TO_PLAY_ID, PopupTextSystem.LOCKED_MASTER_ID, PopupTextSystem.TERMS_ID, PopupTextSystem.LICENCES_ID })
            if (!texts.TextList.Exists(t => t.MissionId == fixedId)) problems.Add($"{textFile}: no text with MissionId {fixedId}");
        for (var i = 0; i < texts.TextList.Count; i++)
        {
            var t = texts.TextList[i];
            var at = $"{textFile}: TextList[{i}] (text {t.TextId})";
            if (t.MissionId == PopupTextSystem.HOW_TO_PLAY_ID && !assets.PictureExists("Common/" + t.Ext)) problems.Add($"{at}.Ext: no picture Common/{t.Ext}.png");
            // MissionId 0 marks a gallery text, whose Title holds a song code rather than a
            // heading.
            if (t.MissionId == 0 && !codes.Contains(t.Title)) problems.Add($"{at}.Title \"{t.Title}\": a gallery text must name a song of the music list");
            // Three separators give four pieces: heading, description, first link, second link. A
            // missing or extra marker changes the count.
            if (t.MissionId == 0 && t.Text.Split(new[] { "[spl]\n", "\n[lnk]" }, StringSplitOptions.None).Length != 4)
                problems.Add($"{at}.Text: a gallery text is a heading, \"[spl]\\n\", a description and two \"\\n[lnk]\" links");
        }
        // The reverse of the Title check above: there each gallery text needs a song, here each
        // song needs a gallery text.
        foreach (var code in codes)
            if (!texts.TextList.Exists(t => t.MissionId == 0 && t.Title == code)) problems.Add($"{textFile}: no gallery text for song \"{code}\"");

        foreach (var picture in AssetNames.CommonPictures)
            if (!assets.PictureExists(picture)) problems.Add($"no picture {picture}.png");
        foreach (var sound in AssetNames.MusicLoops.Concat(AssetNames.SoundEffects))
            if (assets.FindFile(sound, SoundExtensions) is null) problems.Add($"no sound {sound}.ogg or .wav");

        var musicDir = Path.Combine(root, "Music");
        // Enumerating a missing folder would throw; charts of listed songs have already been
        // reported missing by then.
        if (Directory.Exists(musicDir))
        {
            // Ordinal order keeps the report the same from run to run, whatever order the file
            // system returns.
            foreach (var chart in Directory.EnumerateFiles(musicDir, "*.seq", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var read = DataFile.Read(chart, new CollectingLog(), text => ContentListReader.QuietDecrypt(cipher, text));
                // Also catches a null document, for which the reader's own error is shown if there
                // is one.
                if (read.Document is not System.Text.Json.Nodes.JsonObject doc)
                {
                    problems.Add($"{Rel(chart)}: {read.Error ?? "the document is not a JSON object"}");
                    continue;
                }
                uSequence seq;
                // A chart that does not bind costs only its own checks, and the loop goes on. Only
                // FormatException is expected here; others leave Validate.
                try
                {
                    seq = ChartJson.Bind(doc);
                }
                catch (FormatException e)
                {
                    problems.Add($"{Rel(chart)}: {e.Message}");
                    continue;
                }
                foreach (var p in ChartCheck.Problems(seq, SongMs(assets, chart))) problems.Add($"{Rel(chart)}: {p}");
            }
        }
        return problems;
    }

    /// <summary>The length in ms of the song a chart file belongs to (Music/CODE/...), when it can be read.</summary>
    private static double? SongMs(AssetStore assets, string chartPath)
    {
        // The folder directly above the chart is taken as the song code.
        var code = Path.GetFileName(Path.GetDirectoryName(chartPath));
        // Without a length the chart is still checked, as null is passed on to ChartCheck.
        if (!SongCode.IsValid(code) || assets.FindFile(AssetNames.SongAudio(code!), SoundExtensions) is not { } audio) return null;
        try
        {
            // Seconds to milliseconds: 61.5 becomes 61500.
            return AudioFileInfo.ReadLength(File.ReadAllBytes(audio)) * 1000.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The notice text group of a mission id: ids beginning with 1 have their own text, others
    /// share the text of their first digit followed by "00".</summary>
    public static uint NoticeGroup(uint missionId)
    {
        var text = missionId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // 105 stays 105, 203 gives 200 and 31 gives 300, as only the first digit is kept. Zero
        // becomes "000", which parses back to 0.
        return text[0] == '1' ? missionId : uint.Parse(text[0] + "00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Discards what it is given, despite its name: the readers need a log, but the validator takes
    /// errors from their results, so logging them too would only repeat them.
    /// </summary>
    private sealed class CollectingLog : ILog
    {
        public void Info(string message) { }
        public void Warn(string message) { }
        public void Error(string message) { }
    }
}
