namespace Beatfield.Platform;

// Step 5 of a frame: pointer presses and releases reach the UI buttons.
public sealed partial class Engine
{
    private void DispatchPointer()
    {
        // a press that began before the input was blocked never becomes a click after it
        if (Input.Blocked) pressedButton = null;
        bool down, up;
        System.Numerics.Vector2 at;
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0) || Input.GetMouseButton(0))
        {
            down = Input.GetMouseButtonDown(0);
            up = Input.GetMouseButtonUp(0);
            at = Input.mousePosition;
        }
        else if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            at = t.position;
        }
        else return;

        if (down)
        {
            pressedButton = TopButtonAt(at);
            pressedButton?.RaiseDown();
        }
        if (up && pressedButton is { } pressed)
        {
            pressedButton = null;
            pressed.RaiseUp();
            if (ReferenceEquals(TopButtonAt(at), pressed) && pressed.interactable && pressed.isActiveAndEnabled) pressed.RaiseClick();
        }
    }

    /// <summary>The topmost interactable button under a screen point, or null.</summary>
    public UIButton? TopButtonAt(System.Numerics.Vector2 at)
    {
        UIButton? best = null;
        var bestOrder = int.MinValue;
        for (var i = 0; i < uiElements.Count; i++)
        {
            if (uiElements[i] is not UIButton b || !b.interactable || !b.isActiveAndEnabled || !b.Contains(at)) continue;
            var canvas = b.FindCanvas();
            if (canvas is null || !canvas.isActiveAndEnabled || !canvas.raycastEnabled) continue;
            // later elements are drawn over earlier ones on the same canvas
            if (best is null || canvas.sortingOrder >= bestOrder)
            {
                best = b;
                bestOrder = canvas.sortingOrder;
            }
        }
        return best;
    }
}
