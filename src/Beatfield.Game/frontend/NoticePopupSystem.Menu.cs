using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.NoticePopupPaths;

namespace Beatfield.Game.frontend;

// The popup menu and its pages, the confirmations, the links, the locked-master notice, and the
// notices the game owes the player (no sound device).
public sealed partial class NoticePopupSystem
{
    public const string CONTACT_TEXT = "お問い合わせのため、メールアプリを起動します。";
    public const string STORE_TEXT = "Storeアプリを起動します。\nよろしいですか？";
    public const string DELETE_TEXT = "Delete the save data: settings, results, missions and their backups?\nThis cannot be undone.";
    public const string DELETED_TEXT = "The save data was deleted. What this session remembers is saved again at the next save.";
    public const string NOT_DELETED_TEXT = "The save data could not be deleted entirely. The game's log says which files remain.";
    public const string NO_SOUND_TITLE = "No sound";
    public const string NO_SOUND_TEXT = "No sound device could be opened, so the game plays on without sound.\nConnect one and start the game again to hear it.";
    public const string MAIL_SUBJECT = "Beatfield\u3000お問い合わせ";
    private const string DELETE_STATE = "DELETE";

    private bool noSoundTold;
    private bool noSoundPending;

    /// <summary>The menu button of a scene. On the song list it opens the options panel instead.</summary>
    public void pushMenuButton(string scenename)
    {
        depth++;
        if (scenename == SceneNames.MusicSelect3)
        {
            var option = Engine.Scenes.Find(scenes.OptionsPanelPaths.Root);
            if (option?.GetComponent<InputCatcher>() is not { } optionCatcher || option.GetComponent<Animator>() is not { } optionAnim)
            {
                Engine.Log.Error("notices: the song list has no options panel \"Canvas_option\" with its input catcher and state machine");
                return;
            }
            optionCatcher.enabled = true;
            optionAnim.SetFloat("Speed", 4.5f);
            optionAnim.Play(PopupMenu.STATE, 0, 0f);
            return;
        }
        setCaption(CAPTION_MENU);
        activatePanel(panel_MenuPopup);
        if (WindowTime > 0f) return;
        setCatcher(true);
        popupStart(true, "menu");
    }

    public void pushGameSettingsButton()
    {
        depth++;
        pushMenuButton("RhythmGame");
    }

    /// <summary>How to play: the picture named by text 109.</summary>
    public void pushHelpButton()
    {
        setUp();
        depth++;
        foreach (var text in ps?.PopupTextInfo.TextList ?? new List<uPopupText.PopupText>())
        {
            if (text.MissionId != PopupTextSystem.HOW_TO_PLAY_ID) continue;
            howToPlaySprite = "Common/" + text.Ext;
            SetPicture(P.TutorialImage, howToPlaySprite);
        }
        setCaption(CAPTION_HOW_TO_PLAY);
        activatePanel(panel_TutorialPopup);
        Engine.Scenes.Find(P.TutorialPopup + "/Scroll View")?.GetComponent<UIScrollView>()?.ScrollToStart();
        setCatcher(true);
        popupStart(true, "menu");
    }

    public void pushAboutButton() => showCredits(PopupTextSystem.LICENCES_ID);

    public void pushAgreeButton() => showCredits(PopupTextSystem.TERMS_ID);

    // the licence or the terms: a long text that scrolls, from its top
    private void showCredits(uint textId)
    {
        if (!IsFullyOpen) return;
        depth++;
        foreach (var text in ps?.PopupTextInfo.TextList ?? new List<uPopupText.PopupText>())
        {
            if (text.MissionId != textId) continue;
            creditString = text.Text;
            SetText(P.LicenseText, creditString);
            setCaption(text.Title);
        }
        activatePanel(panel_LicensePopup);
        if (Required(P.LicenseScroll)?.GetComponent<UIScrollView>() is { } scroll) scroll.ScrollToStart();
        setCatcher(true);
        popupStart(true, "menu");
    }

    public void pushContactUsButton()
    {
        depth++;
        confirm("CONTACT", CONTACT_TEXT);
    }

    /// <summary>The main menu's banner: asks before the store page opens.</summary>
    public void openDialog() => confirm("BANNER", STORE_TEXT);

    /// <summary>Delete save data asks first; the confirm button erases it.</summary>
    public void pushDeleteSaveDataButton()
    {
        depth++;
        confirm(DELETE_STATE, DELETE_TEXT);
    }

    private void confirm(string state, string detail)
    {
        setUp();
        okButton2State = state;
        setCaption(CAPTION_CONFIRM);
        activatePanel(panel_TextPopup);
        showButtons(ok: false);
        SetText(P.TextPopupTitle, "");
        SetText(P.TextPopupDetail, detail);
        setCatcher(true);
        popupStart(true, "menu");
    }

    public void pushBackToTitleButton()
    {
        pushOKButton();
        if (Engine.Scenes.HasScene(SceneNames.Title)) SceneRoute.Fade(Engine, SceneNames.Title);
        else Engine.Log.Error("notices: there is no scene \"Title\" to go back to");
    }

    /// <summary>Erases every key of the preferences store with the backups and the damaged copies kept aside;
    /// the records in memory stay. The player is told whether it worked.</summary>
    private void deleteSaveDataNow()
    {
        if (SaveDataSystem.instance is not { } save)
        {
            Engine.Log.Error("notices: no save data service to delete the save data");
            return;
        }
        var deleted = save.deleteSaveData();
        Engine.Log.Info(deleted ? "save data deleted at the player's request" : "save data deletion was incomplete");
        showMessage(CAPTION_CONFIRM, "", deleted ? DELETED_TEXT : NOT_DELETED_TEXT);
    }

    /// <summary>Development aid: the mission third in the state list (the reverse gauge's) cleared and shown.</summary>
    public void pushOpenMisticModeButton()
    {
        var list = (us ??= UserInfoSystem.instance)?.UserMissionList;
        if (list is null || list.Count < 3)
        {
            Engine.Log.Error("notices: the mission state list has no third entry to open the reverse gauge");
            return;
        }
        list[2].isCleared = true;
        list[2].isChecked = true;
        SaveDataSystem.instance?.writeSaveData();
    }

    /// <summary>Pressed on a locked master difficulty: how to unlock it, for the current song.</summary>
    public void pushLockedExpertButton()
    {
        setUp();
        okFlg = false;
        StartCoroutine(refreshLockedExpert());
        activatePanel(panel_TextPopup);
        setCatcher(true);
        popupStart(true, "unlockCondition");
    }

    /// <summary>Called when the song list opens: the first visit after installation shows how to play and
    /// writes the save at once.</summary>
    public void firstBootCheck()
    {
        if (SaveDataSystem.instance is not { foundSaveData: false } save) return;
        pushHelpButton();
        save.writeSaveData();
    }

    // ---- links ----

    /// <summary>The mail app with the subject and the device lines, to the platform's support address.</summary>
    public void openMailer()
    {
        var address = Engine.Platform switch
        {
            RuntimePlatform.IPhone or RuntimePlatform.Desktop => links.SupportMailIOS,
            RuntimePlatform.Android => links.SupportMailAndroid,
            _ => null,
        };
        if (address is null) return;
        LinkPolicy.Open(Engine, linkOpener, MailLink(address, device));
    }

    public static string MailLink(string address, DeviceTexts device)
    {
        var body = "お問い合わせ内容（ご記入をお願いいたします）：\n\n"
                   + "OSバージョン：" + device.OperatingSystem + "\n"
                   + "アプリケーションバージョン：" + device.AppVersion + "\n"
                   + "機種名：" + device.Model;
        return "mailto:" + address + "?subject=" + Uri.EscapeDataString(MAIL_SUBJECT) + "&body=" + Uri.EscapeDataString(body);
    }

    public void openStore()
    {
        var link = Engine.Platform switch
        {
            RuntimePlatform.IPhone => links.StoreLinkIOS,
            RuntimePlatform.Android => links.StoreLinkAndroid,
            RuntimePlatform.Desktop => links.StorePageIOS,
            _ => null,
        };
        if (link is null) return;
        LinkPolicy.Open(Engine, linkOpener, link);
    }

    // ---- told, not silent ----

    /// <summary>Once a run, when the window opened no sound device: says so (after any notice on screen).</summary>
    public void tellNoSoundOnce()
    {
        if (!tellNoSoundDevice || noSoundTold) return;
        noSoundPending = true;
        if (untreatedList.Count == 0 && !IsOpen) showPendingNotice();
    }

    private void showPendingNotice()
    {
        if (!noSoundPending || noSoundTold) return;
        noSoundPending = false;
        noSoundTold = true;
        Engine.Log.Info("the player is told that the game plays without sound");
        showMessage(NO_SOUND_TITLE, "", NO_SOUND_TEXT);
    }

    // a plain notice with OK, outside the menu's levels
    private void showMessage(string caption, string title, string detail)
    {
        setCaption(caption);
        SetText(P.TextPopupTitle, title);
        SetText(P.TextPopupDetail, detail);
        activatePanel(panel_TextPopup);
        setCatcher(true);
        popupStart(true, "");
    }
}
