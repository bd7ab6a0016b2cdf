/*
 * Turns a score into finished stereo audio. Render sizes the buffer, has Mix fill it, then shapes,
 * fades and levels the result and leaves silence at the end. Mix plays each event through Play,
 * places it with the levels from Of, and spreads it over four buses: dry, ducked, reverb send and
 * echo send. ApplySidechain lowers the ducked bus under the kicks before the buses are joined.
 * Preview shares the loudness, ceiling and silence constants, so a change to them affects both
 * songs and clips.
 */
using Beatfield.Tools.Content.Synth;

namespace Beatfield.Tools.Content.Songs;

/// <summary>Plays a score through the voices, buses and master stage into the final stereo mix.</summary>
internal static class SongRenderer
{
    /// <summary>Loudness every song and preview is matched to (gated RMS, dBFS).</summary>
    public const double TargetDb = -16.0;

    /// <summary>Sample ceiling before encoding; leaves room for the codec's overshoot under -1 dBFS.</summary>
    public const double Ceiling = 0.70;

    /// <summary>
    /// Time kept after the last section so that notes and reverb can ring out.
    /// </summary>
    public const double TailSeconds = 3.2;

    /// <summary>Scale of every reverb send (the song's and the voice's amounts multiply it).</summary>
    private const double ReverbSend = 5.6;
    public const double SilenceSeconds = 0.4;

    /// <summary>
    /// Ducked picks the bus that dips under the kick. Mix replaces Pan for arpeggio, pad, tom and
    /// crash.
    /// </summary>
    private sealed record Voice(double Gain, double Pan, double Reverb, double Echo, bool Ducked);

    private static Voice Of(Part p, SoundSet s) => p switch
    {
        Part.Kick => new(0.52 * s.KickGain, 0, 0.0, 0, false),
        Part.Snare => new(0.58, 0.05, 0.35, 0, false),
        Part.Clap => new(0.75, -0.05, 0.35, 0, false),
        Part.Hat => new(0.4, 0.3, 0.05, 0, false),
        Part.OpenHat => new(0.24, 0.35, 0.1, 0, false),
        Part.Crash => new(0.5, -0.2, 0.2, 0, false),
        Part.Rim => new(0.45, -0.2, 0.35, 0, false),
        Part.Shaker => new(0.35, -0.35, 0.1, 0, false),
        Part.Tom => new(0.5, 0, 0.25, 0, false),
        Part.Bass => new(0.8 * s.BassGain, 0, 0.0, 0, true),
        Part.Pad => new(0.5, 0, 0.45, 0, true),
        Part.Keys => new(0.45, 0, 0.35, 0, true),
        Part.Arp => new(0.55, 0, 0.3, 0.25, true),
        Part.Lead => new(0.6, 0, 0.3, s.LeadEcho, false),
        _ => throw new ArgumentOutOfRangeException(nameof(p)),
    };

    public static int LengthSamples(Score score) =>
        score.Tempo.Sample(score.EndTick) + (int)((TailSeconds + SilenceSeconds) * Dsp.SampleRate);

    /// <summary>The finished song: mixed, matched to the target loudness, limited, faded and with
    /// silence at its end.</summary>
    public static StereoBuffer Render(Score score)
    {
        var mix = Mix(score, LengthSamples(score));
        Master.Shape(mix);
        var silent = (int)(SilenceSeconds * Dsp.SampleRate);
        // Leaves the closing silence out, so the 1.2 s fade ends with the music and not inside the
        // silent part.
        var body = mix.Slice(0, mix.Length - silent);
        Master.Fade(body, 0, 1.2);
        var done = Master.Finish(body, TargetDb, Ceiling);
        var final = new StereoBuffer(mix.Length);
        Array.Copy(done.L, final.L, done.Length);
        Array.Copy(done.R, final.R, done.Length);
        return final;
    }

    /// <summary>Raw mix of all voices and effects, before the master stage.</summary>
    public static StereoBuffer Mix(Score score, int length)
    {
        var sound = score.Song.Sound;
        var dry = new StereoBuffer(length);
        var ducked = new StereoBuffer(length);
        var reverbSend = new StereoBuffer(length);
        var echoSend = new StereoBuffer(length);
        // Each event draws one seed from this generator, so a voice that uses more random numbers
        // does not disturb the others. Adding or removing an event does change the seeds of those
        // after it.
        var rng = new Rng(score.Song.Seed);
        var arpFlip = false;
        var padIndex = 0;
        foreach (var e in score.Events)
        {
            var v = Of(e.Part, sound);
            var start = score.Tempo.Sample(e.Tick);
            // Subtracts two absolute times because the tempo may change during the note. Events of
            // length 0 get a hold of 0.
            var hold = e.Length > 0 ? score.Tempo.Seconds(e.Tick + e.Length) - score.Tempo.Seconds(e.Tick) : 0;
            var noteRng = new Rng(rng.NextULong());
            var buf = Play(e, hold, sound, noteRng);
            var pan = v.Pan;
            // Notes alternate sides, starting at 0.5.
            if (e.Part == Part.Arp) pan = (arpFlip = !arpFlip) ? 0.5 : -0.5;
            // Successive pad notes cycle through -0.75, 0 and 0.75, which spreads a chord across
            // the stereo field.
            if (e.Part == Part.Pad) pan = (padIndex++ % 3 - 1) * 0.75;
            // Centred on note 51; a tom at 48 sits at -0.24.
            if (e.Part == Part.Tom) pan = (e.Midi - 51) * 0.08;
            if (e.Part == Part.Crash)
            {
                // Two washes of their own noise, one each side: a cymbal should be wide.
                var other = Play(e, hold, sound, new Rng(noteRng.NextULong()));
                dry.AddMono(start, other, v.Gain * 0.7, 0.7);
                dry.AddMono(start, buf, v.Gain * 0.7, -0.7);
                reverbSend.AddMono(start, buf, v.Gain * v.Reverb * sound.Reverb * ReverbSend, 0);
                continue;
            }
            (v.Ducked ? ducked : dry).AddMono(start, buf, v.Gain, pan);
            // For a lead in a song with Reverb 0.25 this is 0.6 * 0.3 * 0.25 * 5.6 = 0.252.
            if (v.Reverb > 0) reverbSend.AddMono(start, buf, v.Gain * v.Reverb * sound.Reverb * ReverbSend, pan);
            if (v.Echo > 0) echoSend.AddMono(start, buf, v.Gain * v.Echo, pan);
        }
        // Must come before the ducked bus joins dry, or the kick and lead would dip too.
        ApplySidechain(score, ducked, sound.Sidechain);
        dry.MixFrom(ducked, 1.0);
        // Three quarters of a beat, measured from the start of the song, so the opening tempo sets
        // the delay throughout: 0.375 s at 120.
        var echoSec = score.Tempo.Seconds(TempoMap.TicksPerBeat * 3 / 4);
        var echo = Echo.Process(echoSend, echoSec, 0.38);
        dry.MixFrom(echo, 1.0);
        // Half of the echo also feeds the reverb, so this has to precede Reverb.Process.
        reverbSend.MixFrom(echo, 0.5);
        var wet = Reverb.Process(reverbSend, 0.84, 0.35, 0.02);
        dry.MixFrom(wet, 1.0);
        return dry;
    }

    private static float[] Play(ScoreEvent e, double hold, SoundSet s, Rng rng) => e.Part switch
    {
        Part.Kick => Drums.Kick(rng, e.Velocity, s.KickHz, 52, 0.030, s.KickDecay * 0.7, click: 0.45),
        Part.Snare => Drums.Snare(rng, e.Velocity, s.SnareHz),
        Part.Clap => Drums.Clap(rng, e.Velocity),
        Part.Hat => Drums.Hat(rng, e.Velocity, 0.035),
        Part.OpenHat => Drums.Hat(rng, e.Velocity, 0.22),
        Part.Crash => Drums.Crash(rng, e.Velocity),
        Part.Rim => Drums.Rim(rng, e.Velocity),
        Part.Shaker => Drums.Shaker(rng, e.Velocity),
        Part.Tom => Drums.Tom(rng, e.Velocity, Dsp.MidiToHz(e.Midi)),
        Part.Bass => Voices.Render(s.Bass, e.Midi, hold, e.Velocity, rng),
        Part.Pad => Voices.Render(s.Pad, e.Midi, hold, e.Velocity, rng),
        Part.Keys => Voices.Render(s.Keys ?? Tone.EPiano, e.Midi, hold, e.Velocity, rng),
        Part.Arp => Voices.Render(s.Arp, e.Midi, hold, e.Velocity, rng),
        Part.Lead => Voices.Render(s.Lead, e.Midi, hold, e.Velocity, rng),
        _ => throw new ArgumentOutOfRangeException(nameof(e)),
    };

    /// <summary>Dips the bass and chords under each kick so the beat stays clear.</summary>
    private static void ApplySidechain(Score score, StereoBuffer buf, double depth)
    {
        if (depth <= 0) return;
        // One gain per sample, kept at the lowest value any kick asks for. Overlapping dips
        // therefore do not multiply into a deeper one.
        var gain = new float[buf.Length];
        Array.Fill(gain, 1f);
        const int ramp = 176; // 4 ms: a dip that opens instantly would click
        var decayLen = (int)(0.6 * Dsp.SampleRate);
        foreach (var k in score.Of(Part.Kick))
        {
            var start = score.Tempo.Sample(k.Tick);
            for (var i = 0; i < ramp + decayLen && start + i < buf.Length; i++)
            {
                // Rises from 0 to 1 over the ramp, then decays with a 0.10 s time constant. At the
                // 0.6 s cut-off about 0.0025 is left, too little for an audible step.
                var env = i < ramp ? i / (double)ramp : Math.Exp(-(i - ramp) / (0.10 * Dsp.SampleRate));
                var g = (float)(1.0 - depth * k.Velocity * env);
                if (g < gain[start + i]) gain[start + i] = g;
            }
        }
        for (var i = 0; i < buf.Length; i++)
        {
            buf.L[i] *= gain[i];
            buf.R[i] *= gain[i];
        }
    }
}
