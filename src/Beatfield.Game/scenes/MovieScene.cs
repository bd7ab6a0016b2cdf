using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>The movie screen with the closing movie: the ring lighting up once more and a last line
/// under it, 90 frames at 30 a second. No scene is loaded by this name; whoever shows the movie
/// registers the builder under the name it likes.</summary>
public static class MovieScene
{
    public const string Movie = "Ending";
    public const float FrameRate = 30f;
    public const float Seconds = 3f;

    public static void Build(Scene scene) => Build(scene, muteBGM: true);

    public static void Build(Scene scene, bool muteBGM)
    {
        const float w = Platform.Screen.ReferenceWidth;
        const float h = Platform.Screen.ReferenceHeight;
        var movie = Ui.Canvas(scene, MoviePaths.Screen, 0);
        Ui.Image(movie, "Shade", 0, 0, w, h, Ui.Black);
        Ui.Image(movie, ScenePaths.Leaf(MoviePaths.Ring), w / 2 - 110, h / 2 - 200, 220, 220, NoteTextures.Ring, Ui.Accent.WithAlpha(0f));
        Ui.Text(movie, ScenePaths.Leaf(MoviePaths.Line), 0, h / 2 + 60, w, 60, 44, TextAlign.Center, Color.White.WithAlpha(0f), "See you on the next beat");

        var clip = new AnimationClip(PlayMovie.Folder + Movie, Seconds)
            .Alpha(ScenePaths.Below(MoviePaths.Screen, MoviePaths.Ring), (0f, 0f), (0.2f, 1f), (0.85f, 1f), (1f, 0f))
            .Alpha(ScenePaths.Below(MoviePaths.Screen, MoviePaths.Line), (0f, 0f), (0.3f, 0f), (0.45f, 1f), (0.85f, 1f), (1f, 0f));
        var anim = movie.AddComponent<Animator>();
        anim.AddState(clip.name, clip, 1f, "Speed");
        anim.SetFloat("Speed", 0f);
        movie.AddComponent(new SequencePlayer { target = anim, frameRate = FrameRate });
        movie.AddComponent(new PlayMovie { filePath = Movie, muteBGM = muteBGM });
    }
}
