using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>The play aids on the HUD: the early/late bar (the last hits as ticks on a short scale, the
/// median marked) and the count of a resume's count-in. Both sit in the column left of the field, so
/// they never cover a note. The bar is redrawn only when a hit was logged.</summary>
public sealed class PlayAidsHud : Component
{
    /// <summary>Half the scale's width in reference pixels; it spans the good window either way.</summary>
    public const float HalfWidth = 90f;

    public uPlayer? player;
    public SceneObject? bar;
    public UIImage[] ticks = Array.Empty<UIImage>();
    public UIImage? median;
    public UIText? count;

    private HitErrorLog? log;
    private PlayAids? aids;
    private KeptService<UserInfoSystem> keptUser;
    private int shownVersion = -1;
    private int shownCount = -1;

    /// <summary>The x of an error on the scale, from its centre.</summary>
    public static float XOf(float errorMs) => Math.Clamp(errorMs / TimingLooks.GoodMs, -1f, 1f) * HalfWidth;

    protected override void Update()
    {
        log ??= HitErrorLog.Of(Engine);
        aids ??= PlayAids.Of(Engine);
        var user = keptUser.Get();
        var lost = user?.isGameOver ?? false;

        if (count is not null)
        {
            var beats = player is { } p && !lost ? p.CountIn.BeatsLeft(Engine.Time.time) : 0;
            if (beats != shownCount)
            {
                shownCount = beats;
                if (beats == 0) count.text = "";
                else count.SetNumber(beats);
            }
        }

        if (bar is null) return;
        var show = aids.EarlyLateBar && !lost;
        if (bar.activeSelf != show) bar.SetActive(show);
        if (!show || log.Version == shownVersion) return;
        shownVersion = log.Version;
        var n = log.RecentCount;
        for (var i = 0; i < ticks.Length; i++)
        {
            var t = ticks[i];
            if (i >= n)
            {
                t.enabled = false;
                continue;
            }
            var e = log.Recent(i);
            t.enabled = true;
            var p = t.gameObject.localPosition;
            t.gameObject.localPosition = new Vector3(HalfWidth + XOf(e) - 1f, p.Y, 0);
            // the newest tick is whole, older ones fade
            t.color = TimingLooks.Of(e).WithAlpha(1f - 0.8f * i / ticks.Length);
        }
        if (median is not null)
        {
            median.enabled = n > 0;
            var p = median.gameObject.localPosition;
            median.gameObject.localPosition = new Vector3(HalfWidth + XOf(log.RecentMedian) - median.size.X / 2, p.Y, 0);
        }
    }
}
