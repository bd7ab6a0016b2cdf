/*
 * Sets a play up once in Start, then drives it frame by frame in Update. Start resolves the song's
 * paths, reads and checks the chart, and only then builds the note objects and fills in the sound
 * channels, the trail and the HUD parts. A failed path or chart check goes through FailSetup,
 * which records the reason, raises the abort and disables the component. Each Update settles the
 * pause state first, then runs notes, gauge and HUD, and last tells the player whether the song
 * may end. Pause state and full-combo sound state pass through the play tape, so a replay sees
 * what the recorded play saw.
 */
using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>The rhythm-game engine of one play: reads the chart, builds the note objects and the
/// registry, and every frame runs the note update loop, the gauge display, the HUD and the end-of-song
/// detection. Its parts live in the other Notes.*.cs files.</summary>
public sealed partial class Notes : Component
{
    public uint MAX_NOTE_TAP_OBJECTS = 10;
    public uint MAX_NOTE_FLICK_OBJECTS = 10;
    public uint MAX_NOTE_LONG_OBJECTS = 10;
    public uint MAX_NOTE_SLIDE_OBJECTS = 10;
    public uint MAX_NOTE_SLIDE_GROUP_OBJECTS = 20;

    private readonly int JUDGE_MS_MISS = 99999999;
    internal int JudgeMsMiss => JUDGE_MS_MISS;
    public const int MAX_SCORE = 100000;
    public const uint ERROR_ID = 99999999;

    public Color judgeColorJustPerfect = Color.FromBytes(255, 152, 47, 206);
    public Color judgeColorPerfect = Color.FromBytes(255, 152, 47, 206);
    public Color judgeColorGreat = Color.FromBytes(255, 152, 47, 206);
    public Color judgeColorCool = Color.FromBytes(255, 152, 47, 206);
    public Color judgeColorMiss = Color.FromBytes(255, 152, 47, 206);
    public Color judgeColorGhost = Color.FromBytes(255, 152, 47, 206);
    public Color normalColor = Color.FromBytes(47, 152, 255, 206);
    public Color feverColor = Color.FromBytes(47, 152, 255, 206);

    public EmitParams effectParam;
    public EmitParams judgeParam;
    public EmitParams longEffectparam;

    public float nowbpm;
    public bool NoteRotate;
    public bool EffectRotate = true;
    public uint combo;
    public int maxCombo;
    public uint finalComboTiming;
    /// <summary>
    /// Start sets this to 0, and Update starts the full-combo effect on every frame in which it is
    /// still 0 with a full combo standing. It has to leave 0 once the effect has begun, or the
    /// effect restarts each frame.
    /// </summary>
    public uint finalComboEffectCount;
    public List<Vector3> fullcomboPosList = new();

    public Vector3 tempVec;
    public Vector3 startworld;
    public Vector3 endworld;
    public Vector3 movepos;

    public string? seqPath;
    public uSequence? seq;

    public uPlayer? player;
    public ParticleTrail? ptrail;
    public MyTouch? myTouch;

    public Vector3 initPos = new(15, 15, 0);
    public Vector3 noteScale = new(0.8f, 0.8f, 1);
    /// <summary>
    /// An engine time stamp, not a countdown: Update compares it with the current time, and 0 means
    /// that no resume is waiting.
    /// </summary>
    public float resumeTimer;
    public bool isPause;
    public Animator? ResumeButtonAnim;

    public ParticleEmitter? tapEffect;
    public ParticleEmitter? flickEffect;
    public ParticleEmitter? longEffect;
    public ParticleEmitter? JudgeJustPerfectEffect;
    public ParticleEmitter? JudgePerfectEffect;
    public ParticleEmitter? JudgeGreatEffect;
    public ParticleEmitter? JudgeGoodEffect;
    public ParticleEmitter? JudgeFastEffect;
    public ParticleEmitter? JudgeSlowEffect;
    public ParticleEmitter? JudgeFailEffect;

    public AudioClip? audioClipTapNote;
    public AudioClip? audioClipOption;
    public AudioClip? audioClipTapNote02;
    public AudioClip? audioClipFlickNote;
    public AudioClip? audioClipGameOver;
    public AudioClip? audioClipFullcombo;

    private readonly List<AudioChannel> myaudio = new();
    /// <summary>
    /// Parallel to myaudio: entry i is the volume channel i had in Start, read before the two
    /// volume updates run there.
    /// </summary>
    private float[] myAudioBaseVolume = Array.Empty<float>();

    /// <summary>Set when the play could not be set up (an unreadable chart); the play then does nothing.</summary>
    public string? SetupError { get; private set; }

    public override int UpdateOrder => -50;

    internal IReadOnlyList<AudioChannel> Channels => myaudio;

    protected override void Start()
    {
        // Missing game-wide state throws here instead of going through FailSetup, because
        // FailSetup itself reads GameSystem.instance.
        var game = GameSystem.instance ?? throw new InvalidOperationException("the play needs the game-wide state");
        var user = UserInfoSystem.instance ?? throw new InvalidOperationException("the play needs the player records");

        // 1. paths
        game.NowMusicPath = game.getMusicPath(game.CurrentMcode);
        seqPath = game.getSeqPath(game.CurrentMcode, game.getCurrentDifficultyUint());
        // Written before the null check, so a failed lookup leaves an empty path here and not the
        // one from an earlier song.
        game.NowMusicSequencePath = seqPath ?? "";
        if (seqPath is null)
        {
            FailSetup("the song code does not name a file in the content folder");
            return;
        }

        // 2-3. read and bind the chart
        ReadChart();
        // Checked before duplicate and setupNotes, so a rejected chart never gets note objects.
        var problem = ChartProblem();
        if (problem is not null)
        {
            FailSetup(problem);
            return;
        }

        // 4-5. note objects and the registry
        duplicate();
        setupNotes();
        BeginAids();

        // 6-7. channels and their scene volumes
        player = gameObject.GetComponent<uPlayer>();
        gameObject.GetComponents(myaudio);
        // A clip's place in this array is its channel number: audioClipTapNote goes to channel 1
        // and audioClipFullcombo to channel 6, where SignalEnd looks for it. Entry 0 only fills
        // the place, as the loop starts at 1 and leaves channel 0's clip alone. With four
        // channels, only 1 to 3 are set.
        var clips = new[] { null, audioClipTapNote, audioClipOption, audioClipTapNote02, audioClipFlickNote, audioClipGameOver, audioClipFullcombo };
        for (var i = 1; i < clips.Length && i < myaudio.Count; i++) myaudio[i].clip = clips[i];
        myAudioBaseVolume = new float[myaudio.Count];
        for (var i = 0; i < myaudio.Count; i++) myAudioBaseVolume[i] = myaudio[i].volume;

        // 8-9. trail, and prime the spray emitter outside the field
        finalComboEffectCount = 0;
        ptrail = gameObject.GetComponent<ParticleTrail>();
        longEffectparam.position = initPos;
        longEffect?.Emit(longEffectparam, 50);

        // 10-12.
        setNoteScale();
        updateIngameBGMVolume();
        updateSEVolume();
        user.ScoreIsDeadMode = game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE;
        ResumeButtonAnim = hudLookup.Find<Animator>(Engine, scenes.RhythmGamePaths.ResumeButton, "the pause button does not light up when armed");
    }

    /// <summary>Why the bound chart cannot be played, or null. A chart with nothing to judge or without a
    /// positive starting tempo would divide by zero, so it counts as unreadable.</summary>
    private string? ChartProblem()
    {
        if (seq is null) return "the chart file could not be read";
        // The negated comparison also turns away a NaN tempo, for which a test of bpm <= 0 would
        // be false.
        if (!(seq.defaultinfo.bpm > 0)) return "the chart's tempo at its start is not positive";
        if (JudgedNotes.MaxCombo(seq) <= 0) return "the chart declares no notes to judge";
        return null;
    }

    /// <summary>
    /// Leaves the caller running, so Start must return right after it. SetupError is set before the
    /// abort is raised, so the reason can already be read by then.
    /// </summary>
    private void FailSetup(string why)
    {
        var game = GameSystem.instance!;
        SetupError = why;
        PlayAbort.Raise(Engine, game.CurrentMcode, game.CurrentDifficulty, why);
        enabled = false;
    }

    /// <summary>
    /// While recording or with the tape off, Tape.Paused returns the live flag it was given, so the
    /// pause comparison never differs. In a replay, a kept flag of true against a live false calls
    /// PauseResume, and this happens before updateNotes so that the notes see the right state.
    /// </summary>
    protected override void Update()
    {
        if (SetupError is not null || player is null) return;
        var user = User!;

        // a replay pauses and resumes where the recorded play did
        if (Tape.Paused(Engine, player.isForcePause) != player.isForcePause) isPause = player.PauseResume();
        updateNotes();
        updateClearGauge();
        updateUI();

        if (user.ScoreIsFullcombo && finalComboEffectCount == 0)
        {
            fullcomboEffect();
            hudLookup.Find<ParticleEmitter>(Engine, scenes.RhythmGamePaths.FullcomboParticle, "the full combo shows no particles")?.Play();
        }

        // With resumeTimer at 12.0 the button animates out on the first unpaused frame at 13.0 or
        // later. A pause in between keeps the timer waiting, and clearing it makes the animation
        // start once.
        if (resumeTimer > 0 && Engine.Time.time - resumeTimer >= 1.0 && !isPause)
        {
            resumeTimer = 0;
            ResumeButtonAnim?.Play("ResumeButtonOut");
        }

        SignalEnd(user);
    }

    /// <summary>
    /// The end window opens half a second before the clip's end, at 119.5 for a 120-second clip.
    /// Without a full combo, reaching it is enough. With one, a full-combo sound that is still
    /// playing holds the flag at false even past the window; once it is silent, the window or a
    /// position of exactly 0 sets it.
    /// </summary>
    private void SignalEnd(UserInfoSystem user)
    {
        var clip = player!.audioClip;
        if (clip is null) return;
        var endWindow = (float)clip.length - 0.5f;
        if (user.ScoreIsFullcombo)
        {
            // With fewer than seven channels there is no such sound, and it counts as not playing.
            var fullComboSound = myaudio.Count > 6 ? myaudio[6] : null;
            if (Tape.FullComboSoundPlaying(Engine, fullComboSound is { isPlaying: true })) player.setIsFinishFullcombo(false);
            else if (player.MyTime >= endWindow || player.MyTime == 0) player.setIsFinishFullcombo(true);
        }
        else if (player.MyTime >= endWindow) player.setIsFinishFullcombo(true);
    }

    // the engine's tape is made once and never replaced
    private PlayTape Tape => tape ??= PlayTape.Of(Engine);
    private PlayTape? tape;

    /// <summary>
    /// Channels past the end of the array get 1, as does every channel until Start has filled it.
    /// </summary>
    internal float BaseVolume(int channel) => channel < myAudioBaseVolume.Length ? myAudioBaseVolume[channel] : 1f;
}
