namespace Beatfield.Game.engine;

// Stand-ins for the parts of the play that come with the notes: the object pools, the registry, the
// update loop, judgement, drawing and hit feedback. Each keeps the name and signature it will have.
public sealed partial class Notes
{
    public void duplicate() { }

    public void createNoteId() { }

    public void updateNotes() { }

    public void updateClearGauge() { }

    public void setNoteScale() { }

    public void fullcomboEffect() => finalComboEffectCount = (uint)Math.Max(1, fullcomboPosList.Count);

    public void updateIngameBGMVolume()
    {
        if (myaudio.Count == 0 || records.UserInfoSystem.instance is not { } user) return;
        myaudio[0].volume = BaseVolume(0) * (user.systemBGMVolume / 100f);
    }

    public void updateSEVolume()
    {
        if (records.UserInfoSystem.instance is not { } user) return;
        for (var i = 1; i < myaudio.Count; i++) myaudio[i].volume = BaseVolume(i) * user.systemSEVolume / 100f;
    }
}
