/*
 * Spells out the popup's object tree as constants, each built by appending a child name to its
 * parent's path, so a change to Root, Canvas or Panel carries through to everything below it.
 * NoticePopupScene.Build takes only Root from here and writes the child names as literals, so a
 * rename has to be made in both places or lookups by path stop matching. The two arrays gather the
 * same constants for callers that go through the pages or check the whole tree.
 */
namespace Beatfield.Game.scenes;

/// <summary>The popup window's objects: built by <see cref="NoticePopupScene"/>, used by the notices.</summary>
public static class NoticePopupPaths
{
    public const string Root = "NoticePopupSystem";
    public const string Canvas = Root + "/Canvas";
    /// <summary>
    /// A sibling of Panel, not its parent, so the backdrop can fade by alpha while the panel moves
    /// on its own.
    /// </summary>
    public const string Dim = Canvas + "/Dim";
    public const string Panel = Canvas + "/Panel";
    public const string Caption = Panel + "/Text_Menu";
    public const string ButtonOK = Panel + "/Button_OK";
    public const string ButtonOK2 = Panel + "/Button_OK2";
    public const string ButtonCancel = Panel + "/Button_Cancel";

    /// <summary>
    /// Pages reuse the leaf names Text_Title and Text_Detail, so only the full path tells them
    /// apart: TextPopupTitle comes out as
    /// "NoticePopupSystem/Canvas/Panel/Panel_TextPopup/Text_Title".
    /// </summary>
    public const string TextPopup = Panel + "/Panel_TextPopup";
    public const string TextPopupTitle = TextPopup + "/Text_Title";
    public const string TextPopupDetail = TextPopup + "/Text_Detail";
    public const string TextPicPopup = Panel + "/Panel_TextPicPopup";
    public const string TextPicImage = TextPicPopup + "/Image";
    public const string TextPicTitle = TextPicPopup + "/Text_Title";
    public const string TextPicDetail = TextPicPopup + "/Text_Detail";
    public const string ThanksPopup = Panel + "/Panel_ThanksPopup";
    public const string ThanksTitle = ThanksPopup + "/Text_Title";
    public const string ThanksDetail = ThanksPopup + "/Text_Detail";
    public const string LibraryPopup = Panel + "/Panel_LibraryPopup";
    public const string LibraryTitle = LibraryPopup + "/Text_Title";
    public const string LibraryDetail = LibraryPopup + "/Text_Detail";
    public const string MenuPopup = Panel + "/Panel_MenuPopup";
    public const string TutorialPopup = Panel + "/Panel_TutorialPopup";
    /// <summary>
    /// The builder adds only Image, to the scroll view's content; the Viewport/Content levels come
    /// with Ui.ScrollView and must match its naming.
    /// </summary>
    public const string TutorialImage = TutorialPopup + "/Scroll View/Viewport/Content/Image";
    public const string LicensePopup = Panel + "/Panel_LicensePopup";
    public const string LicenseScroll = LicensePopup + "/Scroll View";
    public const string LicenseContent = LicenseScroll + "/Viewport/Content";
    public const string LicenseText = LicenseContent + "/Text";

    // the menu page's buttons
    public const string MenuHowToPlay = MenuPopup + "/Button_HowToPlay";
    /// <summary>
    /// The names need not follow the captions: this button reads "Licences" on screen.
    /// </summary>
    public const string MenuAbout = MenuPopup + "/Button_About";
    public const string MenuAgree = MenuPopup + "/Button_Agree";
    public const string MenuContactUs = MenuPopup + "/Button_ContactUs";
    public const string MenuBackToTitle = MenuPopup + "/Button_BackToTitle";
    public const string MenuDeleteSaveData = MenuPopup + "/Button_DeleteSaveData";
    public const string MenuOpenMisticMode = MenuPopup + "/Button_OpenMisticMode";

    /// <summary>The seven pages, in the order the notices name them.</summary>
    public static readonly string[] Pages = { TextPopup, TextPicPopup, ThanksPopup, LibraryPopup, MenuPopup, TutorialPopup, LicensePopup };

    /// <summary>Every path the notices look up (the scene test checks each exists).</summary>
    public static readonly string[] All =
    {
        Canvas, Panel, Caption, ButtonOK, ButtonOK2, ButtonCancel, TextPopup, TextPopupTitle, TextPopupDetail, TextPicPopup,
        TextPicImage, TextPicTitle, TextPicDetail, ThanksPopup, ThanksTitle, ThanksDetail, LibraryPopup, LibraryTitle,
        LibraryDetail, MenuPopup, TutorialPopup, TutorialImage, LicensePopup, LicenseScroll, LicenseContent, LicenseText,
        MenuHowToPlay, MenuAbout, MenuAgree, MenuContactUs, MenuBackToTitle, MenuDeleteSaveData, MenuOpenMisticMode,
    };
}
