using Beatfield.Game.scenes;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The two walls that fill the screen's unsafe edges (a notch, rounded corners) beside the safe
/// area: their anchors are kept inside the safe area, and they show only where the safe area is smaller
/// than the screen. One for the whole run.</summary>
public sealed class SetWallBounds : SingleInstance<SetWallBounds>
{
    public UIImage? leftTargetObj;
    public UIImage? rightTargetObj;

    protected override void OnCreated()
    {
        leftTargetObj ??= Engine.Scenes.Find(BootPaths.LeftWall)?.GetComponent<UIImage>();
        rightTargetObj ??= Engine.Scenes.Find(BootPaths.RightWall)?.GetComponent<UIImage>();
        if (leftTargetObj is null || rightTargetObj is null)
            Engine.Log.Error($"no wall picture at \"{BootPaths.LeftWall}\" or \"{BootPaths.RightWall}\": the unsafe edges stay uncovered");
    }

    protected override void Start() => Fit();

    /// <summary>Fits the walls to the display as it is now.</summary>
    public void Fit()
    {
        var display = Engine.Display;
        var (min, max) = display.NormalizedSafeArea;
        var shown = display.HasUnsafeEdges;
        foreach (var wall in new[] { leftTargetObj, rightTargetObj })
        {
            if (wall is null) continue;
            wall.ClampAnchorsTo(min, max);
            wall.enabled = shown;
        }
    }
}

/// <summary>Keeps its own rectangle's anchors inside the screen's safe area, so what hangs from it stays
/// clear of a notch or rounded corners.</summary>
public sealed class SetCanvasBounds : Component
{
    public UIElement? target;

    protected override void Awake()
    {
        target ??= gameObject.GetComponent<UIElement>();
        if (target is null)
        {
            Engine.Log.Error($"no rectangle on \"{gameObject.name}\" to keep inside the safe area");
            return;
        }
        target.ClampAnchorsToSafeArea();
    }
}
