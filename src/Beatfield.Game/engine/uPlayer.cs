using System.Globalization;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>The music clock of a play: plays the song on the object's first channel, exposes its position
/// as <see cref="MyTime"/>, and owns pause, resume, finish, quit, retry and the game-over exit.</summary>
public sealed class uPlayer : Component
{
    public AudioClip? audioClip;
    public AudioChannel? songChannel;
    public float MyTime;
    private bool isFirstStart = true;
    private bool isFinishGame;
    private bool isFinishFullcombo;
    public bool isForcePause;
    private bool finished;
    private Practice? practice;
    private PlayTape? tape;

    public override int UpdateOrder => -100;

    /// <summary>The count-in of the last resume, while it runs the song waits.</summary>
    public ResumeCountIn CountIn { get; } = new();

    public bool IsFirstStart => isFirstStart;
    public bool IsFinishGame => isFinishGame;

    /// <summary>The hand-over has run: later frames hand nothing over again.</summary>
    public bool Finished => finished;

    protected override void Start()
    {
        var game = GameSystem.instance!;
        // this component starts before Notes records the song's path, so NowMusicPath may still name
        // the last play's song: take the path of the current song itself
        game.NowMusicPath = game.getMusicPath(game.CurrentMcode);
        audioClip = Engine.Audio.LoadClip(game.NowMusicPath, streamed: true);
        songChannel = gameObject.GetComponent<AudioChannel>();
        practice = gameObject.GetComponent<Practice>();
        if (songChannel is not null) songChannel.clip = audioClip;
        isFirstStart = true;
        isFinishGame = false;
        isForcePause = false;
        isFinishFullcombo = false;
        MyTime = 0;
        if (audioClip is null && gameObject.GetComponent<Notes>() is not { SetupError: not null })
            PlayAbort.Raise(Engine, game.CurrentMcode, game.CurrentDifficulty, "the song's audio is missing or unreadable");
    }

    protected override void Update()
    {
        if (songChannel is null) return;
        MyTime = songChannel.time;
        if (CountIn.Active) CountInStep();
        // read through the tape: a replay gives back what the recorded play heard
        // the engine's tape is made once and never replaced
        var tape = this.tape ??= PlayTape.Of(Engine);
        MyTime = tape.SongTime(Engine, MyTime);
        if (tape.SongReady(Engine, songChannel.clip is { loadState: AudioDataLoadState.Loaded }) && isFirstStart)
        {
            isFirstStart = false;
            songChannel.Play();
        }
        if (isFinishFullcombo) isFinishGame = true;
        // a practice play is never handed over: it ends only by quit or retry
        if (!tape.SongPlaying(Engine, songChannel.isPlaying) && !CountIn.Active && !isFirstStart && isFinishGame && !finished && practice is null) Finish();
    }

    private void CountInStep()
    {
        var left = CountIn.Left(Engine.Time.time);
        if (left > 0)
        {
            MyTime -= left;
            return;
        }
        CountIn.End();
        songChannel!.UnPause();
    }

    /// <summary>Starts the count-in of a resume when the player wants one; false to resume at once.</summary>
    private bool StartCountIn()
    {
        if (songChannel is null || !PlayAids.Of(Engine).ResumeCountIn) return false;
        if (gameObject.GetComponent<Notes>() is not { } notes) return false;
        var at = songChannel.time;
        // no further back than the song's start
        var seconds = Math.Min(notes.CountInSeconds(at), at);
        if (seconds < 0.05f) return false;
        CountIn.Begin(Engine.Time.time, seconds, notes.BeatSeconds());
        MyTime = at - seconds;
        return true;
    }

    private void Finish()
    {
        finished = true;
        var tape = PlayTape.Of(Engine);
        if (tape.Replaying)
        {
            // a replay being watched hands nothing over to the records
            tape.EndOfPlay(Engine, PlayEnd.Finished);
            SceneRoute.LeavePlay(Engine, SceneNames.MusicSelect3);
            return;
        }
        var game = GameSystem.instance!;
        var user = UserInfoSystem.instance!;
        var result = new UserInfoSystem.Result(
            game.CurrentMcode,
            game.getCurrentDifficultyUint(),
            user.ScoreClearRank,
            user.ScoreScore,
            user.ScoreMaxComboCount,
            Engine.Clock.LocalNow.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture),
            user.ScoreIsFullcombo,
            user.ScoreIsDeadMode);
        user.updateResult(result);
        tape.EndOfPlay(Engine, PlayEnd.Finished);
        SceneRoute.LeavePlay(Engine, SceneNames.Result);
    }

    public bool PauseResume()
    {
        if (UserInfoSystem.instance!.isGameOver) return true;
        if (isForcePause)
        {
            if (!StartCountIn()) songChannel?.UnPause();
            isForcePause = false;
            return false;
        }
        // paused again while counting in: the song has not restarted yet
        CountIn.End();
        songChannel?.Pause();
        isForcePause = true;
        return true;
    }

    public void gameOverPause()
    {
        CountIn.End();
        songChannel?.Pause();
        isForcePause = true;
    }

    public void setIsFinishFullcombo(bool flag) => isFinishFullcombo = flag;

    public void setIsFinishGame() => isFinishGame = true;

    public void pressRetryButton()
    {
        GameSystem.instance?.startSeKettei();
        SaveDataSystem.instance?.writeSaveData();
        SceneRoute.Cut(Engine, SceneNames.MusicStart);
    }

    public void pressQuitButton()
    {
        GameSystem.instance?.startSe();
        SaveDataSystem.instance?.writeSaveData();
        SceneRoute.LeavePlay(Engine, SceneNames.MusicSelect3);
    }

    public void gameOverQuit()
    {
        GameOverQuitCalled = true;
        PlayTape.Of(Engine).EndOfPlay(Engine, PlayEnd.GameOver);
        if (Engine.Scenes.Find(BootPaths.FadeBlack)?.GetComponent<UIImage>() is { } black) black.color = new Color(0, 0, 0, 1);
        else Engine.Log.Error($"no picture \"{BootPaths.FadeBlack}\": the lost play leaves under the usual cover");
        SceneRoute.LeavePlay(Engine, SceneNames.MusicSelect3);
    }

    /// <summary>Set by <see cref="gameOverQuit"/>'s caller for tools that wait for a lost play to leave.</summary>
    public bool GameOverQuitCalled { get; internal set; }
}
