/*
 * Builds a small test scene in code and switches the engine to it. Register first adds a ring
 * texture computed by Ring, then the recipe for the scene, and loads the scene last, by the name
 * it has just registered. Spin turns the ring on each update.
 */
using System.Numerics;
using Beatfield.Platform;
using PColor = Beatfield.Platform.Color;

namespace Beatfield.Desktop.Hosting;

/// <summary>A stand-in scene for the window while the game's own scenes are not wired: a turning ring,
/// a text, and the song named on the command line, when there is one.</summary>
public static class PlaceholderScene
{
    public const string Name = "DesktopPlaceholder";

    public static void Register(Engine engine, string? song)
    {
        engine.Textures.Register(new GeneratedTexture("placeholder/ring", 128, 128, () => Ring(128)));
        engine.Scenes.Register(Name, scene =>
        {
            var ring = scene.CreateObject("Ring");
            ring.localPosition = new Vector3(0, 0, 1);
            ring.localScale = new Vector3(4, 4, 1);
            ring.AddComponent(new SpriteRenderer { texture = "placeholder/ring", color = PColor.FromHex(0x66CCFF) });
            ring.AddComponent<Spin>();
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var text = canvas.CreateChild("Title");
            text.localPosition = new Vector3(640, 600, 0);
            text.AddComponent(new UIText { text = "Beatfield ♪", fontSize = 48, size = new Vector2(800, 80), alignment = TextAlign.Center });
            // Without a song the scene stays silent and has no Music object.
            if (song is not null)
            {
                var music = scene.CreateObject("Music");
                var channel = music.AddComponent<AudioChannel>();
                channel.clip = engine.Audio.LoadClip($"Music/{song}/{song}", streamed: true);
                channel.Play();
            }
        });
        engine.Scenes.LoadScene(Name);
    }

    /// <summary>
    /// Four bytes a pixel, row by row. The colour is white throughout and the shape lies only in
    /// the last byte, the alpha.
    /// </summary>
    private static byte[] Ring(int size)
    {
        var px = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre, scaled so that 1 is the middle of an edge; for 128
                // pixels c is 63.5.
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Opaque at 0.85 and fading to nothing 1/12 to either side, so the band spans
                // about 0.77 to 0.93.
                var a = Math.Clamp(1f - MathF.Abs(d - 0.85f) * 12f, 0f, 1f);
                if (x > c && MathF.Abs(y - c) < 4) a = 1f; // a spoke shows the turning
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        return px;
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaled by the frame's time, so the speed does not depend on the frame rate: at 60 frames
        /// a second each step is 1.5.
        /// </summary>
        protected override void Update() => gameObject.localRotation += 90f * Engine.Time.deltaTime;
    }
}
