using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.records;
using Beatfield.Game.scenes;
using Beatfield.Game.services;
using Beatfield.Platform;
using Beatfield.Tests.Support;

namespace Beatfield.Tests.Game.engine;

/// <summary>A Notes on a headless engine without a song: the game-wide state and player records, the
/// real note templates and effects, a chart of the test's making, and no per-frame calls unless the
/// test makes them. Judgement, drawing and touch routines are called directly.</summary>
internal sealed class NotesRig : IDisposable
{
    private readonly EngineFixture fixture;

    public NotesRig(uSequence? chart = null, Action<Notes>? configure = null, int channels = 7)
    {
        Notes? made = null;
        fixture = new EngineFixture(1.0 / 60, scene =>
        {
            scene.CreateObject("GameSystem").AddComponent<GameSystem>();
            scene.CreateObject("UserInfoSystem").AddComponent<UserInfoSystem>();
            var play = scene.CreateObject("Notes");
            for (var i = 0; i < channels; i++) play.AddComponent<AudioChannel>();
            made = play.AddComponent(new Notes());
            made.enabled = false; // the rig calls what it tests
            var touch = scene.CreateObject("MyTouch").AddComponent<MyTouch>();
            made.myTouch = touch;
            var hud = scene.CreateObject("Canvas_UI");
            hud.AddComponent<Canvas>();
            NoteTemplates.Register(scene.Engine); // the game registers them once, at start
            PlayField.Build(scene, made);
            configure?.Invoke(made);
        });
        Notes = made!;
        User.clearResults();
        Notes.seq = chart ?? new ChartBuilder().Tap(1920).Build();
        Notes.duplicate();
        Notes.setupNotes();
        Notes.CaptureChannels();
    }

    public Notes Notes { get; }
    public Engine Engine => fixture.Engine;
    public UserInfoSystem User => Engine.GetSingleton<UserInfoSystem>()!;
    public GameSystem Game => Engine.GetSingleton<GameSystem>()!;
    public MyTouch Touch => Notes.myTouch!;

    public IReadOnlyList<AudioChannel> Channels => Notes.Channels;

    public void Frame() => fixture.Frame();

    /// <summary>Applies what the animators were told this frame, as the engine does after the updates.</summary>
    public void ApplyAnimations()
    {
        foreach (var list in new[]
                 {
                     Notes.animatorTapBaseList, Notes.animatorTapCircleList, Notes.animatorTapSameList, Notes.animatorFlickBaseList,
                     Notes.animatorFlickCircleList, Notes.animatorFlickSameList, Notes.animatorLongBaseList, Notes.animatorLongCircleList,
                     Notes.animatorLongFlashList, Notes.animatorLongSameList, Notes.animatorSlideBaseList, Notes.animatorSlideCircleList,
                     Notes.animatorSlideSameList, Notes.animatorSlideGroupBaseList, Notes.animatorSlideGroupSameList,
                 })
            foreach (var a in list) a.Apply();
    }

    public static Vector3 World(float x, float y) => new(Notes.getNoteWorldPosX(x), Notes.getNoteWorldPosY(y), 0);

    public void Dispose() => fixture.Dispose();
}
