using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The gallery's place until it is built: Back (the button, Enter on it, or Esc) fades to the
/// main menu. The menu music plays on, as it will under the gallery.</summary>
public sealed class LibraryStandIn : Component
{
    public UIButton? backButton;
    private bool leaving;

    protected override void Start()
    {
        // keys alone can leave: the one button has the focus from the start
        if (backButton is not null) Engine.SetFocus(backButton);
    }

    public void Back()
    {
        // one request per visit: a second press during the fade must not ask again
        if (leaving) return;
        leaving = true;
        GameSystem.instance?.startSeBack();
        SceneRoute.Fade(Engine, SceneNames.MainMenu);
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape)) Back();
    }
}
