namespace Beatfield.Game.scenes;

/// <summary>The movie screen's objects: the player with the movie's pictures.</summary>
public static class MoviePaths
{
    public const string Screen = "Movie";
    public const string Ring = Screen + "/Ring";
    public const string Line = Screen + "/Line";
}
