/*
 * Runs whole headless plays of a short song and reads the HUD back through scene paths such as
 * Canvas_UI/Combo. Play brings a play past its first start, and Wait moves the engine clock by a
 * chosen gap. The tests then act on Notes, the player or UserInfoSystem.instance directly, and run
 * a further frame before reading a text that the HUD has to update. Charts and lists must be in
 * the content directory before Play is called.
 */
using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>The play's HUD texts and the pause button that asks for a second tap.</summary>
public sealed class HudTests : IDisposable
{
    private const int Fps = 64; // steps a float holds exactly, so "one second later" is exactly 1.0
    private readonly TestContent content = new();

    /// <summary>
    /// One chart for each difficulty from 0 to 2, since the title test starts all three.
    /// </summary>
    public HudTests() => content.Song("s", 8).Chart("s", 0, TestContent.Taps(120, 3840)).Chart("s", 1, TestContent.Taps(120, 3840)).Chart("s", 2, TestContent.Taps(120, 3840));

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The loop's pattern also matches while Notes or its player is still null, so loading frames
    /// are run through as well. One more frame follows after the first start is over.
    /// </summary>
    private HeadlessPlay Play(GameSystem.Gauge gauge = GameSystem.Gauge.GAUGE_STANDARD, GameSystem.Difficulty difficulty = GameSystem.Difficulty.DIFFICULTY_NORMAL)
    {
        var play = HeadlessPlay.Start(new PlayRequest { Song = "s", Gauge = gauge, Difficulty = difficulty, Fps = Fps, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory });
        while (play.Notes?.player is not { IsFirstStart: false }) play.RunFrame();
        play.RunFrame();
        return play;
    }

    /// <summary>
    /// The ! operators check nothing at run time, so a null on the way ends the test with an
    /// exception rather than an empty text.
    /// </summary>
    private static string Text(HeadlessPlay play, string path) => play.Engine.Scenes.Find(path)!.GetComponent<UIText>()!.text;

    /// <summary>Runs frames until exactly <paramref name="seconds"/> of engine time have passed.</summary>
    private static void Wait(HeadlessPlay play, double seconds)
    {
        // RunFrame adds its own 1/64 second, so the clock is moved by that much less: for 1.0 it
        // goes 63/64 and the frame supplies the rest.
        play.Host.Clock.Advance(seconds - 1.0 / Fps);
        play.RunFrame();
    }

    /// <summary>
    /// The limit is exclusive: a gap of 0.99 still pauses, while at exactly 1.0 the first tap has
    /// expired and the second only arms the button again.
    /// </summary>
    [Theory]
    [InlineData(0.99, true)]
    [InlineData(1.0, false)]
    public void ASecondTapWithinASecondPausesAndLaterOnlyReArms(double gap, bool pauses)
    {
        using var play = Play();
        var notes = play.Notes!;
        notes.pressResumeButton();
        Assert.False(play.Player!.isForcePause); // one tap only arms the button
        Assert.Equal("ResumeButtonAnim", notes.ResumeButtonAnim!.GetCurrentAnimatorStateInfo(0).stateName);
        Wait(play, gap);
        notes.pressResumeButton();
        Assert.Equal(pauses, play.Player.isForcePause);
        // The flag is already set when the press returns, but the menu canvas is read only after
        // another frame.
        play.RunFrame();
        Assert.Equal(pauses, play.Engine.Scenes.Find("Canvas_option")!.GetComponent<Canvas>()!.enabled);

        if (!pauses) return;
        notes.pressResumeButton(); // while paused one tap resumes
        Assert.False(play.Player.isForcePause);
        Assert.Equal("ResumeButtonOut", notes.ResumeButtonAnim.GetCurrentAnimatorStateInfo(0).stateName);
    }

    [Fact]
    public void AnArmedButtonDisarmsItselfAfterASecond()
    {
        using var play = Play();
        var notes = play.Notes!;
        notes.pressResumeButton();
        Wait(play, 1.0);
        // Wait ends exactly one second after the press; this frame carries the time past that
        // point before the timer is read.
        play.RunFrame();
        Assert.Equal(0f, notes.resumeTimer);
        Assert.Equal("ResumeButtonOut", notes.ResumeButtonAnim!.GetCurrentAnimatorStateInfo(0).stateName);
    }

    /// <summary>
    /// DIFFICULTY_MASTER reads "Expert" on screen. A reverse gauge play leaves the title empty but
    /// keeps its level line.
    /// </summary>
    [Theory]
    [InlineData(GameSystem.Difficulty.DIFFICULTY_NORMAL, GameSystem.Gauge.GAUGE_STANDARD, true, "Normal / Lv.")]
    [InlineData(GameSystem.Difficulty.DIFFICULTY_HARD, GameSystem.Gauge.GAUGE_STANDARD, true, "Hard / Lv.")]
    [InlineData(GameSystem.Difficulty.DIFFICULTY_MASTER, GameSystem.Gauge.GAUGE_STANDARD, true, "Expert / Lv.")]
    [InlineData(GameSystem.Difficulty.DIFFICULTY_MASTER, GameSystem.Gauge.GAUGE_REVERSE, false, "Expert / Lv.")]
    public void TheTitleAndLevelLines(GameSystem.Difficulty difficulty, GameSystem.Gauge gauge, bool titled, string level)
    {
        using var play = Play(gauge, difficulty);
        // The level is looked up rather than written out, so the test holds for whatever numbers
        // the song list gives.
        var info = SongInfo.Lookup("s");
        var expectedLevel = difficulty switch
        {
            GameSystem.Difficulty.DIFFICULTY_NORMAL => info.Normal,
            GameSystem.Difficulty.DIFFICULTY_HARD => info.Hard,
            _ => info.Master,
        };
        Assert.Equal(titled ? "♪" + info.Title : "", Text(play, "Canvas_UI/Title"));
        Assert.Equal(level + expectedLevel, Text(play, "Canvas_UI/Difficulty_lv"));
    }

    [Fact]
    public void EveryPressOfThePauseButtonAppliesTheVolumeSettings()
    {
        var music = new uMusicInfo();
        music.MusicInfoList.Add(new uMusicInfo.MusicInfo { MCode = "s", Title = "S", Normal = 1, Hard = 2, Master = 3, IngameVolume = 80, PreviewVolume = 100 });
        var list = Path.Combine(content.ContentDirectory, MusicInfoSystem.ListPath.TrimStart('/'));
        // The list is written encrypted and before Play, because the in-game volume of 80 must
        // already show at the start.
        File.WriteAllText(list, DataCipher.Default.Encrypt(music.ToJson()));
        using var play = Play();
        var notes = play.Notes!;
        var user = UserInfoSystem.instance!;
        Assert.Equal(0.8f, notes.Channels[0].volume); // at the start: 100 × 80
        user.systemBGMVolume = 50;
        user.systemSEVolume = 30;
        Assert.Equal(0.8f, notes.Channels[0].volume); // a setting alone changes nothing
        notes.pressResumeButton();
        // Half of the song's 80 gives 0.4. The song volume affects channel 0 alone; the others
        // follow the sound effect setting, so 30 gives 0.3.
        Assert.Equal(0.4f, notes.Channels[0].volume);
        for (var i = 1; i < notes.Channels.Count; i++) Assert.Equal(0.3f, notes.Channels[i].volume);
    }

    [Fact]
    public void AComboOfZeroShowsNothingAndTheScoreShowsAsANumber()
    {
        using var play = Play();
        Assert.Equal("", Text(play, "Canvas_UI/Combo"));
        play.Notes!.combo = 7;
        play.RunFrame();
        Assert.Equal("7", Text(play, "Canvas_UI/Combo"));
        Assert.Equal(UserInfoSystem.instance!.getNowScore().ToString(System.Globalization.CultureInfo.InvariantCulture), Text(play, "Canvas_UI/Score_num"));
    }

    [Fact]
    public void AfterAGameOverTheHudIsClearedAndThePauseButtonAndMenuStayOff()
    {
        using var play = Play(GameSystem.Gauge.GAUGE_REVERSE);
        // Sets the state of a lost play by hand, flag first and then the pause, instead of
        // draining the gauge.
        UserInfoSystem.instance!.isGameOver = true;
        play.Player!.gameOverPause();
        play.RunFrame();
        foreach (var path in new[] { "Canvas_UI/Title", "Canvas_UI/Combo", "Canvas_UI/Score", "Canvas_UI/Score_num" })
            Assert.Equal("", Text(play, path));
        Assert.False(play.Engine.Scenes.Find("Canvas_UI/ResumeButton")!.GetComponent<UIImage>()!.enabled);
        var option = play.Engine.Scenes.Find("Canvas_option")!.GetComponent<Canvas>()!;
        play.Notes!.TogglePauseByKey();
        play.RunFrame();
        // Both must be off, since a hidden canvas that still took raycasts could catch touches.
        Assert.False(option.enabled || option.raycastEnabled);
    }

    // The HUD keeps the texts it found; one that is removed is looked for again (and logged once while it
    // is missing, the rest of the HUD going on), and one made again at its path is written to.
    [Fact]
    public void AHudTextRemovedIsLoggedOnceAndOneMadeAgainAtItsPathIsWritten()
    {
        var log = new TextLog(null, false, () => 0) { Captured = new List<string>() };
        var play = HeadlessPlay.Start(new PlayRequest { Song = "s", Fps = Fps, ContentDirectory = content.ContentDirectory, DataDirectory = content.DataDirectory, Log = log });
        using var _ = play;
        while (play.Notes?.player is not { IsFirstStart: false }) play.RunFrame();
        play.RunFrame();
        var notes = play.Notes!;
        var old = play.Engine.Scenes.Find("Canvas_UI/Combo")!;
        var hud = old.parent!;
        var oldText = old.GetComponent<UIText>()!;
        old.Destroy();
        notes.combo = 3;
        // Two frames pass with the text gone, so logging on each frame would leave two lines and
        // fail the check for a single one.
        play.RunFrame();
        play.RunFrame();
        Assert.Single(log.Captured, l => l.Contains("Canvas_UI/Combo", StringComparison.Ordinal));
        Assert.Equal(UserInfoSystem.instance!.getNowScore().ToString(System.Globalization.CultureInfo.InvariantCulture), Text(play, "Canvas_UI/Score_num"));

        // The same name under the same parent restores the path, and the next frame must find the
        // new text without being told.
        var again = hud.CreateChild("Combo").AddComponent(new UIText());
        play.RunFrame();
        Assert.Equal("3", again.text);
        // The combo was 0 when the old text was destroyed, so it was empty; a 3 here would mean
        // the HUD still writes to the removed object.
        Assert.Equal("", oldText.text);
    }
}

