namespace Beatfield.Platform;

/// <summary>A picture that draws nothing: only a touch area. Put a button on the same object to make an
/// invisible button, or use it alone to stop touches from reaching what lies under it.</summary>
public sealed class InvisibleGraphic : UIElement
{
    public override bool raycastTarget
    {
        get => true;
        set { }
    }
}
