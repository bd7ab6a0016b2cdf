using System.Globalization;
using System.Numerics;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.CalibrationPaths;

namespace Beatfield.Game.frontend;

/// <summary>The tap-along screen. A round plays a steady click (sound mode: clocked exactly like a song,
/// so it measures what the play would judge) or flashes the screen on the same beats (picture mode,
/// silent, drawn with the visual offset as the notes are); every tap's error to the nearest beat is kept,
/// and after <see cref="TapsPerRound"/> taps (or the end of the track) the round is judged by
/// <see cref="TapCalibration"/>. A trusted round proposes its median as a change of the audio correction
/// or of the visual offset; nothing changes until the player accepts it.</summary>
public sealed class Calibration : Component
{
    public const int TapsPerRound = 20;
    public const int MaxTaps = TapsPerRound;
    private const double FirstBeatMs = AssetNames.CalibrationFirstClickMs;
    private const double PeriodMs = AssetNames.CalibrationClickPeriodMs;
    // the round ends a second after the last click, whatever was tapped
    private const double RoundEndsMs = FirstBeatMs + (AssetNames.CalibrationClickCount - 1) * PeriodMs + 1000;

    public UIButton? soundButton, pictureButton, acceptButton, retryButton, backButton;

    private enum Phase
    {
        Starting,
        Tapping,
        Judged,
        Kept,
    }

    private readonly List<float> errors = new();
    private readonly SceneLookup lookup = new();
    private AudioChannel? channel;
    private AudioClip? click;
    private Phase phase;
    private double visualStart;
    // the device's figure the round's click was clocked by
    private double latencyAtStart;
    private bool leaving;
    private UIImage? pulse, flash;
    private UIImage? medianMark;
    private readonly List<UIImage> ticks = new();
    private UIText? status, detail, instructions, current;

    public CalibrationMode Mode { get; private set; } = CalibrationMode.Audio;

    /// <summary>The last judged round (null while tapping).</summary>
    public CalibrationResult? LastResult { get; private set; }

    /// <summary>The tap errors of the round so far, in ms (positive: after the beat).</summary>
    public IReadOnlyList<float> Errors => errors;

    public bool IsTapping => phase == Phase.Tapping;

    /// <summary>Milliseconds into the round on the beats' own clock (the beats fall at
    /// <see cref="AssetNames.CalibrationFirstClickMs"/> + k × <see cref="AssetNames.CalibrationClickPeriodMs"/>).</summary>
    public double BeatClockMs => RoundTimeMs();

    protected override void Start()
    {
        channel = gameObject.GetComponent<AudioChannel>();
        click = Engine.Audio.LoadClip(AssetNames.CalibrationClick, streamed: true);
        pulse = lookup.Find<UIImage>(Engine, P.Pulse, "show the beat");
        flash = lookup.Find<UIImage>(Engine, P.Flash, "flash the beat");
        medianMark = lookup.Find<UIImage>(Engine, P.PlotMedian, "mark the median");
        status = lookup.Find<UIText>(Engine, P.Status, "say how the round goes");
        detail = lookup.Find<UIText>(Engine, P.Detail, "say how the round goes");
        instructions = lookup.Find<UIText>(Engine, P.Instructions, "say what to do");
        current = lookup.Find<UIText>(Engine, P.Current, "show the settings");
        if (Engine.Scenes.Find(P.PlotTicks) is { } tickRoot)
        {
            foreach (var t in tickRoot.Children)
                if (t.GetComponent<UIImage>() is { } image) ticks.Add(image);
        }
        else Engine.Log.Error($"no object at \"{P.PlotTicks}\" in the scene \"{Engine.Scenes.ActiveScene?.name}\": plot the taps");
        // the menu's music and a song's preview would drown the clicks
        if (GameSystem.instance is { } game)
        {
            game.stopBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_01, 1f);
            if (game.CurrentPreviewMcode != "") game.stopPreviewBGM(game.CurrentPreviewMcode);
        }
        if (click is null) Engine.Log.Error("calibration: the click track is missing: only the picture can be calibrated");
        ChooseMode(click is null ? CalibrationMode.Visual : CalibrationMode.Audio);
    }

    public void ChooseMode(CalibrationMode mode)
    {
        if (mode == CalibrationMode.Audio && click is null) return;
        Mode = mode;
        Tint(soundButton, mode == CalibrationMode.Audio);
        Tint(pictureButton, mode == CalibrationMode.Visual);
        SetText(instructions, mode == CalibrationMode.Audio
            ? "Tap along to the clicks, on the sound rather than the circle."
            : "Tap along to the flashes. The picture has no sound.");
        Retry();
    }

    /// <summary>Starts a new round from its first beat.</summary>
    public void Retry()
    {
        if (leaving) return;
        errors.Clear();
        LastResult = null;
        channel?.Stop();
        if (Mode == CalibrationMode.Audio && channel is not null && click is not null)
        {
            channel.clip = click;
            channel.loop = false;
            latencyAtStart = Engine.Audio.Device.OutputLatency;
            channel.Play();
            phase = Phase.Starting;
        }
        else
        {
            visualStart = Engine.Time.time;
            phase = Phase.Tapping;
        }
        ShowRound();
    }

    /// <summary>Keeps the proposal of a trusted round: the audio correction or the visual offset moves by its median.</summary>
    public void Accept()
    {
        if (leaving || phase != Phase.Judged || LastResult is not { Accepted: true } result) return;
        GameSystem.instance?.startSeKettei();
        if (Mode == CalibrationMode.Audio)
        {
            if (AudioCorrection.Of(Engine) is not { } correction)
            {
                Engine.Log.Error("calibration: no audio correction to move");
                return;
            }
            correction.Adjust(result.ProposalMs);
            Engine.Log.Info(Invariant($"calibration: audio correction moved by {result.ProposalMs:F1} ms to {correction.Ms:F1} ms ({result.Kept.Count} taps, spread {result.StdDevMs:F1} ms)"));
        }
        else
        {
            var settings = TimingSettings.Of(Engine);
            settings.SetVisualOffset(settings.VisualOffsetMs + result.ProposalMs);
            Engine.Log.Info(Invariant($"calibration: visual offset moved by {result.ProposalMs:F1} ms to {settings.VisualOffsetMs:F1} ms ({result.Kept.Count} taps, spread {result.StdDevMs:F1} ms)"));
        }
        phase = Phase.Kept;
        channel?.Stop();
        SetText(status, "Kept. Retry to check it: the taps should now fall on the beat.");
        ShowButtons();
        ShowCurrent();
    }

    public void Back()
    {
        if (leaving) return;
        leaving = true;
        channel?.Stop();
        GameSystem.instance?.startSeBack();
        SceneRoute.Fade(Engine, ReturnScene());
    }

    // where the player came from (the options), or the menu when the screen was opened first
    private string ReturnScene()
    {
        var previous = Engine.Scenes.PreviousScene;
        return previous is not null && previous != SceneNames.Boot && previous != SceneNames.Calibration && Engine.Scenes.HasScene(previous)
            ? previous
            : SceneNames.MainMenu;
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            Back();
            return;
        }
        if (leaving) return;
        // the output latency is measured beside the frame loop: a round clocked before it was known
        // would measure it too, and the play never runs without it
        if (Mode == CalibrationMode.Audio && phase is Phase.Starting or Phase.Tapping && Engine.Audio.Device.OutputLatency != latencyAtStart)
        {
            Engine.Log.Info("calibration: the sound output latency became known: the round starts again");
            Retry();
        }
        if (phase == Phase.Starting && channel is { isPlaying: true } && channel.timeExact > 0) phase = Phase.Tapping;
        var now = RoundTimeMs();
        if (phase == Phase.Tapping)
        {
            if (TappedThisFrame() && TapCalibration.ErrorToNearestBeat(now, FirstBeatMs, PeriodMs) is { } error)
            {
                errors.Add(error);
                ShowRound();
            }
            if (errors.Count >= TapsPerRound || now > RoundEndsMs || (Mode == CalibrationMode.Audio && channel is { isPlaying: false })) Judge();
        }
        ShowPulse(now);
    }

    /// <summary>Milliseconds into the round on the beat's own clock: the click channel's, as the play's
    /// song clock, or the engine's for the picture.</summary>
    private double RoundTimeMs() => Mode == CalibrationMode.Audio
        ? (channel?.timeExact ?? 0) * 1000.0
        : (Engine.Time.time - visualStart) * 1000.0;

    private void Judge()
    {
        var result = TapCalibration.Judge(errors);
        LastResult = result;
        phase = Phase.Judged;
        channel?.Stop();
        var what = Mode == CalibrationMode.Audio ? "audio correction" : "visual offset";
        Engine.Log.Info(Invariant($"calibration ({what}): {result.Verdict}, {result.Kept.Count} taps kept, {result.Dropped.Count} dropped, median {result.MedianMs:F1} ms, spread {result.StdDevMs:F1} ms; taps {string.Join(" ", errors.Select(e => e.ToString("F0", CultureInfo.InvariantCulture)))}"));
        switch (result.Verdict)
        {
            case CalibrationVerdict.Proposed:
                SetText(status, Invariant($"Proposed: move the {what} by {Signed(result.ProposalMs)} ms"));
                var spread = Invariant($"{result.Kept.Count} taps kept, {result.Dropped.Count} dropped, spread {result.StdDevMs:F0} ms.");
                if (!CanKeep()) SetText(detail, spread + " There is no audio correction here to move.");
                else
                {
                    var now = Mode == CalibrationMode.Audio ? AudioCorrection.Of(Engine)!.Ms : TimingSettings.Of(Engine).VisualOffsetMs;
                    SetText(detail, Invariant($"{spread} {Capital(what)}: {Signed(now)} ms, then {Signed(Clamp(now + result.ProposalMs))} ms."));
                }
                break;
            case CalibrationVerdict.TooFewTaps:
                SetText(status, "Too few taps. Try again.");
                SetText(detail, Invariant($"{result.Kept.Count} taps on the beats; a round needs {TapCalibration.MinTaps}."));
                break;
            case CalibrationVerdict.TooScattered:
                SetText(status, "Too many taps were far off the beat. Try again.");
                SetText(detail, Invariant($"Only {result.Kept.Count} taps were within {TapCalibration.OutlierMs:F0} ms of the others; {TapCalibration.MinKept} are needed."));
                break;
            default:
                SetText(status, "The taps were too uneven. Try again.");
                SetText(detail, Invariant($"Spread {result.StdDevMs:F0} ms; at most {TapCalibration.MaxStdDevMs:F0} ms is trusted."));
                break;
        }
        ShowPlot();
        ShowButtons();
    }

    private float Clamp(float ms) => Mode == CalibrationMode.Audio ? AudioCorrection.Clamp(ms) : TimingSettings.Clamp(ms);

    // one tap a frame, from the mouse, a touch or a key; presses on the screen's buttons are theirs
    private bool TappedThisFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Space)) return true;
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.GetKeyDown(k)) return true;
        if (input.GetMouseButtonDown(0) && !OnAButton(input.mousePosition)) return true;
        foreach (var t in input.Touches)
            if (t.phase == TouchPhase.Began && !OnAButton(t.position)) return true;
        return false;
    }

    private bool OnAButton(Vector2 point)
    {
        foreach (var b in new[] { soundButton, pictureButton, acceptButton, retryButton, backButton })
            if (b is not null && b.gameObject.activeInHierarchy && b.Contains(point)) return true;
        return false;
    }

    private void ShowRound()
    {
        SetText(status, phase == Phase.Starting || errors.Count == 0
            ? Mode == CalibrationMode.Audio ? "Listen, then tap on each click" : "Watch, then tap on each flash"
            : Invariant($"Tap {errors.Count} of {TapsPerRound}"));
        SetText(detail, Invariant($"At least {TapCalibration.MinTaps} taps; taps more than {TapCalibration.OutlierMs:F0} ms from the others are left out."));
        ShowPlot();
        ShowButtons();
        ShowCurrent();
    }

    private void ShowButtons()
    {
        acceptButton?.gameObject.SetActive(phase == Phase.Judged && LastResult is { Accepted: true } && CanKeep());
    }

    // the picture's offset is always the game's own; the sound's correction is the host's, where it has one
    private bool CanKeep() => Mode == CalibrationMode.Visual || AudioCorrection.Of(Engine) is not null;

    private void ShowCurrent() => SetText(current, Invariant(
        $"Audio correction {(AudioCorrection.Of(Engine) is { } c ? Signed(c.Ms) + " ms" : "none here")}    Visual offset {Signed(TimingSettings.Of(Engine).VisualOffsetMs)} ms"));

    /// <summary>Each tap as a tick on the early/late scale (the dropped ones faint), the median once judged.</summary>
    private void ShowPlot()
    {
        var dropped = LastResult?.Dropped;
        var median = errors.Count == 0 ? 0f : LastResult?.MedianMs ?? TapCalibration.Median(errors);
        for (var i = 0; i < ticks.Count; i++)
        {
            var tick = ticks[i];
            if (i >= errors.Count)
            {
                tick.color = new Color(1, 1, 1, 0);
                continue;
            }
            var e = errors[i];
            var off = dropped is not null && Math.Abs(e - median) > TapCalibration.OutlierMs;
            tick.gameObject.localPosition = new Vector3(PlotX(e), CalibrationScene.PlotH / 2, 0);
            tick.color = off ? new Color(1, 0.45f, 0.4f, 0.45f) : Ui.Accent.WithAlpha(0.85f);
        }
        if (medianMark is not null)
        {
            medianMark.gameObject.localPosition = new Vector3(PlotX(median), CalibrationScene.PlotH / 2, 0);
            medianMark.color = errors.Count == 0 ? new Color(1, 1, 1, 0) : LastResult is null ? Ui.Warm.WithAlpha(0.5f) : Ui.Warm;
        }
    }

    private static float PlotX(float ms) =>
        CalibrationScene.PlotW / 2 + Math.Clamp(ms / CalibrationScene.PlotRangeMs, -1f, 1f) * (CalibrationScene.PlotW / 2 - 6);

    /// <summary>The circle swells on each beat and fades; in the picture mode the screen flashes too. Drawn
    /// with the visual offset, as the notes are.</summary>
    private void ShowPulse(double now)
    {
        var glow = 0f;
        if (phase is Phase.Tapping or Phase.Starting && now > 0)
        {
            var t = now + TimingSettings.Of(Engine).VisualOffsetMs - FirstBeatMs;
            if (t >= -PeriodMs / 2)
            {
                var since = t - Math.Floor(t / PeriodMs) * PeriodMs;
                glow = (float)Math.Exp(-since / 70.0);
            }
        }
        if (pulse is not null)
        {
            var size = CalibrationScene.PulseRest + (CalibrationScene.PulsePeak - CalibrationScene.PulseRest) * glow;
            pulse.size = new Vector2(size, size);
            pulse.color = Color.Lerp(Ui.Accent.WithAlpha(0.55f), Color.White, glow);
        }
        if (flash is not null) flash.color = new Color(1, 1, 1, Mode == CalibrationMode.Visual ? 0.55f * glow : 0f);
    }

    private static void Tint(UIButton? b, bool on)
    {
        if (b?.gameObject.GetComponent<UIImage>() is { } img)
            img.color = on ? new Color(0.16f, 0.5f, 0.78f, 1f) : new Color(0.16f, 0.2f, 0.32f, 0.95f);
    }

    private static void SetText(UIText? t, string text)
    {
        if (t is not null) t.text = text;
    }

    private static string Signed(float ms) => ms > 0.05f ? Invariant($"+{ms:F0}") : ms < -0.05f ? Invariant($"{ms:F0}") : "0";

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
