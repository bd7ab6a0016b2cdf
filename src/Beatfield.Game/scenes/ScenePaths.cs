using Beatfield.Game.frontend;

namespace Beatfield.Game.scenes;

/// <summary>Which class publishes the object paths of each scene. A builder makes the objects by these
/// names and its controller finds them by the same constants; a test builds every scene and checks
/// that each published path is there.</summary>
public static class ScenePaths
{
    /// <summary>The class whose public constants are the scene's paths, or null for a scene that publishes none.</summary>
    public static Type? Of(string sceneName) => sceneName switch
    {
        SceneNames.Boot => typeof(BootPaths),
        SceneNames.Logo => typeof(LogoPaths),
        SceneNames.Title => typeof(TitlePaths),
        SceneNames.ThankYouForPlaying => typeof(ThankYouPaths),
        SceneNames.MainMenu => typeof(MainMenuPaths),
        SceneNames.Library => typeof(LibraryPaths),
        SceneNames.MusicSelect3 => typeof(MusicSelectPaths),
        SceneNames.MusicStart => typeof(MusicStartPaths),
        SceneNames.RhythmGame => typeof(RhythmGamePaths),
        SceneNames.Result => typeof(ResultPaths),
        SceneNames.Calibration => typeof(CalibrationPaths),
        _ => null,
    };

    /// <summary>The paths of the panels a scene builds in besides its own (the options panel on the song
    /// list and as the play's pause menu); a test checks them with the scene's.</summary>
    public static IEnumerable<string> PanelPaths(string sceneName) => sceneName switch
    {
        SceneNames.MusicSelect3 => OptionsPanelPaths.All().Append(OptionsPanelPaths.Ok).Append(OptionsPanelPaths.Calibrate),
        SceneNames.RhythmGame => OptionsPanelPaths.All(),
        _ => Enumerable.Empty<string>(),
    };

    /// <summary>A path as seen from one of the objects it passes through (an animation clip's target).</summary>
    public static string Below(string root, string path) =>
        path.StartsWith(root + "/", StringComparison.Ordinal) ? path[(root.Length + 1)..] : throw new ArgumentException($"\"{path}\" is not under \"{root}\"", nameof(path));

    /// <summary>The last step of a path: the name the builder gives the object under its parent.</summary>
    public static string Leaf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
