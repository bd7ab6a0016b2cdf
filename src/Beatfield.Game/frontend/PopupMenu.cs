using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.OptionsPanelPaths;

namespace Beatfield.Game.frontend;

/// <summary>The menu and OK buttons of a screen's options panel: the menu button asks the notices for
/// the scene's menu (on the song list, this panel), OK stores the settings and closes the panel.</summary>
public sealed class PopupMenu : Component
{
    public const string STATE = "Option";

    private readonly SceneLookup lookup = new();

    /// <summary>The scene's menu button.</summary>
    public void pushMenuButton()
    {
        if (NoticePopupSystem.instance is not { } popup)
        {
            Engine.Log.Error("options: no notices to open the menu");
            return;
        }
        // one level at a time: a second press while it is open would leave a level nothing closes
        if (IsOpen) return;
        popup.pushMenuButton(Engine.Scenes.ActiveScene?.name ?? "");
    }

    /// <summary>Stores the settings and closes the panel (it plays backwards to closed).</summary>
    public void pushOKButton()
    {
        if (!IsOpen) return;
        SaveDataSystem.instance?.writeSaveData();
        if (NoticePopupSystem.instance is { } popup) popup.depth--;
        if (lookup.Find<Animator>(Engine, P.Root, "the options panel does not close") is { } anim)
        {
            anim.SetFloat("Speed", -6f);
            anim.Play(STATE, 0, 1f);
        }
        if (Catcher is { } c) c.enabled = false;
    }

    public void startSe() => GameSystem.instance?.startSe();

    /// <summary>The panel takes the input (it is open).</summary>
    public bool IsOpen => Catcher is { enabled: true };

    private InputCatcher? Catcher => lookup.Find<InputCatcher>(Engine, P.Root, "the options panel neither opens nor closes");
}
