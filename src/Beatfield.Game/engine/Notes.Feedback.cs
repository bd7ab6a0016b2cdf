using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

// What the player sees and hears of a judgement: the label, the burst and the tap sound; the
// full-combo markers; the channel volumes.
public sealed partial class Notes
{
    private uint randomState = 0x2545F491u;

    /// <summary>A uniform integer in [min, maxExclusive) from the play's own generator (no allocation,
    /// and the same sequence on every run).</summary>
    internal int RandomRange(int min, int maxExclusive)
    {
        randomState ^= randomState << 13;
        randomState ^= randomState >> 17;
        randomState ^= randomState << 5;
        return min + (int)(randomState % (uint)(maxExclusive - min));
    }

    private void ShowJudgement(Judge j, uSequence.NoteInfo note)
    {
        var label = j switch
        {
            Judge.JUDGE_PERFECT => JudgeJustPerfectEffect,
            Judge.JUDGE_GREAT => JudgeGreatEffect,
            Judge.JUDGE_GOOD => JudgeGoodEffect,
            Judge.JUDGE_FAST => JudgeFastEffect,
            Judge.JUDGE_SLOW => JudgeSlowEffect,
            _ => JudgeFailEffect,
        };
        if (label is null)
        {
            Engine.Log.Error($"no label emitter for {j} in the play scene");
            return;
        }
        HurryLabels();
        label.Emit(judgeParam, 1);
        if (j == Judge.JUDGE_NOTOUCH) return;

        callTapSE();
        var flick = note.type is (uint)uSequence.NOTE_TYPE.FLICK or (uint)uSequence.NOTE_TYPE.LONGFLICK;
        var burst = (j, flick) switch
        {
            (Judge.JUDGE_PERFECT, true) => 40,
            (Judge.JUDGE_PERFECT, false) => 50,
            (Judge.JUDGE_GREAT, false) => 40,
            (Judge.JUDGE_GOOD, false) => 30,
            (_, true) => 30,
            _ => 20,
        };
        if (flick)
        {
            if (flickEffect is null)
            {
                Engine.Log.Error("no flick burst emitter in the play scene");
                return;
            }
            var rot = flickEffect.shapeRotation;
            flickEffect.shapeRotation = rot with { X = note.fli - 90f };
            effectParam.applyShapeToPosition = true;
            effectParam.ResetVelocity();
            flickEffect.Emit(effectParam, burst);
            return;
        }
        if (tapEffect is null)
        {
            Engine.Log.Error("no tap burst emitter in the play scene");
            return;
        }
        // the velocities first, then one call: the emitter's generator is its own (see Spray)
        Span<Vector3> velocities = stackalloc Vector3[burst];
        for (var i = 0; i < burst; i++) velocities[i] = new Vector3(RandomRange(-30, 30), RandomRange(-30, 30), 0);
        tempVec = velocities[^1];
        effectParam.ResetVelocity();
        effectParam.velocity = tempVec;
        tapEffect.EmitEach(effectParam, velocities);
    }

    /// <summary>Labels of earlier frames make way for the new one: a stream of hits shows one word at a
    /// time instead of a stack of them over the next notes. Labels of this frame (notes hit together) stay.</summary>
    private void HurryLabels()
    {
        JudgeJustPerfectEffect?.Hurry(LabelMakeWaySeconds);
        JudgeGreatEffect?.Hurry(LabelMakeWaySeconds);
        JudgeGoodEffect?.Hurry(LabelMakeWaySeconds);
        JudgeFastEffect?.Hurry(LabelMakeWaySeconds);
        JudgeSlowEffect?.Hurry(LabelMakeWaySeconds);
        JudgeFailEffect?.Hurry(LabelMakeWaySeconds);
    }

    private const float LabelMakeWaySeconds = 0.07f;

    public void fullcomboEffect()
    {
        // named when the chart was read: the moment itself makes nothing
        if (fullcomboMarkerNames.Length < fullcomboPosList.Count) NameFullcomboMarkers();
        foreach (var pos in fullcomboPosList)
        {
            finalComboEffectCount++;
            var name = fullcomboMarkerNames[finalComboEffectCount - 1];
            var marker = Engine.Scenes.FindByName(name);
            if (marker is null)
            {
                Engine.Log.Error($"no full-combo marker {name} in the scene");
                return;
            }
            marker.position = pos;
            marker.GetComponent<Animator>()?.Play("FullcomboEffectAnim", 0, 0f);
        }
    }

    private string[] fullcomboMarkerNames = Array.Empty<string>();

    private void NameFullcomboMarkers()
    {
        fullcomboMarkerNames = new string[fullcomboPosList.Count];
        for (var i = 0; i < fullcomboMarkerNames.Length; i++) fullcomboMarkerNames[i] = scenes.RhythmGamePaths.FullcomboMarker(i + 1);
    }

    /// <summary>Takes the object's channels and their volumes as the start-up does (tests of parts).</summary>
    internal void CaptureChannels()
    {
        gameObject.GetComponents(myaudio);
        myAudioBaseVolume = new float[myaudio.Count];
        for (var i = 0; i < myaudio.Count; i++) myAudioBaseVolume[i] = myaudio[i].volume;
    }

    public void updateIngameBGMVolume()
    {
        if (myaudio.Count == 0 || UserInfoSystem.instance is not { } user || GameSystem.instance is not { } game) return;
        var loudness = SongInfo.Lookup(game.CurrentMcode).IngameVolume;
        myaudio[0].volume = BaseVolume(0) * (user.systemBGMVolume / 100f) * (loudness / 100f);
    }

    public void updateSEVolume()
    {
        if (UserInfoSystem.instance is not { } user) return;
        for (var i = 1; i < myaudio.Count; i++) myaudio[i].volume = BaseVolume(i) * user.systemSEVolume / 100f;
    }
}
