namespace Beatfield.Platform;

/// <summary>Where a block of wrapped lines sits in its text's rectangle.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
