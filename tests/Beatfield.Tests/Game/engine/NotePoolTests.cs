/*
 * Compares the pooled objects with a fresh instance of the same template by writing each object
 * tree out as text and comparing the strings. It then plays an animation on one copy and checks
 * that the next copy has not changed, which would fail if copies shared animators or child
 * objects. Describe and Append decide what counts as equal, so a property missing from that text
 * is not compared.
 */
using System.Text;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.engine;

/// <summary>A pool is one note built from its template and copies of it: every copy must be what building
/// the template again would give, and play on its own.</summary>
public class NotePoolTests
{
    public static TheoryData<string> Templates => new() { "note_tap", "note_flick", "note_long", "note_slide", "note_slide_group", "GroupLine" };

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryCopyOfAPoolIsWhatBuildingItsTemplateGives(string template)
    {
        using var rig = new NotesRig();
        var n = rig.Notes;
        var pool = template switch
        {
            "note_tap" => n.noteTapList,
            "note_flick" => n.noteFlickList,
            "note_long" => n.noteLongList,
            "note_slide" => n.noteSlideList,
            "note_slide_group" => n.noteSlideGroupList,
            _ => n.groupLines,
        };
        // Built at initPos because positions are part of the text and the pooled objects are
        // parked there. The rotation is set to 0 for the same reason.
        var built = rig.Engine.Scenes.LoadPrefab(template)!.Instantiate(rig.Engine, n.initPos, "built");
        built.localRotation = 0;
        var expected = Describe(built);
        // The second half of the test needs the copies at index 1 and 2.
        Assert.True(pool.Count > 2);
        for (var i = 0; i < pool.Count; i++)
        {
            // Names count from 1, so index 0 is called "note_tap_1". The root's name is left out
            // of the text, as it differs for each copy.
            Assert.Equal(template + "_" + (i + 1), pool[i].name);
            Assert.Equal(expected, Describe(pool[i]));
        }
        // and each plays only itself: the first copy's face moves, the second's does not
        var faces = pool.Select(o => o.Find("Base")?.GetComponent<Animator>() ?? o.GetComponent<Animator>()!).ToList();
        // Any state will do: it only has to change what Describe writes for the copy that plays
        // it.
        var state = faces[0].States.Keys.First();
        faces[1].Play(state, 0, 0.5f);
        faces[1].Apply();
        Assert.Equal(expected, Describe(pool[2]));
        Assert.NotEqual(expected, Describe(pool[1]));
        Assert.Equal(0.5f, faces[1].GetCurrentAnimatorStateInfo(0).normalizedTime);
        // A copy that has not played anything has no current state, so a null name shows that the
        // call on its neighbour did not reach it.
        Assert.Null(faces[2].GetCurrentAnimatorStateInfo(0).stateName);
    }

    // below the root's name: what the object and its children hold, as the drawing, the hit test and the animators see it
    private static string Describe(SceneObject root)
    {
        var sb = new StringBuilder();
        Append(sb, root, "");
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, SceneObject o, string path)
    {
        sb.Append(path).Append(' ').Append(o.activeSelf).Append(' ').Append(o.localPosition).Append(' ').Append(o.localRotation).Append(' ').Append(o.localScale).Append('\n');
        foreach (var c in o.Components)
        {
            // Component types without a case below are compared by type name and enabled flag
            // only, so a new type with settings of its own needs a case here.
            sb.Append("  ").Append(c.GetType().Name).Append(' ').Append(c.enabled);
            switch (c)
            {
                case SpriteRenderer s:
                    sb.Append($" {s.texture} {s.color.r:R} {s.color.g:R} {s.color.b:R} {s.color.a:R} {s.size} {s.pivot} {s.sortingOrder} {s.additive} {s.offset}");
                    break;
                case CircleCollider2D h:
                    sb.Append($" {h.radius:R} {h.offset}");
                    break;
                case Animator a:
                    sb.Append($" {a.speed:R} {a.layerCount}");
                    // Sorted by name so that the order in which states were added does not matter.
                    // The R format writes floats in full, so even the smallest difference shows.
                    foreach (var (name, st) in a.States.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                        sb.Append($" {name}={st.clip.name}/{st.clip.length:R}/{st.speed:R}/{st.speedParameter}");
                    for (var l = 0; l < a.layerCount; l++)
                    {
                        var info = a.GetCurrentAnimatorStateInfo(l);
                        sb.Append($" [{info.stateName} {info.normalizedTime:R}]");
                    }
                    break;
            }
            sb.Append('\n');
        }
        // Children are written in their order and under their path, so a renamed, missing or
        // reordered child makes the text differ.
        foreach (var ch in o.Children) Append(sb, ch, path + "/" + ch.name);
    }
}
