using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A movie screen: plays one sequence on its own object's player, optionally after the menu
/// music has faded out, and cuts to the title at its end.</summary>
public sealed class PlayMovie : Component
{
    /// <summary>Where the movies stand among the player's states.</summary>
    public const string Folder = "Movies/";

    public SequencePlayer? mPlayer;
    public AudioChannel? audioSource;
    public string filePath = "";
    public bool muteBGM;
    public bool isPlayingFlg;
    public bool preparingFlg;

    protected override void Awake() => filePath = Folder + filePath;

    protected override void Start()
    {
        if (muteBGM) GameSystem.instance?.stopBGM((int)GameSystem.AUDIO_SOURCE_SET.BGM_01, 0.05f);
        mPlayer ??= gameObject.GetComponent<SequencePlayer>();
        // the sequences carry no sound of their own yet; the channel is there for one that does
        audioSource = gameObject.AddComponent<AudioChannel>();
        if (!Load())
        {
            // a movie that cannot be shown must not hold the player on a blank screen
            SceneRoute.Cut(Engine, SceneNames.Title);
            enabled = false;
            return;
        }
        preparingFlg = true;
    }

    /// <summary>Sets the player to the movie at <see cref="filePath"/>: the state of that name on its animator.</summary>
    private bool Load()
    {
        if (mPlayer?.target is not { } anim || !anim.States.TryGetValue(filePath, out var state))
        {
            Engine.Log.Error($"no movie \"{filePath}\" on \"{gameObject.name}\": back to the title");
            return false;
        }
        mPlayer.stateName = filePath;
        mPlayer.frameCount = Math.Max(1, (long)Math.Round(state.clip.length * mPlayer.frameRate));
        return true;
    }

    protected override void Update()
    {
        var player = mPlayer!;
        if (preparingFlg && (!muteBGM || !MenuSoundPlaying()))
        {
            player.Prepare();
            preparingFlg = false;
        }
        if (player.isPrepared && !isPlayingFlg)
        {
            player.Play();
            isPlayingFlg = true;
        }
        if (isPlayingFlg && !player.isPlaying && (ulong)player.frame >= (ulong)player.frameCount)
        {
            UserInfoSystem.instance?.clearResults();
            SceneRoute.Cut(Engine, SceneNames.Title);
            enabled = false;
        }
    }

    private static bool MenuSoundPlaying() =>
        GameSystem.instance is { } g && (g.isBGMPlaying(GameSystem.AUDIO_SOURCE_SET.BGM_01) || g.isSePlaying());
}
