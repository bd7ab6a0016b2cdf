/*
 * Runs fixed plays without a window and feeds the drawn content of their frames into one SHA-256
 * hash per play, then prints a line with the counts, the score and a shortened digest. Each chart
 * setting is played twice, once reading every frame and once reading every 97th. Values are packed
 * into two reused float buffers and appended as raw bytes, so the order of fields and of list
 * items is part of the digest, and changing either changes every printed value.
 */
using System.Security.Cryptography;
using System.Runtime.InteropServices;
using Beatfield.Game.frontend;
using Beatfield.Game.records;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Bench;

/// <summary>A digest of what whole plays show: every drawn sprite and UI element of the frames read,
/// bit for bit. Two builds that print the same lines draw the same pictures (the window draws
/// exactly these lists), so a change meant only for speed can be checked against the code before it.</summary>
public static class DrawDigest
{
    public static void Run(string contentDir)
    {
        // Both buffers are hashed whole, so each slot must be rewritten for each item; a slot left
        // alone would carry the previous item's value into the digest.
        var v = new float[7];
        var w = new float[10];
        // Three settings times two reading steps give six plays and six output lines.
        foreach (var (song, difficulty, autoplay) in new[] { ("skyline", 2, true), ("skyline", 2, false), ("intro", 0, true) })
        foreach (var every in new[] { 1, 97 })
        {
            var data = Path.Combine(Path.GetTempPath(), "beatfield-bench-" + Guid.NewGuid().ToString("N"));
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long frames = 0, sprites = 0, ui = 0;
            using (var play = HeadlessPlay.Start(new PlayRequest
                   {
                       Song = song, Difficulty = (GameSystem.Difficulty)difficulty, AutoPlay = autoplay,
                       ContentDirectory = contentDir, DataDirectory = data, RethrowErrors = false,
                   }))
            {
                while (play.Engine.Time.frameCount < 20_000)
                {
                    play.RunFrame();
                    // With a step of 97, the last multiple below the 20,000 limit is 19,982, so at
                    // most 206 different frame counts qualify. Skipped frames still run, but their
                    // lists are not read.
                    if (play.Engine.Time.frameCount % every == 0)
                    {
                        var f = play.Engine.LastFrame;
                        frames++;
                        // Iterates over the list's own storage by reference to avoid copying each
                        // sprite; the list must not grow or shrink during the loop.
                        foreach (ref readonly var s in CollectionsMarshal.AsSpan(f.World))
                        {
                            w[0] = s.Position.X; w[1] = s.Position.Y; w[2] = s.Depth; w[3] = s.Size.X; w[4] = s.Size.Y;
                            w[5] = s.Pivot.X; w[6] = s.Pivot.Y; w[7] = s.Rotation; w[8] = s.Order; w[9] = s.Additive ? 1 : 0;
                            hash.AppendData(MemoryMarshal.AsBytes(w.AsSpan()));
                            hash.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<Color>(in s.Color)));
                            hash.AppendData(MemoryMarshal.AsBytes(s.Texture.AsSpan()));
                            sprites++;
                        }
                        foreach (var u in f.Ui)
                        {
                            hash.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<UiDrawKind>(in u.Kind)));
                            v[0] = u.Position.X; v[1] = u.Position.Y; v[2] = u.Size.X; v[3] = u.Size.Y; v[4] = u.FontSize; v[5] = u.Thickness; v[6] = (float)u.Align;
                            hash.AppendData(MemoryMarshal.AsBytes(v.AsSpan()));
                            hash.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<Color>(in u.Color)));
                            hash.AppendData(MemoryMarshal.AsBytes((u.Texture ?? "").AsSpan()));
                            hash.AppendData(MemoryMarshal.AsBytes((u.Text ?? "").AsSpan()));
                            hash.AppendData(MemoryMarshal.AsBytes(u.Chars.Span));
                            ui++;
                        }
                    }
                    if (PlayerMessages.instance?.LastPlayFailure is not null) break;
                    // Reaching the result scene is not enough: the loop goes on until the result
                    // is saved and the missions are checked or the opening has failed.
                    if (play.Engine.Scenes.ActiveScene?.name == "Result" && play.ResultScreen is { Saved: true } r && (r.MissionsChecked || r.OpenFailed)) break;
                }
                // Printed inside the using block, while the play is still alive, because the score
                // comes from a static instance. The 16 hex digits shown are the first 8 bytes of
                // the hash.
                Console.WriteLine($"{song}/{difficulty} autoplay={autoplay} every {every} frames: {frames} frames read, {sprites} sprites, {ui} UI draws, " +
                                  $"score {UserInfoSystem.instance?.getNowScore()}, digest {Convert.ToHexString(hash.GetCurrentHash())[..16]}");
            }
            // A folder that cannot be removed because of an I/O error is left behind rather than
            // ending the remaining plays.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
