using System.Collections;
using System.Numerics;
using Beatfield.Game.services;
using Beatfield.Platform;
using P = Beatfield.Game.scenes.MusicSelectPaths;

namespace Beatfield.Game.frontend;

/// <summary>The difficulty toggles and the reverse gauge ("Mistic") toggle of the song select: the
/// choices go to the game-wide state, a mode switch plays the "Mistic" looks and pops the song photo.</summary>
public sealed class SetDifficulty : Component
{
    public enum AUDIO_SOURCE_SET { SE_MISTIC = 0 }

    public AudioClip? seClip;
    public readonly List<AudioChannel> audioSource = new();
    public bool firstFlg;
    public bool animationFlg;
    public Animator? misticAnim1, misticAnim2, misticAnim3;
    public float speed;

    private readonly SceneLookup lookup = new();
    private UIToggle? mistic;

    /// <summary>The photo pop in progress, if any.</summary>
    public bool IsPopping => animationFlg;

    protected override void Start()
    {
        var gs = GameSystem.instance;
        if (gs is null) return;
        firstFlg = true;
        gameObject.GetComponents(audioSource);
        if (audioSource.Count > 0) audioSource[(int)AUDIO_SOURCE_SET.SE_MISTIC].clip = seClip;
        speed = 0;
        misticAnim1 = lookup.Find<Animator>(Engine, P.GaugeArea, "the gauge area does not show the mode");
        misticAnim2 = lookup.Find<Animator>(Engine, P.BGmoving, "the background does not show the mode");
        misticAnim3 = lookup.Find<Animator>(Engine, P.BGmoving2, "the background does not show the mode");
        foreach (var a in Mistics())
        {
            a.SetFloat(P.States.Speed, 0);
            a.Play(P.States.Mistic, 0, 0f);
        }
        var toggle = ((int)gs.CurrentDifficulty % 3) switch
        {
            0 => P.ToggleNormal,
            1 => P.ToggleHard,
            _ => P.ToggleMaster,
        };
        if (lookup.Find<UIToggle>(Engine, toggle, "the chosen difficulty is not shown") is { } t)
        {
            if (t.isOn) OnDifficulty((int)gs.CurrentDifficulty % 3);
            else t.isOn = true;
        }
        mistic = lookup.Find<UIToggle>(Engine, P.ToggleMistic, "the gauge mode cannot be switched");
        if (gs.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE && mistic is not null)
        {
            mistic.isOn = true; // its handler switches to standard and pops the photo: put reverse back
            gs.NowGaugeType = GameSystem.Gauge.GAUGE_REVERSE;
            speed = 4;
            foreach (var a in Mistics())
            {
                a.SetFloat(P.States.Speed, 4);
                a.Play(P.States.Mistic, 0, 0f);
            }
            ScrollContent.ShowPhotos(Engine, lookup, gs.CurrentMcode, true);
        }
        firstFlg = false;
    }

    // a locked Mistic toggle says so, in place of the gauge's caption
    protected override void Update()
    {
        if (mistic is null) return;
        FollowGauge();
        var locked = !mistic.interactable && !animationFlg;
        if (Engine.Scenes.Find(P.MisticLock) is { } lockText && lockText.activeSelf != locked) lockText.SetActive(locked);
        if (Engine.Scenes.Find(P.GaugeCaption) is { } caption && caption.activeSelf == locked) caption.SetActive(!locked);
    }

    // the options panel's Mistic row changes the gauge without this toggle: the toggle, the looks and the
    // photos follow it quietly, so the toggle never shows the opposite of what the play will use
    private void FollowGauge()
    {
        var gs = GameSystem.instance;
        if (gs is null || animationFlg || firstFlg) return;
        var reverse = gs.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE;
        if (mistic!.isOn == reverse) return;
        mistic.SetIsOnWithoutNotify(reverse);
        speed = reverse ? 4 : -4;
        foreach (var a in Mistics())
        {
            a.SetFloat(P.States.Speed, speed);
            a.Play(P.States.Mistic, 0, reverse ? 0f : 1f);
        }
        ScrollContent.ShowPhotos(Engine, lookup, gs.CurrentMcode, reverse);
    }

    private IEnumerable<Animator> Mistics()
    {
        if (misticAnim1 is not null) yield return misticAnim1;
        if (misticAnim2 is not null) yield return misticAnim2;
        if (misticAnim3 is not null) yield return misticAnim3;
    }

    public void setDifficultyObverseNormal() => OnDifficulty(0);

    public void setDifficultyObverseHard() => OnDifficulty(1);

    public void setDifficultyObverseMaster() => OnDifficulty(2);

    private void OnDifficulty(int difficulty)
    {
        var gs = GameSystem.instance;
        if (gs is null) return;
        if ((int)gs.CurrentDifficulty != difficulty && !firstFlg) gs.startSe();
        gs.CurrentDifficulty = (GameSystem.Difficulty)difficulty;
        var backgrounds = new[] { P.NormalBackground, P.HardBackground, P.MasterBackground };
        for (var i = 0; i < 3; i++)
            if (lookup.Find<UIImage>(Engine, backgrounds[i], "the difficulty toggles do not show the choice") is { } img) img.enabled = i != difficulty;
    }

    /// <summary>A press on the master toggle: while it is locked, the notice says how to unlock it.</summary>
    public void pushDifficultyLockedObverseMaster()
    {
        var master = lookup.Find<UIToggle>(Engine, P.ToggleMaster, "the locked master notice cannot open");
        if (master is { interactable: false }) NoticePopupSystem.instance?.pushLockedExpertButton();
    }

    /// <summary>The reverse toggle changed: switch the gauge mode, with its sound, looks and photo pop.</summary>
    public void setDeadModeGauge()
    {
        var gs = GameSystem.instance;
        if (animationFlg || gs is null) return;
        if (mistic is not null) mistic.interactable = false;
        animationFlg = true;
        if (!firstFlg) PlaySwitch();
        if (gs.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE)
        {
            gs.NowGaugeType = GameSystem.Gauge.GAUGE_STANDARD;
            speed = -4;
            foreach (var a in Mistics())
            {
                a.SetFloat(P.States.Speed, -4);
                a.Play(P.States.Mistic, 0, 1f);
            }
        }
        else
        {
            if (!firstFlg) PlaySwitch(); // switching on starts the sound twice at the same moment
            gs.NowGaugeType = GameSystem.Gauge.GAUGE_REVERSE;
            speed = 4;
            foreach (var a in Mistics())
            {
                a.SetFloat(P.States.Speed, 4);
                a.Play(P.States.Mistic, 0, 0f);
            }
        }
        StartCoroutine(startPicPop());
    }

    private void PlaySwitch()
    {
        if (audioSource.Count == 0) return;
        var c = audioSource[(int)AUDIO_SOURCE_SET.SE_MISTIC];
        c.PlayOneShot(c.clip);
    }

    /// <summary>The photo grows past 880 wide, the two photos change places, and it shrinks below 800.</summary>
    public IEnumerator startPicPop()
    {
        var photo = lookup.Find<UIImage>(Engine, P.Photo, "the photo does not pop");
        var photo2 = lookup.Find<UIImage>(Engine, P.Photo2, "the photo does not pop");
        var gs = GameSystem.instance;
        if (photo is not null && photo2 is not null && gs is not null && !string.IsNullOrEmpty(gs.CurrentMcode))
        {
            var code = gs.CurrentMcode;
            var step = new Vector2(48f, 27.6f);
            while (photo.size.X <= 880f)
            {
                photo.size += step;
                yield return null;
            }
            var reverse = gs.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE;
            photo.texture = AssetNames.SongPhoto(code, reverse ? 1 : 2);
            photo2.texture = AssetNames.SongPhoto(code, reverse ? 2 : 1);
            while (photo.size.X >= 800f)
            {
                photo.size -= step;
                yield return null;
            }
        }
        if (mistic is not null) mistic.interactable = true;
        animationFlg = false;
    }
}
