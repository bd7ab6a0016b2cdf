using System.Text.Json.Nodes;
using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>Owns the music list, read once at creation and served read-only for the whole run.</summary>
public sealed class MusicInfoSystem : SingleInstance<MusicInfoSystem>
{
    public const string ListPath = "/Music/Enc_MusicList.json";

    public uMusicInfo MusicInfo = new();
    private readonly DeferredListDocument document = new();

    /// <summary>The list's text as read (made when first asked for).</summary>
    public string? Filetext
    {
        get => document.Text;
        set => document.Text = value;
    }

    /// <summary>The list's parsed document, made from its text when first asked for (the game binds it as it lies).</summary>
    public JsonNode? InputJson
    {
        get => document.Tree;
        set => document.Tree = value;
    }

    protected override void OnCreated()
    {
        var read = ContentListReader.ReadDocument(Engine, ListPath, uMusicInfo.BindDocument, () => new uMusicInfo());
        MusicInfo = read.List;
        LeaveOutBadCodes(MusicInfo, Engine.Log);
        document.FromLater(() => read.FileText, read.Parsed);
    }

    /// <summary>A code names folders and files: an entry whose code could not is left out of the run.</summary>
    public static void LeaveOutBadCodes(uMusicInfo list, ILog log)
    {
        var entries = list.MusicInfoList;
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            if (SongCode.IsValid(entries[i].MCode)) entries[kept++] = entries[i];
            else log.Error($"music list: entry {i} left out: its song code \"{SongCode.Show(entries[i].MCode)}\" is not made of {SongCode.Rule}");
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    /// <summary>The first entry with exactly that code, or null.</summary>
    public uMusicInfo.MusicInfo? getMusicInfo(string mcode)
    {
        foreach (var m in MusicInfo.MusicInfoList)
            if (m.MCode == mcode) return m;
        return null;
    }

    /// <summary>The position of the first entry with that code; 0 when there is none.</summary>
    public int getIndexOfMusicInfoList(string mcode)
    {
        var list = MusicInfo.MusicInfoList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].MCode == mcode) return i;
        return 0;
    }
}
