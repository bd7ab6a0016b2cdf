/*
 * Prepares an engine to run the game in one call to Install. Generated textures, note templates
 * and the failure handling go in first, then each scene's builder is registered under its name,
 * and loading the boot scene comes last. Scenes refer to textures by key and to each other by
 * name, so a new scene needs its builder, and any pictures of its own, registered here.
 */
using Beatfield.Game.frontend;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>Installs the game into an engine: its scenes, templates and pictures made by code, then
/// starts the first scene.</summary>
public static class GameSetup
{
    public static void Install(Engine engine, GameOptions options)
    {
        Ui.RegisterTextures(engine.Textures);
        MainMenuScene.RegisterTextures(engine.Textures);
        ResultScene.RegisterTextures(engine.Textures);
        RhythmGameScene.RegisterTextures(engine.Textures);
        MusicSelectTextures.Register(engine.Textures);
        LibraryScene.RegisterTextures(engine.Textures);
        OptionsPanelScene.RegisterTextures(engine.Textures);
        CalibrationScene.RegisterTextures(engine.Textures);
        // once per run: the note pictures are made when registered, never during a song
        NoteTemplates.Register(engine);
        SceneFailure.Install(engine);
        // Null means no correction was given, and nothing is applied here; any other value is
        // passed on.
        if (options.AudioCorrection is { } correction) AudioCorrection.Use(engine, correction);
        // The lambda carries the options along, since a registered builder receives only the
        // scene.
        engine.Scenes.Register(BootScene.Name, s => BootScene.Build(s, options));
        engine.Scenes.Register(SceneNames.Logo, LogoScene.Build);
        engine.Scenes.Register(SceneNames.Title, TitleScene.Build);
        engine.Scenes.Register(SceneNames.ThankYouForPlaying, ThankYouScene.Build);
        engine.Scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        engine.Scenes.Register(SceneNames.Library, LibraryScene.Build);
        engine.Scenes.Register(SceneNames.MusicSelect3, MusicSelectScene.Build);
        engine.Scenes.Register(SceneNames.MusicStart, s => MusicStartScene.Build(s, options));
        engine.Scenes.Register(SceneNames.RhythmGame, RhythmGameScene.Build);
        engine.Scenes.Register(SceneNames.Result, ResultScene.Build);
        engine.Scenes.Register(SceneNames.Calibration, CalibrationScene.Build);
        // Must follow the registrations, as the boot scene is looked up by the name registered
        // above.
        engine.Scenes.LoadScene(BootScene.Name);
    }
}
