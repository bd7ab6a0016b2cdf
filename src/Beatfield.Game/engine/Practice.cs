using System.Globalization;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.PracticePaths;

namespace Beatfield.Game.engine;

/// <summary>A practice play: starts from any moment, loops a section A–B with one bar of lead-in, and
/// plays the song slower or faster at its own pitch. The song clock runs at the rate, so notes fall due
/// at the same song times and are judged in song time. Nothing of a practice play is recorded: the
/// music clock hands no result over, and the screen says so throughout.</summary>
public sealed class Practice : Component
{
    public const string NotRecorded = "PRACTICE - not recorded";
    public const string NotRecordedAtEnd = NotRecorded + "   -   the song is over: Esc plays the section again";

    /// <summary>Song seconds played on past B before the loop goes back: the last notes get their late window.</summary>
    public const double LoopTail = 0.25;

    public PracticePlan Plan = new();

    private uPlayer? player;
    private Notes? notes;
    private bool started;
    private bool atEnd;
    private string status = "";
    private readonly SceneLookup lookup = new();

    // after the music clock has read the song, before the engine walks the notes
    public override int UpdateOrder => -90;

    /// <summary>Sections begun: the first start, every loop and every jump back.</summary>
    public int Passes { get; private set; }

    /// <summary>The play came to the end of its section without a loop and waits, paused, at its start.</summary>
    public bool AtEnd => atEnd;

    public string Status => status;

    /// <summary>The counters of the last pass that came to its end (or was cut short by a jump).</summary>
    public PracticePass? LastPass { get; private set; }

    private AudioChannel? Song => player?.songChannel;

    private double SongLength => player?.audioClip?.length ?? 0;

    protected override void Start()
    {
        player = gameObject.GetComponent<uPlayer>();
        notes = gameObject.GetComponent<Notes>();
        Plan.RatePercent = PracticeRate.Clamp(Plan.RatePercent);
        Engine.Log.Info($"practice play: {Plan}");
    }

    protected override void Update()
    {
        if (player is null || notes is null || notes.SetupError is not null || Song is not { } song) return;
        if (!started)
        {
            // the music clock starts the song on the first frame its data is ready
            if (player.IsFirstStart) return;
            started = true;
            if (Plan.RatePercent != 100 && !song.SetRate(Plan.Rate))
            {
                Engine.Log.Warn("practice: this sound output cannot change the rate; playing at 1.00×");
                Plan.RatePercent = 100;
                status = "This sound output cannot change the rate";
            }
            StartSection();
        }
        // a device may give up on a rate it took (the song could not be stretched): say so, play on at 1
        if (Plan.RatePercent != 100 && !song.isPreparing && song.rate == 1)
        {
            Engine.Log.Warn($"practice: the song could not be played at {PracticeRate.Label(Plan.RatePercent)}; playing at 1.00×");
            Plan.RatePercent = 100;
            status = "The song could not be played at another rate";
        }
        // a lost play leaves as any lost play does; nothing of the practice moves it any more
        if (Lost)
        {
            ShowControls();
            return;
        }
        // while paused the keys belong to the pause menu and its options; the buttons still work
        if (!player.isForcePause) HandleKeys();
        var t = song.time;
        // the song must not run out under a loop: past its end the clock reads 0 again
        if (Plan.Loop && Plan.B is { } b && t >= Math.Min(b + LoopTail, SongLength - 0.5)) StartSection();
        else if (!Plan.Loop && !player.isForcePause && t >= SongLength - 0.5) ReachEnd();
        if (atEnd && !player.isForcePause) atEnd = false;
        ShowControls();
    }

    private double SectionStart => Plan.Loop && Plan.A is { } a ? a : Plan.FromSeconds;

    private float PlayMs(double songSeconds) => (float)(songSeconds * 1000.0) + notes!.PlayTimeOfSongStart;

    /// <summary>Back to the section's start with a bar of lead-in: the notes of the section are in
    /// play again and the counters start from nothing.</summary>
    public void StartSection()
    {
        if (notes?.seq is not { } seq || Song is null || Lost) return;
        var from = SectionStart;
        var to = Plan.Loop && Plan.B is { } b ? PlayMs(b) : float.PositiveInfinity;
        var leadIn = PracticeTiming.LeadInStart(seq, from, notes.PlayTimeOfSongStart);
        if (Passes > 0 && UserInfoSystem.instance is { } user) LastPass = PracticePass.Of(user);
        ResetCounters();
        JumpTo(leadIn, PlayMs(from), to);
        Passes++;
    }

    private static bool Lost => UserInfoSystem.instance is { isGameOver: true };

    private void JumpTo(double songSeconds, float liveFromMs, float liveToMs)
    {
        if (Lost) return;
        var song = Song!;
        var target = Math.Clamp(songSeconds, 0, Math.Max(0, SongLength - 0.6));
        if (!song.Seek(target)) Engine.Log.Warn($"practice: the song could not be moved to {target:0.000} s");
        notes!.PracticeRearm(liveFromMs, liveToMs);
        // the engine walks this frame at the new place, not at the one the clock read before the jump
        player!.MyTime = song.time;
    }

    private void ResetCounters()
    {
        var user = UserInfoSystem.instance;
        if (user is null) return;
        user.clearResults();
        user.ScoreIsDeadMode = GameSystem.instance?.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE;
    }

    private void ReachEnd()
    {
        StartSection();
        atEnd = true;
        if (!player!.isForcePause) notes!.isPause = player.PauseResume();
    }

    private void HandleKeys()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.A)) SetA();
        if (input.GetKeyDown(Key.B)) SetB();
        if (input.GetKeyDown(Key.L)) ToggleLoop();
        if (input.GetKeyDown(Key.Down)) Slower();
        if (input.GetKeyDown(Key.Up)) Faster();
        if (input.GetKeyDown(Key.Backspace)) JumpBack();
        if (input.GetKeyDown(Key.Left)) SeekBars(-1);
        if (input.GetKeyDown(Key.Right)) SeekBars(+1);
    }

    private double Now => Song?.time ?? 0;

    public void SetA()
    {
        Plan.A = Now;
        if (Plan.B is { } b && b <= Plan.A)
        {
            Plan.B = null;
            Plan.Loop = false;
        }
        status = "A set at " + Clock(Plan.A.Value);
    }

    public void SetB()
    {
        var now = Now;
        var a = Plan.A ?? Plan.FromSeconds;
        if (now <= a)
        {
            status = "B must come after A";
            return;
        }
        Plan.A = a;
        Plan.B = now;
        Plan.Loop = true;
        status = $"Looping {Clock(a)} - {Clock(now)}";
        StartSection();
    }

    public void ToggleLoop()
    {
        if (Plan.Loop)
        {
            Plan.Loop = false;
            Plan.FromSeconds = Plan.A ?? Plan.FromSeconds;
            status = "Loop off";
            return;
        }
        Plan.A ??= Plan.FromSeconds;
        Plan.B ??= SongLength;
        if (Plan.B <= Plan.A) Plan.B = SongLength;
        Plan.Loop = true;
        status = $"Looping {Clock(Plan.A.Value)} - {Clock(Plan.B.Value)}";
        var now = Now;
        if (now > Plan.B || now < Plan.A - 8) StartSection();
    }

    public void Slower() => ChangeRate(-1);

    public void Faster() => ChangeRate(+1);

    private void ChangeRate(int direction)
    {
        var next = PracticeRate.Step(Plan.RatePercent, direction);
        if (next == Plan.RatePercent) return;
        if (Song is { } song && started && !song.SetRate(PracticeRate.ToRate(next)))
        {
            status = "This sound output cannot change the rate";
            return;
        }
        Plan.RatePercent = next;
        status = "Rate " + PracticeRate.Label(next);
    }

    /// <summary>Back to the start of the section (A while looping, else the starting moment).</summary>
    public void JumpBack()
    {
        if (!started) return;
        StartSection();
        status = "From " + Clock(SectionStart);
    }

    private void SeekBars(int bars)
    {
        if (!started || notes?.seq is not { } seq) return;
        var now = Now;
        var bar = PracticeTiming.BarSeconds(seq, PlayMs(now));
        var target = Math.Max(0, now + bars * bar);
        JumpTo(target, PlayMs(target), Plan.Loop && Plan.B is { } b ? PlayMs(b) : float.PositiveInfinity);
    }

    /// <summary>A press on the bar: the practice starts from that moment (with its lead-in), the loop off.</summary>
    public void SeekToPointer()
    {
        var x = Engine.Input.mousePosition.X;
        SeekToFraction((x - P.BarX) / P.BarWidth);
    }

    /// <summary>Starts from a moment given as a part of the song (0 its start, 1 its end).</summary>
    public void SeekToFraction(double fraction)
    {
        if (!started) return;
        var at = Math.Clamp(fraction, 0, 1) * SongLength;
        Plan.FromSeconds = at;
        Plan.Loop = false;
        status = "From " + Clock(at) + (Plan.B is null ? "" : "   (L loops A - B again)");
        StartSection();
    }

    // what the controls show, kept so that a frame makes new texts only when something changed
    private (long Tenth, double? A, double? B, bool Loop, int Rate, string Status) shown = (-1, null, null, false, 0, "");

    private bool? shownPaused;

    // the pause menu fills the screen: under it only the notice stays, moved below its buttons
    private void ShowPaused(bool paused)
    {
        if (shownPaused == paused) return;
        shownPaused = paused;
        if (lookup.Find<Canvas>(Engine, P.Canvas, "the practice controls are not hidden under the pause menu") is not { } canvas) return;
        foreach (var child in canvas.gameObject.Children)
        {
            if (child.name == scenes.ScenePaths.Leaf(P.Label)) child.localPosition = new System.Numerics.Vector3(child.localPosition.X, paused ? P.PausedLabelY : P.LabelY, 0);
            else child.SetActive(!paused);
        }
    }

    private void ShowControls()
    {
        ShowPaused(player!.isForcePause);
        SetText(P.Label, atEnd ? NotRecordedAtEnd : NotRecorded);
        var length = SongLength;
        var now = Now;
        var line = Song is { isPreparing: true } ? Preparing : status;
        var state = ((long)Math.Floor(now * 10), Plan.A, Plan.B, Plan.Loop, Plan.RatePercent, line);
        if (length > 0) Place(P.Position, now / length);
        if (state == shown) return;
        var textsToo = state.Item1 != shown.Tenth || state.line != shown.Status || state.RatePercent != shown.Rate || state.Loop != shown.Loop;
        shown = state;
        if (textsToo)
        {
            SetText(P.Rate, PracticeRate.Label(Plan.RatePercent));
            SetText(P.Time, Clock(now) + " / " + Clock(length));
            SetText(P.Status, line.Length > 0 ? line : Hint);
            SetText(P.Loop + "/" + scenes.Ui.ButtonCaption, Plan.Loop ? "Loop: on" : "Loop: off");
        }
        if (length <= 0) return;
        Place(P.MarkA, Plan.A / length);
        Place(P.MarkB, Plan.B / length);
        if (lookup.Find<UIImage>(Engine, P.Section, "the looped section is not shown") is { } section)
        {
            var from = (Plan.A ?? 0) / length;
            var to = (Plan.B ?? 0) / length;
            section.enabled = Plan.Loop && to > from;
            section.gameObject.localPosition = new System.Numerics.Vector3((float)(from * P.BarWidth), 0, 0);
            section.size = new System.Numerics.Vector2((float)(Math.Max(0, to - from) * P.BarWidth), P.BarHeight);
        }
    }

    private const string Preparing = "Making the song at this rate...";

    private const string Hint = "A / B: set the section   L: loop   Up / Down: rate   Left / Right: a bar   Backspace: back";

    private readonly Dictionary<string, UIImage?> marks = new(StringComparer.Ordinal);

    private void Place(string path, double? fraction)
    {
        // looked up once: a path search every frame costs as much as a frame's notes
        if (!marks.TryGetValue(path, out var img)) marks[path] = img = lookup.Find<UIImage>(Engine, path, "the practice bar does not show it");
        if (img is null) return;
        img.enabled = fraction is not null;
        if (fraction is { } f) img.gameObject.localPosition = new System.Numerics.Vector3((float)(Math.Clamp(f, 0, 1) * P.BarWidth) - 1.5f, img.gameObject.localPosition.Y, 0);
    }

    private void SetText(string path, string text)
    {
        if (lookup.Find<UIText>(Engine, path, "the practice controls do not show it") is { } t && t.text != text) t.text = text;
    }

    internal static string Clock(double seconds)
    {
        var s = Math.Max(0, seconds);
        var minutes = (int)(s / 60);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{s - minutes * 60:00.0}");
    }
}

/// <summary>What one pass of a practice section scored; shown and reported, never stored.</summary>
public sealed record PracticePass(int Score, string Rank, int Perfect, int Great, int Good, int Fast, int Slow, int Miss, uint MaxCombo)
{
    public static PracticePass Of(UserInfoSystem u) => new(u.getNowScore(), u.getClearRankString(), u.ScorePerfectCount, u.ScoreGreatCount,
        u.ScoreGoodCount, u.ScoreFastCount, u.ScoreSlowCount, u.ScoreMissCount, u.ScoreMaxComboCount);
}
