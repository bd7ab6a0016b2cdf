using Beatfield.Platform;

namespace Beatfield.Game.engine;

// What the notes tell the lighting trail: where each approaching note stands and how far it has come.
public sealed partial class Notes
{
    public void drawNoteEffect(SceneObject obj, uSequence.NoteInfo note, float playerTime, float beforebeat, float afterbeat)
    {
        var s = ConvertTimingToTime(ShowTiming(note.tg, beforebeat, HighSpeed));
        var h = ConvertTimingToTime(note.tg);
        ParticleTrail.TargetHint none = default;
        DrawNoteEffect(obj, note, playerTime, s, h, ref none);
    }

    /// <summary>The report with the show and hit times already converted (the update loop keeps them per note).</summary>
    internal void DrawNoteEffect(SceneObject obj, uSequence.NoteInfo note, float playerTime, uint s, uint h, ref ParticleTrail.TargetHint hint)
    {
        if (ptrail is null) return;
        var t = (playerTime - s) / ((float)h - s);
        var p = obj.position;
        // a note not drawn this frame stands at the parking place, off the field
        if (MathF.Abs(p.X) > 15f || MathF.Abs(p.Y) > 9f) return;
        ptrail.setTargetPos(new System.Numerics.Vector3(p.X, p.Y, 9f), note.tm, 0.95f * t, ref hint);
    }
}
