using System.Collections;
using Beatfield.Platform;

namespace Beatfield.Game.services;

// Menu music, the song preview and the menu sound effects. The fades are routines resumed once per
// frame; FadeInCoroutine holds the latest fade-in of either kind, so stopping one kind also stops the
// other's fade-in still running.
public sealed partial class GameSystem
{
    private const int PREVIEW = (int)AUDIO_SOURCE_SET.BGM_PREV_00;

    private AudioChannel channel(int audioNo)
    {
        setUpChannels();
        return audioSource[audioNo];
    }

    public void startSe() => playOnce((int)AUDIO_SOURCE_SET.SE_00);

    public void startSeKettei() => playOnce((int)AUDIO_SOURCE_SET.SE_01);

    public void startSeTaptoStart() => playOnce((int)AUDIO_SOURCE_SET.SE_02);

    public void startSeBack() => playOnce((int)AUDIO_SOURCE_SET.SE_03);

    private void playOnce(int audioNo)
    {
        var c = channel(audioNo);
        c.PlayOneShot(c.clip);
    }

    public bool isSePlaying() => channel((int)AUDIO_SOURCE_SET.SE_00).isPlaying || channel((int)AUDIO_SOURCE_SET.SE_01).isPlaying;

    public bool isSeTaptpStartPlaying() => channel((int)AUDIO_SOURCE_SET.SE_02).isPlaying;

    public bool isBGMPlaying(AUDIO_SOURCE_SET audioNo) => channel((int)audioNo).isPlaying;

    /// <summary>Starts menu music on a channel: a fade-in of 0.05 per frame, or straight to full volume.</summary>
    public void startBGM(int audioNo, bool isFadein) => fadeinBGM(audioNo, isFadein ? 0.05f : 1.0f, 0f, 1f);

    /// <summary>A channel fade-in that becomes the current fade-in.</summary>
    public void fadeinBGM(int audioNo, float addVol, float startVol, float endVol)
    {
        setUpChannels();
        FadeInCoroutine = StartCoroutine(fadeInChannel(audioNo, addVol, startVol, endVol));
    }

    /// <summary>Fades a channel out by <paramref name="addVol"/> per frame and stops it. The fade-out is not
    /// kept: two of them on one channel both subtract.</summary>
    public void stopBGM(int audioNo, float addVol)
    {
        setUpChannels();
        StopCoroutine(FadeInCoroutine);
        StartCoroutine(fadeOutChannel(audioNo, addVol));
    }

    public void startPreviewBGM(string mcode, string scenename)
    {
        CurrentPreviewMcode = mcode;
        var name = scenename == frontend.SceneNames.MusicSelect3 ? AssetNames.SongPreview(mcode) : AssetNames.SongAudio(mcode);
        channel(PREVIEW).clip = Engine.Audio.LoadClip(name, true);
        StopCoroutine(FadeOutCoroutine);
        isRunning = false;
        FadeInCoroutine = StartCoroutine(fadeInPreview(mcode, 1.0f, 0f, 1f));
    }

    public void stopPreviewBGM(string mcode)
    {
        CurrentPreviewMcode = "";
        setUpChannels();
        StopCoroutine(FadeInCoroutine);
        FadeOutCoroutine = StartCoroutine(fadeOutPreview(1.0f));
    }

    private IEnumerator fadeInChannel(int audioNo, float step, float startVol, float endVol)
    {
        var c = audioSource[audioNo];
        c.volume = startVol;
        c.Play();
        var target = endVol * myAudioBaseVolume[audioNo];
        if (step > target) step = target;
        while (c.volume < endVol * myAudioBaseVolume[audioNo])
        {
            if (c.isPlaying) c.volume += Math.Abs(step);
            yield return null;
        }
    }

    private IEnumerator fadeOutChannel(int audioNo, float step)
    {
        var c = audioSource[audioNo];
        while (c.volume > 0f)
        {
            if (c.isPlaying) c.volume -= Math.Abs(step);
            yield return null;
        }
        c.Stop();
    }

    private IEnumerator fadeInPreview(string mcode, float step, float startVol, float endVol)
    {
        var c = audioSource[PREVIEW];
        var p = MusicInfoSystem.instance?.getMusicInfo(mcode) is { } info ? info.PreviewVolume / 100f : 1f;
        if (step > p * endVol) step = p * endVol;
        c.volume = startVol;
        c.Play();
        while (c.volume < endVol * p)
        {
            if (c.isPlaying) c.volume += Math.Abs(step);
            yield return null;
        }
    }

    private IEnumerator fadeOutPreview(float step)
    {
        if (isRunning) yield break; // another preview fade-out is running
        isRunning = true;
        var c = audioSource[PREVIEW];
        while (c.volume > 0f)
        {
            if (c.isPlaying) c.volume -= Math.Abs(step);
            yield return null;
        }
        c.volume = 0f;
        c.Stop();
        isRunning = false;
    }
}
