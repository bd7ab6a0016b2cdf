using Beatfield.Platform;

namespace Beatfield.Game.engine;

// Stand-in for the lighting trail's feed; it keeps the name and signature it will have.
public sealed partial class Notes
{
    public void drawNoteEffect(SceneObject obj, uSequence.NoteInfo note, float playerTime, float beforebeat, float afterbeat) { }
}
