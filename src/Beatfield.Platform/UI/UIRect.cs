namespace Beatfield.Platform;

/// <summary>A plain rectangle that draws nothing and takes no touches: a container to anchor children in,
/// a scroll view's content, or (with <see cref="UIElement.clipsChildren"/>) a viewport.</summary>
public sealed class UIRect : UIElement
{
}
