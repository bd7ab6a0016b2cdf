using System.Collections;
using System.Globalization;
using Beatfield.Game.scenes;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>The logo screen of the boot: checks the expansion files, plays the logo sequence and fades to
/// the title at its last frame, or once it has run for more than 7 s whatever the sequence reports.</summary>
public sealed class Logo : Component
{
    /// <summary>The longest the logo is shown: a player whose frame count is never reached does not hold the boot.</summary>
    public const float MaxSeconds = 7.0f;

    public SequencePlayer? videoPlayer;
    public IExpansionFiles? expansionFiles;
    public bool changeFlg;
    public bool startFlg;
    public float deltaTime;
    public string expansionFilePath = "";
    public bool isInit;

    protected override void Awake()
    {
        videoPlayer ??= Engine.Scenes.Find(LogoPaths.Plane)?.GetComponent<SequencePlayer>();
        if (videoPlayer is null) Engine.Log.Error($"no logo sequence on \"{LogoPaths.Plane}\": the logo waits {MaxSeconds} s");
        videoPlayer?.Prepare();
    }

    protected override void Start() => StartCoroutine(CheckExpansionFiles());

    private IEnumerator CheckExpansionFiles()
    {
        var files = expansionFiles ?? new DesktopExpansionFiles(Engine.Assets.AssetDirectory);
        var dir = files.GetExpansionFilePath();
        if (dir is null)
        {
            Engine.Log.Error("External storage is not available!");
            yield break;
        }
        expansionFilePath = dir;
        if (files.GetMainOBBPath(dir) is not { } main || !files.FileExists(main)) files.FetchOBB();
        isInit = true;
        yield return null;
    }

    protected override void Update()
    {
        if (videoPlayer is null) deltaTime += Engine.Time.deltaTime;
        else if (videoPlayer is { } v && (v.isPrepared || startFlg))
        {
            if (!startFlg)
            {
                v.Play();
                startFlg = true;
            }
            deltaTime += Engine.Time.deltaTime;
        }
        if (!isInit) return;
        // a desktop player may skip the logo with a key; the title comes as at its end
        var input = Engine.Input;
        if (!changeFlg && (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            SceneRoute.Fade(Engine, SceneNames.Title);
            changeFlg = true;
            return;
        }
        if (!changeFlg && startFlg && videoPlayer!.frame == videoPlayer.frameCount)
        {
            Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{videoPlayer.frame},{videoPlayer.frameCount}"));
            SceneRoute.Fade(Engine, SceneNames.Title);
            changeFlg = true;
        }
        // the fade ignores the repeats of the frames after
        if (deltaTime > MaxSeconds) SceneRoute.Fade(Engine, SceneNames.Title);
    }
}
