using System.Text.Json.Nodes;
using Beatfield.Platform;

namespace Beatfield.Game.services;

/// <summary>Owns the popup text list (notices, menu pages, gallery texts), read once at creation.</summary>
public sealed class PopupTextSystem : SingleInstance<PopupTextSystem>
{
    public const string ListPath = "/DataList/Enc_TextList.json";

    /// <summary>Fixed ids of the list: how to play, the locked master notice, terms, licences.</summary>
    public const uint HOW_TO_PLAY_ID = 109;
    public const uint LOCKED_MASTER_ID = 400;
    public const uint TERMS_ID = 998;
    public const uint LICENCES_ID = 999;

    public uPopupText PopupTextInfo = new();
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
        var read = ContentListReader.ReadDocument(Engine, ListPath, uPopupText.BindDocument, () => new uPopupText());
        PopupTextInfo = read.List;
        document.FromLater(() => read.FileText, read.Parsed);
    }
}
