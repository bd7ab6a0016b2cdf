using Beatfield.Platform;
using L = Beatfield.Game.scenes.LibraryPaths;

namespace Beatfield.Game.frontend;

/// <summary>On each tile of the gallery: the tile's object is named by its song code, and its button
/// opens that song's page.</summary>
public sealed class PicButton : Component
{
    public string Mcode = "";

    protected override void Start()
    {
        Mcode = gameObject.name;
        // bound here, not in the template: a copy of the template would share the template's handler
        if (gameObject.Find(L.TileButtonName)?.GetComponent<UIButton>() is { } button) button.onClick += pushImageButton;
        else Engine.Log.Error($"gallery: the tile \"{gameObject.Path}\" has no \"{L.TileButtonName}\"; it cannot be opened");
    }

    public void pushImageButton()
    {
        if (Engine.Scenes.Find(L.Controller)?.GetComponent<Library>() is { } library) library.selectImageButton(Mcode);
        else Engine.Log.Error($"gallery: no {nameof(Library)} on \"{L.Controller}\": the page of \"{Mcode}\" is not opened");
    }
}
