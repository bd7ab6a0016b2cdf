namespace Beatfield.Platform;

/// <summary>A pressable area: clicked when a pointer is released over it after being pressed on it, or
/// by Enter while it has the focus. Its hit area is its rectangle, or the box, circle or polygon hit
/// area on its own object (in its own units: origin at its pivot, y downwards).</summary>
public class UIButton : UIControl
{
}
