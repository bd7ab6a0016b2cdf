using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>What lies behind the play field: the song's picture for the gauge mode, darkened by the
/// brightness setting, and the overlays that follow the reverse gauge's danger zone, the game over and a
/// full combo. The game-over overlay's clip also times the exit from a lost play.</summary>
public sealed class Background : Component
{
    // the scene's objects, by the names the play scene gives them
    public const string ObjectName = "mBackground";
    public const string PictureName = "BG";
    public const string MaskName = "black";
    public const string DyingName = "dying";
    public const string GameOverName = "GameOver";
    public const string FullcomboName = "Fullcombo";

    public const string DyingState = "dyingAnim";
    public const string DyingWaitState = "dyingWait";
    public const string GameOverState = "GameOver";
    public const string FullcomboState = "Fullcombo";

    /// <summary>Below this clear gauge (of 1000) the reverse gauge is in danger.</summary>
    public const float DangerGauge = 300f;

    public float backgroundMaskAlpha = 0.2f;
    public Animator? dyingAnim;
    public Animator? gameoverAnim;
    public Animator? fullcomboAnim;
    public bool isStartFullcomboAnim;
    public bool muteBGM;
    public string filePath = "";

    private IColored? mask;
    private KeptService<UserInfoSystem> keptUser;
    private KeptService<GameSystem> keptGame;

    protected override void Awake() => filePath = getFilePath(filePath);

    /// <summary>Movies live in a folder of their own on the phones and in the editors; the desktop build has none.</summary>
    public string getFilePath(string filepath) => Engine.Platform is RuntimePlatform.Android or RuntimePlatform.IPhone ? "Movies/" + filepath : "";

    protected override void Start()
    {
        if (GameSystem.instance is not { } game)
        {
            Engine.Log.Error("background: no game-wide state; the play shows no picture");
            return;
        }
        var picture = AssetNames.SongBackground(game.CurrentMcode, game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE);
        if (Engine.Scenes.FindByName(PictureName)?.GetComponent<IPictured>() is not { } bg)
            Engine.Log.Error($"background: no picture object \"{PictureName}\" in the scene");
        else if (!Engine.Assets.PictureExists(picture))
            Engine.Log.Error($"background: no picture {picture}.png");
        else
            bg.texture = picture;

        dyingAnim = Overlay(DyingName);
        gameoverAnim = Overlay(GameOverName);
        fullcomboAnim = Overlay(FullcomboName);
        gameoverAnim?.Play(GameOverState, 0, 0f);
        if (muteBGM) game.stopBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_PREV_00, 0.05f);
    }

    private Animator? Overlay(string name)
    {
        var anim = Engine.Scenes.FindByName(name)?.GetComponent<Animator>();
        if (anim is null) Engine.Log.Error($"background: no overlay \"{name}\" with an animator in the scene");
        return anim;
    }

    protected override void Update()
    {
        var user = keptUser.Get();
        var game = keptGame.Get();
        if (user is null || game is null) return;
        setBackgroundMaskAlpha((100 - user.Brightness) / 100f);
        if (dyingAnim is null || gameoverAnim is null || fullcomboAnim is null) return;

        if (game.NowGaugeType == GameSystem.Gauge.GAUGE_REVERSE)
        {
            var danger = user.ClearGauge >= 0f && user.ClearGauge < DangerGauge && !user.isGameOver;
            dyingAnim.Play(danger ? DyingState : DyingWaitState);
            if (user.isGameOver)
            {
                dyingAnim.Play(DyingWaitState);
                gameoverAnim.Play(GameOverState);
            }
            else
            {
                gameoverAnim.Play(GameOverState, 0, 0f);
            }
        }
        else
        {
            gameoverAnim.Play(GameOverState, 0, 0f);
        }

        if (user.ScoreIsFullcombo && !isStartFullcomboAnim)
        {
            fullcomboAnim.Play(FullcomboState, 0, 0f);
            isStartFullcomboAnim = true;
        }
    }

    public void setBackgroundMaskAlpha(float alpha)
    {
        backgroundMaskAlpha = Math.Clamp(alpha, 0f, 1f);
        mask ??= Engine.Scenes.FindByName(MaskName)?.GetComponent<IColored>();
        if (mask is null)
        {
            Engine.Log.Error($"background: no mask \"{MaskName}\" in the scene");
            return;
        }
        mask.color = mask.color.WithAlpha(backgroundMaskAlpha);
    }

    /// <summary>The game-over overlay's normalised time (1 or more: its clip has played out).</summary>
    public float getGameOverAnimRate() => gameoverAnim?.GetCurrentAnimatorStateInfo(0).normalizedTime ?? 0f;
}
