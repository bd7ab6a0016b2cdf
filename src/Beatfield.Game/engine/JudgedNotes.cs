namespace Beatfield.Game.engine;

/// <summary>Which notes of a chart count, in one place: the play's registry and combo, the chart check
/// of the tools and the content builder all ask here, so they cannot disagree.</summary>
public static class JudgedNotes
{
    /// <summary>A tap, flick or long flick with a non-zero <c>ex</c> is out of play: no registry entry,
    /// never shown or judged. (On a long point <c>ex</c> marks a slide point, which is judged.)</summary>
    public static bool IsOutOfPlay(uSequence.NoteInfo n) =>
        n.ex != 0 && n.type is (uint)uSequence.NOTE_TYPE.TAP or (uint)uSequence.NOTE_TYPE.FLICK or (uint)uSequence.NOTE_TYPE.LONGFLICK;

    /// <summary>The play subtracts out-of-play taps, and only taps, from the declared count.</summary>
    public static bool IsSubtractedFromDeclared(uSequence.NoteInfo n) =>
        n.ex != 0 && n.type == (uint)uSequence.NOTE_TYPE.TAP;

    /// <summary>A note the play judges: one of the four chart types, not out of play. A note of another
    /// type gets a registry entry but no object, so it is never judged.</summary>
    public static bool IsJudged(uSequence.NoteInfo n) => n.type <= (uint)uSequence.NOTE_TYPE.LONGFLICK && !IsOutOfPlay(n);

    public static uint Judged(uSequence seq)
    {
        uint judged = 0;
        foreach (var n in seq.noteinfo)
            if (IsJudged(n)) judged++;
        return judged;
    }

    /// <summary>The play's <c>maxCombo</c>: the declared count less the out-of-play taps, in unsigned
    /// arithmetic stored signed (a count smaller than those taps wraps, and the chart is refused).</summary>
    public static int MaxCombo(uSequence seq)
    {
        uint subtracted = 0;
        foreach (var n in seq.noteinfo)
            if (IsSubtractedFromDeclared(n)) subtracted++;
        return unchecked((int)(seq.defaultinfo.notes - subtracted));
    }

    /// <summary>The declared count that makes <see cref="MaxCombo"/> equal the judged notes: every judged
    /// note plus every out-of-play tap. A chart declaring anything else cannot reach its score.</summary>
    public static uint DeclaredNeeded(uSequence seq)
    {
        uint needed = 0;
        foreach (var n in seq.noteinfo)
            if (IsJudged(n) || IsSubtractedFromDeclared(n)) needed++;
        return needed;
    }
}
