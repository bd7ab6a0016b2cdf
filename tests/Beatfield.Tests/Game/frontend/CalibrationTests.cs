using System.Numerics;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Desktop;

namespace Beatfield.Tests.Game.frontend;

/// <summary>The tap-along screen on the headless host with the shipped click track: scripted taps with a
/// known error give that error as the proposal, accepting it moves the setting, and a second round with
/// the same taps then falls on the beat. The taps are timed the way a player times them: by when the
/// click is heard (the channel's time plus the correction), or when the flash is seen (the beat's clock plus the visual offset the flash is drawn with).</summary>
public sealed class CalibrationTests : IDisposable
{
    private const double Step = 1.0 / 200; // 5 ms frames: the taps below land on frames
    private readonly string data = Directory.CreateTempSubdirectory("beatfield-calibration-").FullName;
    private readonly HeadlessHost host;
    private readonly HeldAudioCorrection correction = new();

    public CalibrationTests()
    {
        host = new HeadlessHost(RepositoryPaths.Content, data, Step);
        EncDec.Configure(host.Engine, CipherSettings.Default);
        GameSetup.Install(host.Engine, new GameOptions { StartScene = SceneNames.Calibration, AudioCorrection = correction });
        Assert.True(host.RunUntil(() => Screen is { IsTapping: true }, 400), "the calibration screen never started a round");
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(data, true);
    }

    private Calibration? Screen => host.Engine.Scenes.Find(CalibrationPaths.Controller)?.GetComponent<Calibration>();

    private AudioChannel Channel => host.Engine.Scenes.Find(CalibrationPaths.Controller)!.GetComponent<AudioChannel>()!;

    private float Correction => correction.Ms;

    /// <summary>One round: a touch on the pulse at each beat plus its error (ms after the beat), until the screen judges.</summary>
    private CalibrationResult Round(Func<int, double> errorMs, int taps = Calibration.TapsPerRound)
    {
        var screen = Screen!;
        var events = new List<FingerEvent>();
        for (var k = 0; k < taps; k++)
        {
            var at = AssetNames.CalibrationFirstClickMs + k * AssetNames.CalibrationClickPeriodMs + errorMs(k);
            events.Add(new FingerEvent(at, 1, FingerAction.Down, new Vector2(640, 300)));
            events.Add(new FingerEvent(at + 60, 1, FingerAction.Up, new Vector2(640, 300)));
        }
        // heard: the channel runs the correction behind what leaves the speakers; seen: the beats' clock
        // plus the visual offset the flash is drawn with. Both go on after the round (the last finger lifts).
        double? heardFrom = null;
        double Heard()
        {
            var now = host.Engine.Time.time * 1000;
            if (heardFrom is null && Channel.timeExact > 0) heardFrom = now - (Channel.timeExact * 1000 + Correction);
            return heardFrom is { } from ? now - from : double.NegativeInfinity;
        }
        host.Input = new ScriptedInput(events, () => screen.Mode == CalibrationMode.Audio
            ? Heard()
            : screen.BeatClockMs + TimingSettings.Of(host.Engine).VisualOffsetMs);
        Assert.True(host.RunUntil(() => screen.LastResult is not null, 40 * 200), "the round was never judged");
        host.RunFrames(20); // the last finger lifts
        return screen.LastResult!;
    }

    private void Click(string path) => new UiDriver(host).Click(path);

    [Theory]
    [InlineData(25)]
    [InlineData(-40)]
    public void TapsLateByAKnownErrorProposeItAndAcceptingItPutsTheNextRoundOnTheBeat(int error)
    {
        var before = Round(k => error + (k % 3 - 1) * 5);
        Assert.Equal(CalibrationVerdict.Proposed, before.Verdict);
        Assert.Equal(error, before.ProposalMs, 5.01);
        Assert.Equal(0f, Correction); // nothing changes before the player accepts
        Assert.True(host.Engine.Scenes.Find(CalibrationPaths.ButtonAccept)!.activeSelf);

        Click(CalibrationPaths.ButtonAccept);
        host.RunFrame();
        Assert.Equal(before.ProposalMs, Correction);
        Assert.False(host.Engine.Scenes.Find(CalibrationPaths.ButtonAccept)!.activeSelf);

        Click(CalibrationPaths.ButtonRetry);
        Assert.True(host.RunUntil(() => Screen!.IsTapping, 200));
        var after = Round(k => error + (k % 3 - 1) * 5);
        Assert.Equal(CalibrationVerdict.Proposed, after.Verdict);
        Assert.InRange(after.MedianMs, -5.01, 5.01);
    }

    [Fact]
    public void PictureRoundProposesTheVisualOffsetAndKeepsItInItsFile()
    {
        Click(CalibrationPaths.ButtonPicture);
        host.RunFrame();
        Assert.Equal(CalibrationMode.Visual, Screen!.Mode);
        Assert.False(Channel.isPlaying); // the picture has no sound
        var result = Round(_ => 30);
        Assert.Equal(30f, result.ProposalMs, 5.01);
        Click(CalibrationPaths.ButtonAccept);
        host.RunFrame();
        Assert.Equal(result.ProposalMs, TimingSettings.Of(host.Engine).VisualOffsetMs);
        Assert.Equal(0f, Correction);
        Assert.Equal(result.ProposalMs, new TimingSettings(data, host.Log).VisualOffsetMs); // read back from timing.json
    }

    [Theory]
    [InlineData("uneven", 20, CalibrationVerdict.TooUneven)]
    [InlineData("scattered", 20, CalibrationVerdict.TooScattered)]
    [InlineData("too few", 12, CalibrationVerdict.TooFewTaps)]
    public void AnUntrustedRoundAsksToTryAgainAndChangesNothing(string kind, int taps, CalibrationVerdict verdict)
    {
        Func<int, double> errors = kind switch
        {
            "uneven" => k => k % 2 == 0 ? -55 : 55,
            "scattered" => k => k % 2 == 0 ? 10 : 200,
            _ => _ => 20,
        };
        var result = Round(errors, taps);
        Assert.Equal(verdict, result.Verdict);
        Assert.False(host.Engine.Scenes.Find(CalibrationPaths.ButtonAccept)!.activeSelf);
        Click(CalibrationPaths.ButtonRetry); // the accept button is hidden: retry is the way on
        Assert.True(host.RunUntil(() => Screen!.IsTapping, 200));
        Assert.Equal(0f, Correction);
    }

    [Fact]
    public void ARoundStartedBeforeTheOutputLatencyWasKnownStartsAgainClockedByIt()
    {
        host.RunFrames(100);
        Assert.True(Channel.timeExact > 0.4);
        // the window measures the latency beside the frame loop: it may arrive after the first click
        host.Audio.OutputLatency = 0.025;
        host.RunFrame();
        var restarted = host.Engine.Time.time;
        Assert.Contains(((TextLog)host.Log).Captured!, l => l.Contains("latency became known", StringComparison.Ordinal));
        Assert.Empty(Screen!.Errors);
        // the new round's click is clocked by the latency, as a song's is
        host.RunFrames(100);
        Assert.Equal(host.Engine.Time.time - restarted - 0.025, Channel.timeExact, Step * 1.01);
        Assert.True(Screen!.IsTapping);
    }

    [Fact]
    public void WithoutAnAudioCorrectionTheSoundRoundProposesButOffersNothingToKeep()
    {
        AudioCorrection.Use(host.Engine, null);
        var result = Round(_ => 25);
        Assert.Equal(CalibrationVerdict.Proposed, result.Verdict);
        Assert.False(host.Engine.Scenes.Find(CalibrationPaths.ButtonAccept)!.activeSelf);
        Assert.Contains("no audio correction", host.Engine.Scenes.Find(CalibrationPaths.Detail)!.GetComponent<UIText>()!.text, StringComparison.Ordinal);
    }
}
