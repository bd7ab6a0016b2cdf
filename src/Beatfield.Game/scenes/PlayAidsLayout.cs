using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>The play aids' part of the HUD, in the column left of the field (the notes reach no further
/// left than x ≈ 225): the count-in at mid height, the early/late bar below it.</summary>
public static class PlayAidsLayout
{
    public const float BarX = 22, BarY = 468, BarWidth = 2 * PlayAidsHud.HalfWidth;

    public static void Build(SceneObject hud, uPlayer player)
    {
        var aids = hud.CreateChild("PlayAids").AddComponent(new PlayAidsHud { player = player });

        aids.count = Ui.Text(hud, ScenePaths.Leaf(RhythmGamePaths.CountIn), BarX, 300, BarWidth, 110, 96, TextAlign.Center, Color.White);

        var bar = hud.CreateChild(ScenePaths.Leaf(RhythmGamePaths.TimingBar));
        bar.localPosition = new Vector3(BarX, BarY, 0);
        aids.bar = bar;
        var mid = PlayAidsHud.HalfWidth;
        Ui.Image(bar, "Back", -10, -6, BarWidth + 20, 68, Ui.Panel, new Color(0.04f, 0.05f, 0.1f, 0.62f));
        Ui.Text(bar, "Early", 0, 0, 90, 18, 15, TextAlign.Left, Ui.Accent, "EARLY");
        Ui.Text(bar, "Late", BarWidth - 90, 0, 90, 18, 15, TextAlign.Right, Ui.Warm, "LATE");
        // the windows as steps of brightness: good is the whole scale, great and perfect narrower and brighter
        Ui.Image(bar, "Good", 0, 27, BarWidth, 8, Ui.White, new Color(1, 1, 1, 0.12f));
        var great = PlayAidsHud.XOf(TimingLooks.GreatMs);
        Ui.Image(bar, "Great", mid - great, 27, 2 * great, 8, Ui.White, new Color(1, 1, 1, 0.14f));
        var perfect = PlayAidsHud.XOf(TimingLooks.PerfectMs);
        Ui.Image(bar, "Perfect", mid - perfect, 27, 2 * perfect, 8, Ui.White, new Color(1, 1, 1, 0.2f));
        Ui.Image(bar, "Centre", mid - 1, 19, 2, 24, Ui.White, new Color(1, 1, 1, 0.9f));
        aids.ticks = new UIImage[HitErrorLog.RecentCapacity];
        for (var i = 0; i < aids.ticks.Length; i++)
        {
            var t = Ui.Image(bar, "Tick_" + i, mid, 21, 3, 20, Ui.White, Color.White);
            t.enabled = false;
            aids.ticks[i] = t;
        }
        var median = Ui.Image(bar, "Median", mid - 9, 42, 18, 15, NoteTextures.Arrow, Color.White);
        median.enabled = false;
        aids.median = median;
        bar.SetActive(false);
    }
}
