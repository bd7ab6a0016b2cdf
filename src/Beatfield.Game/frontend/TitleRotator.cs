using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;

namespace Beatfield.Game.frontend;

/// <summary>Turns the dial behind the wheel with the list: one degree per 83.3951 list units scrolled.</summary>
public sealed class TitleRotator : Component
{
    public const float UnitsPerDegree = 83.3951f;

    private readonly SceneLookup lookup = new();
    private SceneObject? panel;
    private ScrollContent? list;

    // after the wheel has moved this frame
    public override int UpdateOrder => 20;

    protected override void Start()
    {
        panel = Engine.Scenes.Find(P.MusicTitlePanel);
        if (panel is null) Engine.Log.Error($"no \"{P.MusicTitlePanel}\" in the song select: the dial does not turn");
        list = lookup.Find<ScrollContent>(Engine, P.ListController, "the dial does not turn");
    }

    protected override void Update()
    {
        if (panel is null || list is null) return;
        panel.localRotation = list.Position / UnitsPerDegree;
    }
}
