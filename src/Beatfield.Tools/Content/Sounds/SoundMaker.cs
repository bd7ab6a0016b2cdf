/*
 * Turns small recipes of synthesized voices into mono WAV bytes, one named entry per asset. The
 * iterator hands out pairs of name and factory, and samples are computed only when a factory runs.
 * Each factory adds voices to a fresh Track, applies an echo where wanted, then calls Finish and
 * Wav.Encode, in that order because echo and peak scaling work on what is already in the buffer.
 * One-shot effects share a local helper; the click track and the music loops build their tracks
 * themselves at a lower rate.
 */
using Beatfield.Game.services;
using static Beatfield.Tools.Content.Sounds.Voices;

namespace Beatfield.Tools.Content.Sounds;

/// <summary>Synthesizes the menu and play sound effects and the three menu music loops. Every sound
/// peaks at −1.5 dBFS; the loops join seamlessly.</summary>
public static class SoundMaker
{
    /// <summary>
    /// Finish divides by the measured peak and scales to this level, an amplitude of about 0.84, so
    /// the gains passed to Add only set the balance inside one sound, not its loudness.
    /// </summary>
    public const double PeakDb = -1.5;
    private const int EffectRate = 44100;
    /// <summary>
    /// Half the effect rate halves the size of the long files. Partials must stay below 11,025 Hz;
    /// the highest arpeggio note, MIDI 95, has its third partial near 5,930 Hz.
    /// </summary>
    private const int LoopRate = 22050;

    /// <summary>
    /// Runs lazily as an iterator. Each Make closure creates its own Track and noise generators, so
    /// calling it again yields the same bytes.
    /// </summary>
    public static IEnumerable<(string Name, Func<byte[]> Make)> All()
    {
        (string, Func<byte[]>) Fx(string name, double seconds, Action<Track> draw) => (name, () =>
        {
            var t = new Track(seconds, EffectRate, loop: false);
            draw(t);
            return Wav.Encode(t.Finish(PeakDb), EffectRate);
        });

        // the play
        yield return Fx(AssetNames.TapNote, 0.12, t =>
        {
            t.Add(0, 0.12, Pluck(1318.5, 0.03, 0.5));
            t.Add(0, 0.02, Noise(11, 0.004), 0.35);
        });
        yield return Fx(AssetNames.TapNote02, 0.14, t =>
        {
            t.Add(0, 0.14, Pluck(880, 0.035, 0.2));
            t.Add(0, 0.14, Pluck(2093, 0.015, 0.1), 0.4);
        });
        yield return Fx(AssetNames.FlickNote, 0.18, t =>
        {
            t.Add(0, 0.18, Glide(700, 2400, 0.12, 0.06));
            t.Add(0, 0.1, Noise(23, 0.03, 0.95), 0.3);
        });
        yield return Fx(AssetNames.Option, 0.3, t => t.Add(0, 0.3, Pluck(1046.5, 0.09, 0.5)));
        yield return Fx(AssetNames.GameOver, 1.6, t =>
        {
            int[] notes = { 64, 60, 57, 52 };
            // Notes start 0.22 s apart and each gets the time left, so they all end at 1.6 s; the
            // fourth starts at 0.66 s, where the pad joins it.
            for (var i = 0; i < notes.Length; i++) t.Add(i * 0.22, 1.6 - i * 0.22, Pluck(Hz(notes[i]), 0.35, 0.3));
            // Pad gets the same length as Add because its release is timed from that length; a
            // longer one would be cut off before it fades.
            t.Add(0.66, 0.9, Pad(Hz(45), 0.9, 0.05), 0.5);
        });
        yield return Fx(AssetNames.Fullcombo, 1.6, t =>
        {
            int[] notes = { 72, 76, 79, 84, 88 };
            for (var i = 0; i < notes.Length; i++) t.Add(i * 0.08, 1.6 - i * 0.08, Pluck(Hz(notes[i]), 0.4, 0.5));
            t.Add(0.4, 1.2, Pad(Hz(60), 1.2, 0.1), 0.35);
            // Echo reads the mix as it stands, so it has to follow the last Add; a note added
            // later would stay dry.
            t.Echo(0.12, 0.3, 0.4);
        });

        // menus
        yield return Fx(AssetNames.Se, 0.1, t => t.Add(0, 0.1, Pluck(1568, 0.025, 0.3)));
        yield return Fx(AssetNames.SeKettei, 0.25, t =>
        {
            t.Add(0, 0.25, Pluck(Hz(76), 0.05, 0.4));
            t.Add(0.07, 0.18, Pluck(Hz(83), 0.07, 0.4));
        });
        yield return Fx(AssetNames.SeTapToStart, 0.9, t =>
        {
            foreach (var (m, at) in new[] { (72, 0.0), (76, 0.05), (79, 0.1), (84, 0.15) }) t.Add(at, 0.9 - at, Pluck(Hz(m), 0.25, 0.5));
            t.Echo(0.1, 0.35, 0.4);
        });
        yield return Fx(AssetNames.SeBack, 0.22, t =>
        {
            t.Add(0, 0.22, Pluck(Hz(79), 0.05, 0.3));
            t.Add(0.07, 0.15, Pluck(Hz(72), 0.06, 0.3));
        });
        yield return Fx(AssetNames.SePopup, 0.25, t => t.Add(0, 0.25, Glide(500, 1200, 0.08, 0.07)));
        yield return Fx(AssetNames.SeMenu, 0.15, t => t.Add(0, 0.15, Pluck(Hz(81), 0.04, 0.3)));
        yield return Fx(AssetNames.SeOk, 0.25, t =>
        {
            t.Add(0, 0.25, Pluck(Hz(79), 0.05, 0.4));
            t.Add(0.06, 0.19, Pluck(Hz(86), 0.07, 0.4));
        });
        yield return Fx(AssetNames.SeUnlockCondition, 0.35, t =>
        {
            t.Add(0, 0.15, Pluck(Hz(57), 0.05, 0.8));
            t.Add(0.14, 0.2, Pluck(Hz(56), 0.06, 0.8));
        });
        yield return Fx(AssetNames.SeCancel, 0.2, t => t.Add(0, 0.2, Glide(900, 450, 0.12, 0.06)));
        yield return Fx(AssetNames.SeScroll, 0.05, t => t.Add(0, 0.05, Pluck(2637, 0.008, 0.1)));
        yield return Fx(AssetNames.SeMisticSwitch, 0.6, t =>
        {
            t.Add(0, 0.6, Glide(200, 1600, 0.45, 0.2), 0.7);
            t.Add(0, 0.5, Noise(37, 0.15, 0.9), 0.4);
        });
        yield return Fx(AssetNames.SeOptionCount, 0.06, t => t.Add(0, 0.06, Pluck(2093, 0.01, 0.2)));
        yield return Fx(AssetNames.SeOptionOk, 0.25, t =>
        {
            t.Add(0, 0.25, Pluck(Hz(74), 0.05, 0.4));
            t.Add(0.06, 0.19, Pluck(Hz(81), 0.07, 0.4));
        });
        yield return Fx(AssetNames.SeOptionSlider, 0.05, t => t.Add(0, 0.05, Pluck(1760, 0.008, 0.2)));
        yield return Fx(AssetNames.SeCountUp, 0.04, t => t.Add(0, 0.04, Pluck(3136, 0.006, 0.1)));
        yield return Fx(AssetNames.SeRank, 1.0, t =>
        {
            t.Add(0, 0.3, Kick, 1.0);
            foreach (var m in new[] { 60, 67, 72, 76 }) t.Add(0, 1.0, Pluck(Hz(m), 0.35, 0.4), 0.5);
        });
        yield return Fx(AssetNames.SeResultFullCombo, 1.4, t =>
        {
            int[] notes = { 67, 72, 76, 79, 84 };
            for (var i = 0; i < notes.Length; i++) t.Add(i * 0.1, 1.4 - i * 0.1, Pluck(Hz(notes[i]), 0.35, 0.5));
            t.Echo(0.15, 0.3, 0.35);
        });
        yield return Fx(AssetNames.SeMisticClear, 1.4, t =>
        {
            foreach (var m in new[] { 57, 64, 69, 72 }) t.Add(0, 1.4, Pad(Hz(m), 1.4, 0.05), 0.5);
            t.Add(0, 0.8, Glide(300, 1800, 0.6, 0.3), 0.4);
        });

        // the tap-along click track: a short bright click on each beat, the first of every bar higher
        yield return (AssetNames.CalibrationClick, () =>
        {
            const double period = AssetNames.CalibrationClickPeriodMs / 1000;
            const double first = AssetNames.CalibrationFirstClickMs / 1000;
            var t = new Track(first + AssetNames.CalibrationClickCount * period + 0.5, LoopRate, loop: false);
            for (var k = 0; k < AssetNames.CalibrationClickCount; k++)
            {
                var hz = k % 4 == 0 ? 2093.0 : 1568.0;
                // Start times are computed from k rather than summed, so rounding to a whole
                // sample does not build up over the track.
                t.Add(first + k * period, 0.08, Pluck(hz, 0.012, 0.3));
                t.Add(first + k * period, 0.01, Noise(41 + (uint)k, 0.002, 0.95), 0.3);
            }
            return Wav.Encode(t.Finish(PeakDb), LoopRate);
        });

        // the menu music loops: chords, pad, arpeggio, bass, a soft beat
        yield return (AssetNames.BgmTitle, () => Loop(bpm: 96, bars: 12, chords: new[] { 60, 67, 69, 65 }, minor: new[] { false, false, true, false }, seed: 1, melody: true));
        // The chord cycle need not divide the bar count: the 14th bar uses the second chord, and
        // the loop then restarts on the first. 14 bars at 112 bpm last 30 s.
        yield return (AssetNames.BgmMenu, () => Loop(bpm: 112, bars: 14, chords: new[] { 62, 69, 71, 67 }, minor: new[] { false, false, true, false }, seed: 2, melody: false));
        yield return (AssetNames.BgmResult, () => Loop(bpm: 100, bars: 10, chords: new[] { 65, 64, 62, 67 }, minor: new[] { false, true, true, false }, seed: 3, melody: true));
    }

    /// <summary>
    /// Writes bar by bar into a wrapping Track, so notes that run past the last bar land on the
    /// first.
    /// </summary>
    private static byte[] Loop(double bpm, int bars, int[] chords, bool[] minor, uint seed, bool melody)
    {
        var beat = 60.0 / bpm;
        var bar = beat * 4;
        var t = new Track(bar * bars, LoopRate, loop: true);
        // The seed must not be zero: the xorshift below would stay at 0 and the melody would only
        // repeat the root.
        var rng = seed;
        uint Next()
        {
            rng ^= rng << 13;
            rng ^= rng >> 17;
            rng ^= rng << 5;
            return rng;
        }
        for (var b = 0; b < bars; b++)
        {
            var root = chords[b % chords.Length];
            var third = minor[b % chords.Length] ? 3 : 4;
            var tones = new[] { root, root + third, root + 7, root + 12 };
            var at = b * bar;
            // The three pad notes last 0.4 s into the next bar, so one chord's release overlaps
            // the next one's swell instead of leaving a gap.
            foreach (var m in tones[..3]) t.Add(at, bar + 0.4, Pad(Hz(m - 12), bar + 0.4, 0.6), 0.12);
            int[] arp = { 0, 1, 2, 3, 2, 1, 2, 3 };
            // Eighth notes an octave above the chord: a major chord on 60 gives 72, 76, 79, 84,
            // 79, 76, 79, 84.
            for (var i = 0; i < 8; i++) t.Add(at + i * beat / 2, beat * 1.5, Pluck(Hz(tones[arp[i]] + 12), beat * 0.5, 0.3), 0.16);
            t.Add(at, beat * 1.8, Bass(Hz(root - 24), beat * 1.8), 0.35);
            t.Add(at + 2 * beat, beat * 1.8, Bass(Hz(root - 24), beat * 1.8), 0.3);
            for (var k = 0; k < 4; k++)
            {
                t.Add(at + k * beat, 0.4, Kick, 0.35);
                // The noise seed differs on each beat of a loop: seed 1, bar index 2, beat index 3
                // gives 97 + 11 = 108.
                t.Add(at + k * beat + beat / 2, 0.08, Noise(seed * 97 + (uint)(b * 4 + k), 0.02), 0.06);
            }
            if (melody && b % 2 == 0)
            {
                // Four notes two beats apart cover this bar and the next, all from this bar's
                // chord, which is why only even bar indexes start a phrase.
                for (var n = 0; n < 4; n++)
                {
                    var pick = tones[(int)(Next() % 4)] + 12;
                    t.Add(at + n * beat * 2, beat * 2.5, Pluck(Hz(pick), beat * 0.9, 0.2), 0.14);
                }
            }
        }
        t.Echo(beat * 0.75, 0.3, 0.3);
        return Wav.Encode(t.Finish(PeakDb), LoopRate);
    }
}
