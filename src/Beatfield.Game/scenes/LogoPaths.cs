namespace Beatfield.Game.scenes;

/// <summary>The logo screen's objects: the sequence player and its pictures.</summary>
public static class LogoPaths
{
    public const string Plane = "Plane";
    public const string Mark = Plane + "/Mark";
    public const string Name = Plane + "/Name";
    public const string Tagline = Plane + "/Tagline";
    public const string Controller = "Logo";
}
