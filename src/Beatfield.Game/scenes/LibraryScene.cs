using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>"Library": a heading, a line saying the gallery comes later, and a way back to the menu.</summary>
public static class LibraryScene
{
    public const string HeadingText = "Library";
    public const string NoteText = "The gallery of songs and pictures is coming in a later version.";

    public static void Build(Scene scene)
    {
        const float w = Screen.ReferenceWidth;
        var canvas = Ui.Canvas(scene, LibraryPaths.Canvas, 0);
        Ui.Text(canvas, ScenePaths.Leaf(LibraryPaths.Heading), 80, 60, w - 160, 80, 56, TextAlign.Left, Ui.Accent, HeadingText);
        Ui.Text(canvas, ScenePaths.Leaf(LibraryPaths.Note), 80, 200, w - 160, 60, 30, TextAlign.Left, Ui.Dim, NoteText);
        var controller = scene.CreateObject(LibraryPaths.Controller).AddComponent<LibraryStandIn>();
        var back = Ui.Button(canvas, ScenePaths.Leaf(LibraryPaths.ButtonBack), 80, 580, 280, 72, "Back", controller.Back);
        controller.backButton = back;
    }
}
