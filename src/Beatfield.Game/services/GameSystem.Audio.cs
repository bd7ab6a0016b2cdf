namespace Beatfield.Game.services;

// Menu music and sound effects. The channels and fades are filled in with the game-wide audio.
public sealed partial class GameSystem
{
    public void startSe() { }

    public void startSeKettei() { }

    public void startSeTaptoStart() { }

    public void startSeBack() { }

    public bool isSePlaying() => false;

    public bool isSeTaptpStartPlaying() => false;

    public bool isBGMPlaying(AUDIO_SOURCE_SET audioNo) => false;

    public void startBGM(int audioNo, bool isFadein) { }

    public void stopBGM(int audioNo, float addVol) { }

    public void startPreviewBGM(string mcode, string scenename) { }

    public void stopPreviewBGM(string mcode) { }
}
