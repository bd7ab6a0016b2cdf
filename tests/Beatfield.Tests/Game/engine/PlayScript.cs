using Beatfield.Game.engine;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>One chart played in the real scenes on the headless host with scripted fingers (music time
/// in ms, chart coordinates), stepped to moments of the music.</summary>
internal sealed class PlayScript : IDisposable
{
    private readonly TestContent content = new();

    public PlayScript(uSequence chart, IEnumerable<ChartFingerEvent>? fingers = null, bool autoPlay = false,
        GameSystem.Gauge gauge = GameSystem.Gauge.GAUGE_STANDARD, float highSpeed = 2f, double seconds = 0, int fps = 60)
    {
        var last = chart.noteinfo.Count == 0 ? 0 : chart.noteinfo.Max(n => n.tm + n.lenTm);
        content.Song("s", seconds > 0 ? seconds : last / 1000.0 + 1.5).Chart("s", 0, chart);
        Play = HeadlessPlay.Start(new PlayRequest
        {
            Song = "s",
            Gauge = gauge,
            AutoPlay = autoPlay,
            ContentDirectory = content.ContentDirectory,
            DataDirectory = content.DataDirectory,
            Input = fingers?.ToList(),
            Fps = fps,
        });
        while (Play.Notes?.player is not { IsFirstStart: false }) Play.RunFrame();
        User.highSpeed = highSpeed;
    }

    public HeadlessPlay Play { get; }
    public Notes Notes => Play.Notes!;
    public UserInfoSystem User => Play.Engine.GetSingleton<UserInfoSystem>()!;
    public double MusicMs => Notes.player!.MyTime * 1000.0;

    private (double at, double extraMs)? stall;

    /// <summary>The first frame after the music has reached <paramref name="ms"/> lasts <paramref name="extraMs"/> longer (a stall).</summary>
    public PlayScript StallAfter(double ms, double extraMs)
    {
        stall = (ms, extraMs);
        return this;
    }

    /// <summary>Runs frames until the music has reached the moment (the first frame at or after it).</summary>
    public PlayScript RunTo(double ms)
    {
        while (MusicMs < ms - 1e-3 && Notes.player is { Finished: false, isForcePause: false })
        {
            if (stall is { } s && MusicMs >= s.at - 1e-3)
            {
                Play.Host.Clock.Advance(s.extraMs / 1000.0);
                stall = null;
            }
            Play.RunFrame();
        }
        return this;
    }

    public PlayOutcome RunToEnd() => Play.RunToEnd();

    public Notes.Judge Judged(int registryIndex) => Notes.noteIdList[registryIndex].judge;

    public Notes.Judge[] Judgements => Notes.noteIdList.Select(e => e.judge).ToArray();

    public static ChartFingerEvent Down(double ms, int finger, float x, float y) => new(ms, finger, FingerAction.Down, x, y);
    public static ChartFingerEvent Move(double ms, int finger, float x, float y) => new(ms, finger, FingerAction.Move, x, y);
    public static ChartFingerEvent Up(double ms, int finger, float x = 0, float y = 0) => new(ms, finger, FingerAction.Up, x, y);

    public void Dispose()
    {
        Play.Dispose();
        content.Dispose();
    }
}
