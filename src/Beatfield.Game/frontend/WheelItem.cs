/*
 * Looks up a wheel item's pictures and texts by path in the constructor and holds them in get-only
 * properties, so later writes need no new search.
 */
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;

namespace Beatfield.Game.frontend;

/// <summary>The parts of one wheel item the list writes every frame, found once when it is built.</summary>
internal sealed class WheelItem
{
    public WheelItem(SceneObject item)
    {
        Item = item;
        Plate = Part<UIImage>(item, P.ItemParts.Background);
        Rank = Part<UIImage>(item, P.ItemParts.Rank);
        Title = Part<UIText>(item, P.ItemParts.Text);
        Artist = Part<UIText>(item, P.ItemParts.Artist);
        Level = Part<UIText>(item, P.ItemParts.Level);
        FullCombo = Part<UIImage>(item, P.ItemParts.FullCombo);
        ClearMistic = Part<UIImage>(item, P.ItemParts.ClearMistic);
    }

    public SceneObject Item { get; }
    /// <summary>
    /// The references are never refreshed: a child or component added or replaced after
    /// construction is seen only by a new WheelItem.
    /// </summary>
    public UIImage? Plate { get; }
    public UIImage? Rank { get; }
    public UIText? Title { get; }
    public UIText? Artist { get; }
    public UIText? Level { get; }
    public UIImage? FullCombo { get; }
    public UIImage? ClearMistic { get; }

    /// <summary>
    /// A missing child and a child lacking a T both give null without a log entry, so check a part
    /// before writing to it.
    /// </summary>
    private static T? Part<T>(SceneObject item, string path) where T : class => item.Find(path)?.GetComponent<T>();
}
