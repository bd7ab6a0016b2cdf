using Beatfield.Game.frontend;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>Installs the game into an engine: its scenes, templates and pictures made by code, then
/// starts the first scene.</summary>
public static class GameSetup
{
    public static void Install(Engine engine, GameOptions options)
    {
        Ui.RegisterTextures(engine.Textures);
        ResultScene.RegisterTextures(engine.Textures);
        // once per run: the note pictures are made when registered, never during a song
        NoteTemplates.Register(engine);
        SceneFailure.Install(engine);
        engine.Scenes.Register(BootScene.Name, s => BootScene.Build(s, options));
        engine.Scenes.Register("MusicSelect3", SongListScene.Build);
        engine.Scenes.Register("MusicStart", s => MusicStartScene.Build(s, options));
        engine.Scenes.Register("RhythmGame", RhythmGameScene.Build);
        engine.Scenes.Register("Result", ResultScene.Build);
        engine.Scenes.LoadScene(BootScene.Name);
    }
}
