using System.Collections;
using System.Globalization;
using System.Text;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.NoticePopupPaths;

namespace Beatfield.Game.frontend;

/// <summary>The one popup window over every scene: notices of cleared missions one after another, how to
/// play, the popup menu and its pages, the store and contact confirmations, the locked-master notice.
/// The window is closed at normalised time 0 of its state "NoticePopup" and open from 1.</summary>
public sealed partial class NoticePopupSystem : SingleInstance<NoticePopupSystem>
{
    public enum AUDIO_SOURCE_SET
    {
        SE_POPUP = 0,
        SE_MENU = 1,
        SE_OK = 2,
        SE_UNLOCKCONDITION = 3,
        SE_CANCEL = 4,
    }

    public const string STATE = "NoticePopup";
    public const string CAPTION_MENU = "メニュー";
    public const string CAPTION_UNLOCK = "解禁情報";
    public const string CAPTION_SONG = "楽曲情報";
    public const string CAPTION_THANKS = "Thank you for playing!";
    public const string CAPTION_HOW_TO_PLAY = "遊び方";
    public const string CAPTION_CONFIRM = "確認";

    public MissionSystem? ms;
    public PopupTextSystem? ps;
    public UserInfoSystem? us;
    public Animator? popupAnim;
    public SceneObject? panel_TextPopup, panel_TextPicPopup, panel_ThanksPopup, panel_LibraryPopup, panel_MenuPopup, panel_TutorialPopup, panel_LicensePopup;
    public List<uint> untreatedList = new();
    public int depth;
    public string creditString = "";
    public bool okFlg;
    public bool untreatedMultiFlg;
    public string? howToPlaySprite;
    public string okButton2State = "";

    public AudioClip? sePopupClip, seMenuClip, seOkClip, seUnlockConditionClip, seCancelClip;

    // set by the scene from the game's options
    internal ILinkOpener linkOpener = new RecordingLinkOpener();
    internal LinkSettings links = LinkSettings.Default;
    internal DeviceTexts device = DeviceTexts.Headless;
    internal bool tellNoSoundDevice;
    // a play started straight from the command line leaves the announcements to the menus: a window
    // opened at start would stand over the play
    internal bool announceAtStart = true;

    private readonly AudioChannel[] channels = new AudioChannel[5];
    private InputCatcher? catcher;
    private SceneObject?[] pages = Array.Empty<SceneObject?>();
    private bool started;

    /// <summary>The links handed to the opener (the window's opener or the headless recorder).</summary>
    public ILinkOpener LinkOpener => linkOpener;

    /// <summary>Normalised time of the window: 0 or less closed, 1 or more open.</summary>
    public float WindowTime => popupAnim?.GetCurrentAnimatorStateInfo(0).normalizedTime ?? 0f;

    public bool IsOpen => WindowTime > 0f;

    public bool IsFullyOpen => WindowTime >= 1f;

    protected override void OnCreated()
    {
        for (var i = 0; i < channels.Length; i++) channels[i] = gameObject.AddComponent<AudioChannel>();
    }

    protected override void Start() => setUp();

    // the notices may be asked for before the window's first frame (a screen's start in the same frame)
    private void setUp()
    {
        if (started) return;
        started = true;
        sePopupClip ??= Engine.Audio.LoadClip(AssetNames.SePopup, false);
        seMenuClip ??= Engine.Audio.LoadClip(AssetNames.SeMenu, false);
        seOkClip ??= Engine.Audio.LoadClip(AssetNames.SeOk, false);
        seUnlockConditionClip ??= Engine.Audio.LoadClip(AssetNames.SeUnlockCondition, false);
        seCancelClip ??= Engine.Audio.LoadClip(AssetNames.SeCancel, false);
        channels[(int)AUDIO_SOURCE_SET.SE_POPUP].clip = sePopupClip;
        channels[(int)AUDIO_SOURCE_SET.SE_MENU].clip = seMenuClip;
        channels[(int)AUDIO_SOURCE_SET.SE_OK].clip = seOkClip;
        channels[(int)AUDIO_SOURCE_SET.SE_UNLOCKCONDITION].clip = seUnlockConditionClip;
        channels[(int)AUDIO_SOURCE_SET.SE_CANCEL].clip = seCancelClip;
        ms = MissionSystem.instance;
        ps = PopupTextSystem.instance;
        us = UserInfoSystem.instance;
        catcher = Required(P.Canvas)?.GetComponent<InputCatcher>();
        setCatcher(false);
        popupAnim = Required(P.Canvas)?.GetComponent<Animator>();
        if (popupAnim is not null)
        {
            popupAnim.SetFloat("Speed", 0f);
            popupAnim.Play(STATE, 0, 0f);
        }
        panel_TextPopup = Required(P.TextPopup);
        panel_TextPicPopup = Required(P.TextPicPopup);
        panel_ThanksPopup = Required(P.ThanksPopup);
        panel_LibraryPopup = Required(P.LibraryPopup);
        panel_MenuPopup = Required(P.MenuPopup);
        panel_TutorialPopup = Required(P.TutorialPopup);
        panel_LicensePopup = Required(P.LicensePopup);
        pages = new[] { panel_TextPopup, panel_TextPicPopup, panel_ThanksPopup, panel_LibraryPopup, panel_MenuPopup, panel_TutorialPopup, panel_LicensePopup };
        foreach (var p in pages) p?.SetActive(false);
        // a development aid: the player earns the reverse gauge by its mission
        Required(P.MenuOpenMisticMode)?.SetActive(Engine.DevelopmentBuild);
        if (announceAtStart) missionCheck();
    }

    // ---- sounds ----

    public void startPopSe() => playOnce(AUDIO_SOURCE_SET.SE_POPUP);
    public void startMenuSe() => playOnce(AUDIO_SOURCE_SET.SE_MENU);
    public void startOkSe() => playOnce(AUDIO_SOURCE_SET.SE_OK);
    public void startUnlockConditionSe() => playOnce(AUDIO_SOURCE_SET.SE_UNLOCKCONDITION);
    public void startCancelSe() => playOnce(AUDIO_SOURCE_SET.SE_CANCEL);

    private void playOnce(AUDIO_SOURCE_SET which)
    {
        var c = channels[(int)which];
        c.PlayOneShot(c.clip);
    }

    // ---- the window ----

    /// <summary>Shows one page: every other page hidden, and the plain OK button instead of the confirm pair.</summary>
    public void activatePanel(SceneObject? page)
    {
        foreach (var p in pages) p?.SetActive(false);
        if (page is null)
        {
            Engine.Log.Error("notices: the page to show is missing");
            return;
        }
        page.SetActive(true);
        showButtons(ok: true);
    }

    // hiding a button's picture on our platform also takes its clicks away: the object goes
    private void showButtons(bool ok)
    {
        Required(P.ButtonOK)?.SetActive(ok);
        Required(P.ButtonOK2)?.SetActive(!ok);
        Required(P.ButtonCancel)?.SetActive(!ok);
    }

    /// <summary>Opens the window, with the sound of the menu, of an unlock condition or of a notice.</summary>
    public void popupStart(bool sound, string menu)
    {
        setUp();
        if (sound)
        {
            if (menu == "menu") startMenuSe();
            else if (menu == "unlockCondition") startUnlockConditionSe();
            else startPopSe();
        }
        if (popupAnim is null) return;
        popupAnim.SetFloat("Speed", 4.5f);
        popupAnim.Play(STATE, 0, 0.001f);
        focusDefault();
    }

    /// <summary>True in the frame the window was answered: the key or press that closed it is used up, and
    /// the screen below must not act on it too.</summary>
    public bool AnsweredThisFrame => answeredFrame == Engine.Time.frameCount;

    private long answeredFrame = -1;

    private void closeWindow()
    {
        answeredFrame = Engine.Time.frameCount;
        setCatcher(false);
        if (popupAnim is null) return;
        popupAnim.SetFloat("Speed", -6f);
        popupAnim.Play(STATE, 0, 1f);
        if (Engine.FocusedControl is { } f && IsUnder(f.gameObject, P.Panel)) Engine.SetFocus(null);
    }

    private void setCatcher(bool on)
    {
        if (catcher is not null) catcher.enabled = on;
    }

    private void setCaption(string text) => SetText(P.Caption, text);

    // ---- mission notices ----

    /// <summary>Takes the cleared, unshown missions and shows the first one's notice.</summary>
    public void missionCheck()
    {
        setUp();
        if ((us ??= UserInfoSystem.instance) is not { } user) return;
        user.getUserMissionNoCheckList(untreatedList);
        if (Engine.Scenes.Find("Canvas_MainMenu/Text") is { activeInHierarchy: true } debug && debug.GetComponent<UIText>() is { } t)
        {
            var sb = new StringBuilder("【DEBUG】\nUserMissionNoCheckList");
            foreach (var id in untreatedList) sb.Append('\n').Append(id.ToString(CultureInfo.InvariantCulture));
            t.text = sb.ToString();
        }
        executeUntreatedList();
    }

    /// <summary>The text group of a mission id: ids that begin with 1 have their own text, the rest share
    /// their first digit followed by "00" (234 → 200, 17 → 17, 5 → 500).</summary>
    public static uint TextGroup(uint missionId)
    {
        var digits = missionId.ToString(CultureInfo.InvariantCulture);
        if (digits[0] == '1') return missionId;
        return uint.Parse(digits[0] + "00", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the notice of the first untreated id.</summary>
    public void executeUntreatedList()
    {
        while (untreatedList.Count > 0)
        {
            var ui = untreatedList[0];
            var group = TextGroup(ui);
            var shown = false;
            foreach (var text in ps?.PopupTextInfo.TextList ?? new List<uPopupText.PopupText>())
            {
                if (text.MissionId != group) continue;
                shown = true;
                setCatcher(true);
                var (body, mcode) = noticeBody(ui, text.Text);
                showNotice(text, body, mcode);
                popupStart(!untreatedMultiFlg, "");
                us?.checkedUserMission(ui);
                SaveDataSystem.instance?.writeSaveData();
            }
            if (shown) return;
            // nothing to show for it: marked shown so that it does not hold back the notices after it
            Engine.Log.Warn($"notices: mission {ui} has no notice text (group {group}); marked shown without a page");
            us?.checkedUserMission(ui);
            SaveDataSystem.instance?.writeSaveData();
            untreatedList.RemoveAt(0);
        }
        showPendingNotice();
    }

    private (string body, string mcode) noticeBody(uint missionId, string text)
    {
        foreach (var m in ms?.MissionInfo.MissionList ?? new List<uMission.Mission>())
        {
            if (m.MissionId != missionId || m.Mcode == "-") continue;
            return (text.Replace("Mcode", SongTitle(m.Mcode), StringComparison.Ordinal), m.Mcode);
        }
        return (text, "");
    }

    private string SongTitle(string mcode, bool quiet = false)
    {
        if (MusicInfoSystem.instance?.getMusicInfo(mcode) is { } info) return info.Title;
        if (!quiet) Engine.Log.Warn($"notices: song \"{mcode}\" is not in the music list; its code stands for its title");
        return mcode;
    }

    private void showNotice(uPopupText.PopupText text, string body, string mcode)
    {
        switch (text.Type)
        {
            case "TEXT":
                setCaption(CAPTION_UNLOCK);
                SetText(P.TextPopupTitle, text.Title);
                SetText(P.TextPopupDetail, body);
                activatePanel(panel_TextPopup);
                break;
            case "PICTEXT":
                setCaption(CAPTION_UNLOCK);
                SetPicture(P.TextPicImage, AssetNames.SongPhoto(mcode, 2));
                SetText(P.TextPicTitle, text.Title);
                SetText(P.TextPicDetail, body);
                activatePanel(panel_TextPicPopup);
                break;
            case "LIBRARY":
                setCaption(CAPTION_SONG);
                SetText(P.LibraryTitle, text.Title);
                SetText(P.LibraryDetail, body);
                activatePanel(panel_LibraryPopup);
                break;
            case "THANKS":
                setCaption(CAPTION_THANKS);
                SetText(P.ThanksTitle, text.Title);
                SetText(P.ThanksDetail, body);
                activatePanel(panel_ThanksPopup);
                break;
            default:
                Engine.Log.Warn($"notices: text {text.TextId} has the unknown type \"{text.Type}\"; the page stays as it was");
                break;
        }
    }

    // ---- the window's buttons ----

    public void pushOKButton()
    {
        okFlg = true;
        if (!IsFullyOpen) return;
        startOkSe();
        closeWindow();
        if (untreatedList.Count > 0)
        {
            untreatedList.RemoveAt(0);
            untreatedMultiFlg = true;
            executeUntreatedList();
        }
        if (untreatedList.Count == 0) untreatedMultiFlg = false;
        backToMenuOrClose();
    }

    public void pushCancelButton()
    {
        startCancelSe();
        closeWindow();
        backToMenuOrClose();
    }

    private void backToMenuOrClose()
    {
        if (depth > 1)
        {
            activatePanel(panel_MenuPopup);
            setCaption(CAPTION_MENU);
            setCatcher(true);
            popupStart(false, "menu");
        }
        if (depth > 0) depth--;
    }

    /// <summary>The confirm button: the store page or the mail app, a moment after the window closes; or
    /// the save data erased once the player confirmed it.</summary>
    public void pushOKButton2()
    {
        startOkSe();
        okFlg = true;
        closeWindow();
        switch (okButton2State)
        {
            case "BANNER":
                Invoke(nameof(openStore), 0.45f);
                break;
            case "CONTACT":
                Invoke(nameof(openMailer), 0.45f);
                break;
            case DELETE_STATE:
                deleteSaveDataNow();
                break;
        }
        if (depth > 0) depth = 0;
    }

    // ---- keys: Esc answers the window, the arrows and Tab move between its buttons ----

    protected override void Update()
    {
        // the catcher first: it is off while no notice is up, and the window's time is an animator's to read
        if (catcher is not { enabled: true } || !IsFullyOpen) return;
        var input = Engine.Input;
        var panel = Engine.Scenes.Find(P.Panel);
        // the page may have shown its buttons after the window opened: Enter answers it all the same
        if (Engine.FocusedControl is null) focusDefault();
        if (input.GetKeyDown(Key.Escape))
        {
            if (Required(P.ButtonOK) is { activeSelf: true }) pushOKButton();
            else pushCancelButton();
            return;
        }
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Tab)) Engine.FocusNext(panel);
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left)) Engine.FocusPrevious(panel);
    }

    private void focusDefault()
    {
        // the harmless answer first: Cancel where there is a pair to choose from
        var path = Required(P.ButtonOK) is { activeSelf: true } ? P.ButtonOK : P.ButtonCancel;
        Engine.SetFocus(Engine.Scenes.Find(path)?.GetComponent<UIControl>());
    }

    // ---- helpers ----

    private SceneObject? Required(string path)
    {
        var o = Engine.Scenes.Find(path);
        if (o is null) Engine.Log.Error($"notices: no object \"{path}\"");
        return o;
    }

    private void SetText(string path, string text)
    {
        if (Required(path)?.GetComponent<UIText>() is { } t) t.text = text;
        else Engine.Log.Error($"notices: no text at \"{path}\"");
    }

    private void SetPicture(string path, string asset)
    {
        if (Required(path)?.GetComponent<UIImage>() is not { } img) return;
        if (!Engine.Assets.PictureExists(asset))
        {
            Engine.Log.Error($"notices: no picture \"{asset}\"");
            img.texture = null;
            return;
        }
        img.texture = asset;
    }

    private static bool IsUnder(SceneObject o, string path)
    {
        for (var p = o; p is not null; p = p.parent)
            if (p.Path == path) return true;
        return false;
    }

    internal IEnumerator refreshLockedExpert()
    {
        while (!okFlg)
        {
            foreach (var text in ps?.PopupTextInfo.TextList ?? new List<uPopupText.PopupText>())
            {
                if (text.MissionId != PopupTextSystem.LOCKED_MASTER_ID) continue;
                setCaption(text.Title);
                SetText(P.TextPopupTitle, text.Title);
                SetText(P.TextPopupDetail, text.Text.Replace("Mcode", SongTitle(GameSystem.instance?.CurrentMcode ?? "", quiet: true), StringComparison.Ordinal));
            }
            yield return null;
        }
    }
}
