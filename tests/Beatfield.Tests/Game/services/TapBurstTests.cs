/*
 * Plays a scripted finger that goes down, moves 40 pixels and lifts, and counts the particles the
 * GameSystem's tap effect emits. With the effect on, one burst must appear at the point of
 * lifting; with it off, none. The touch object and the emitter are added through the host's extra
 * callback, so they are there from the first frame.
 */
using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Tests.Game.services;

public class TapBurstTests : IDisposable
{
    private readonly TempFolders dirs = new();

    public void Dispose() => dirs.Dispose();

    [Theory]
    [InlineData(true, 1)]   // on the menus: one burst at the finger's last position
    [InlineData(false, 0)]  // during a play the bursts are off
    public void ALiftedFingerBurstsOnceWhereItLifted(bool bursts, int particles)
    {
        ParticleEmitter? emitter = null;
        using var h = new ServicesHost(dirs.Content, dirs.Data, extra: s =>
        {
            s.CreateObject("MyTouch").AddComponent<MyTouch>();
            // With no speed and a 5 s lifetime, the particle outlives the 40 frames, so the count
            // shows bursts and not expiry.
            emitter = s.Engine.Scenes.Find("GameSystem")!.AddComponent(new ParticleEmitter { startSpeed = 0f, startLifetime = 5f });
        });
        h.Game.TapEffect = emitter;
        h.Game.isShowTapEffect = bursts;
        var at = new Vector2(400, 300);
        h.Host.Input = new ScriptedInput(new[]
        {
            new FingerEvent(0.05, 1, FingerAction.Down, at),
            new FingerEvent(0.20, 1, FingerAction.Move, at + new Vector2(40, 0)),
            new FingerEvent(0.30, 1, FingerAction.Up, at + new Vector2(40, 0)),
        }, () => h.Engine.Clock.Now);
        var counts = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            h.Frame();
            counts.Add(emitter!.particleCount);
        }
        Assert.Equal(particles, counts[^1]);
        // The maximum also catches an extra particle that was gone again by the last frame.
        Assert.Equal(particles, counts.Max());
        if (particles == 0) return;
        // The finger lifted at (440, 300). The effect takes x and y from that point in the world
        // and has its own fixed depth of -8.
        var world = h.Engine.MainCamera.ScreenToWorldPoint(new Vector3(at.X + 40, at.Y, 0));
        Assert.Equal(new Vector3(world.X, world.Y, -8f), h.Game.TouchEffectPos);
    }
}
