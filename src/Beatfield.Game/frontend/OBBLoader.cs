using System.Collections;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

/// <summary>A boot scene that waits for the expansion files before loading the scene it names. The
/// desktop's files are always in place, so it loads at once.</summary>
public sealed class OBBLoader : Component
{
    public string nextSceneName = "";
    public IExpansionFiles? expansionFiles;
    public string expansionFilePath = "";
    public bool isInit;

    /// <summary>How often the fetch is asked about while the main file has not come.</summary>
    public const float PollSeconds = 0.5f;

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var files = expansionFiles ?? new DesktopExpansionFiles(Engine.Assets.AssetDirectory);
        var dir = files.GetExpansionFilePath();
        if (dir is null) Engine.Log.Error("External storage is not available!");
        else
        {
            expansionFilePath = dir;
            var main = files.GetMainOBBPath(dir);
            var patch = files.GetPatchOBBPath(dir);
            if (main is not null && patch is not null && files.FileExists(main) && files.FileExists(patch)) isInit = true;
            else
            {
                files.FetchOBB();
                string? found;
                while ((found = files.GetMainOBBPath(dir)) is null || !files.FileExists(found)) yield return new WaitForSeconds(PollSeconds);
                isInit = true;
            }
        }
        if (isInit)
        {
            if (Engine.Scenes.HasScene(nextSceneName)) Engine.Scenes.LoadSceneAsync(nextSceneName);
            else Engine.Log.Error($"the boot names no scene to go on to (\"{nextSceneName}\")");
        }
        else Engine.Log.Error("the boot cannot go on: the expansion files are not ready");
        yield return null;
    }
}
