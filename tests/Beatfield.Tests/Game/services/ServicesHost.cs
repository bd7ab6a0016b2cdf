/*
 * Gives the service tests a running game without a window. ServicesHost registers a boot scene
 * with the services, loads it and runs one frame, so a test can use them as soon as the
 * constructor returns. TempFolders supplies the content and data folders; files the services read
 * while booting must be written before the host is made. Dispose the host before the folders,
 * since it works on top of them.
 */
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.services;

/// <summary>A headless engine whose one scene holds the game-wide services as the boot scene does,
/// over a content folder and a data folder that the test chooses. The first frame has run.</summary>
public sealed class ServicesHost : IDisposable
{
    /// <summary>
    /// The extra callback adds a test's own objects to the boot scene.
    /// </summary>
    public ServicesHost(string contentDirectory, string dataDirectory, bool developmentBuild = false, Action<Scene>? extra = null, bool rethrow = true)
    {
        Host = new HeadlessHost(contentDirectory, dataDirectory, developmentBuild: developmentBuild, rethrowErrors: rethrow);
        Engine.Scenes.Register("boot", s =>
        {
            s.CreateObject("EncDec").AddComponent<EncDec>();
            s.CreateObject("MusicInfoSystem").AddComponent<MusicInfoSystem>();
            s.CreateObject("MissionSystem").AddComponent<MissionSystem>();
            s.CreateObject("PopupTextSystem").AddComponent<PopupTextSystem>();
            s.CreateObject("PlayerMessages").AddComponent<PlayerMessages>();
            s.CreateObject("GameSystem").AddComponent<GameSystem>();
            s.CreateObject("UserInfoSystem").AddComponent<UserInfoSystem>();
            s.CreateObject("SaveDataSystem").AddComponent<SaveDataSystem>();
            // Runs after the services' objects are created, so the callback can find them by name,
            // and before the first frame.
            extra?.Invoke(s);
        });
        Engine.Scenes.LoadScene("boot");
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    /// <summary>
    /// This and the properties below read static instances, not references held by this host. With
    /// two hosts alive, they do not tell them apart.
    /// </summary>
    public GameSystem Game => GameSystem.instance!;
    public UserInfoSystem User => UserInfoSystem.instance!;
    public SaveDataSystem Save => SaveDataSystem.instance!;
    public MusicInfoSystem Music => MusicInfoSystem.instance!;
    public MissionSystem Missions => MissionSystem.instance!;
    public PopupTextSystem Texts => PopupTextSystem.instance!;

    /// <summary>
    /// Needs the host's log to be a TextLog that captures its lines.
    /// </summary>
    public IReadOnlyList<string> LogLines => ((TextLog)Host.Log).Captured!;

    /// <summary>
    /// Builds a new list on each call, so a result taken earlier does not grow with later errors.
    /// </summary>
    public IReadOnlyList<string> ErrorLines => LogLines.Where(l => l.Contains("] error: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Empties the queue as it reads: a second call returns only what was posted since the first.
    /// </summary>
    public List<string> PlayerMessagesPosted()
    {
        var posted = new List<string>();
        while (PlayerMessages.instance!.TryTake(out var m)) posted.Add(m);
        return posted;
    }

    public void Frame() => Host.RunFrame();

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}

/// <summary>A throw-away folder pair: content (read-only assets) and data (preferences).</summary>
public sealed class TempFolders : IDisposable
{
    public TempFolders()
    {
        Root = Directory.CreateTempSubdirectory("beatfield-records-").FullName;
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Data);
    }

    public string Root { get; }
    public string Content { get; }
    public string Data { get; }

    /// <summary>Writes a data file (encrypted JSON) under the content folder.</summary>
    public void DataFile(string relativePath, string json) => File(relativePath, DataCipher.Default.Encrypt(json));

    /// <summary>
    /// Writes the text as it is, without encrypting, and replaces an existing file. Tests use it
    /// for broken files or text they have encrypted themselves.
    /// </summary>
    public void File(string relativePath, string text)
    {
        // The leading slash has to go, because Path.Combine drops the first part when the second
        // is rooted.
        var path = Path.Combine(Content, relativePath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The full name is needed because File alone means this class's own method here.
        System.IO.File.WriteAllText(path, text);
    }

    /// <summary>
    /// A file still in use raises an IOException, which is ignored so that cleaning up does not
    /// fail a test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
