/*
 * Makes wet-only reverb and echo signals from a send; the dry sound is in neither result, so
 * mixing it in is left to the caller. Filters and delay lines are built fresh per call, so calls
 * share no state. The reverb feeds parallel combs, sums them and runs the sum through allpasses in
 * series. Results are as long as the send, so tails past its end are cut.
 */
namespace Beatfield.Tools.Content.Synth;

/// <summary>Comb-and-allpass room reverb (the classic eight-comb layout), stereo by offset
/// delay lengths. Its input is high-passed so the low end stays dry and tight.</summary>
internal static class Reverb
{
    private static readonly int[] Combs = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] Allpasses = { 556, 441, 341, 225 };
    private const int Spread = 23;

    public static StereoBuffer Process(StereoBuffer send, double roomSize, double damping, double preDelaySec)
    {
        var outBuf = new StereoBuffer(send.Length);
        var pre = (int)(preDelaySec * Dsp.SampleRate);
        for (var ch = 0; ch < 2; ch++)
        {
            var input = ch == 0 ? send.L : send.R;
            var output = ch == 0 ? outBuf.L : outBuf.R;
            var hp = new OnePole(220);
            // The right channel's lines are 23 samples longer (1139 against 1116), so the two
            // tails differ even for a mono send.
            var combs = Combs.Select(n => new Comb(n + ch * Spread, roomSize, damping)).ToArray();
            var aps = Allpasses.Select(n => new Allpass(n + ch * Spread)).ToArray();
            for (var i = 0; i < send.Length; i++)
            {
                // The pre-delay is a read offset and must not be negative, or the index would run
                // past the end.
                var x = i >= pre ? hp.Hp(input[i - pre]) * 0.015 : 0.0;
                var y = 0.0;
                foreach (var c in combs) y += c.Process(x);
                foreach (var a in aps) y = a.Process(y);
                output[i] = (float)y;
            }
        }
        return outBuf;
    }

    private sealed class Comb
    {
        private readonly double[] buf;
        private readonly double feedback, damp;
        private double store;
        private int idx;

        public Comb(int size, double feedback, double damp)
        {
            buf = new double[size];
            this.feedback = feedback;
            this.damp = damp;
        }

        public double Process(double x)
        {
            var y = buf[idx];
            // Low-passes the recirculating signal, so highs die first; damp 0 keeps them, and
            // feedback must stay below 1 for the tail to decay.
            store = y * (1 - damp) + store * damp;
            buf[idx] = x + store * feedback;
            if (++idx == buf.Length) idx = 0;
            return y;
        }
    }

    private sealed class Allpass
    {
        private readonly double[] buf;
        private int idx;

        public Allpass(int size) => buf = new double[size];

        public double Process(double x)
        {
            var b = buf[idx];
            // An impulse of 1 gives -1 at once, then 1, 0.5, 0.25 at intervals of the line length.
            var y = -x + b;
            buf[idx] = x + b * 0.5;
            if (++idx == buf.Length) idx = 0;
            return y;
        }
    }
}

/// <summary>Ping-pong echo with a darkening feedback path.</summary>
internal static class Echo
{
    public static StereoBuffer Process(StereoBuffer send, double delaySec, double feedback)
    {
        // At least one sample, since an empty line could not be indexed.
        var d = Math.Max(1, (int)(delaySec * Dsp.SampleRate));
        var outBuf = new StereoBuffer(send.Length);
        var bl = new double[d];
        var br = new double[d];
        var lpL = new OnePole(3500);
        var lpR = new OnePole(3500);
        var idx = 0;
        for (var i = 0; i < send.Length; i++)
        {
            var yl = bl[idx];
            var yr = br[idx];
            var mono = (send.L[i] + send.R[i]) * 0.5;
            // Left echo feeds the right line and back: the repeats bounce across.
            bl[idx] = mono + lpR.Lp(yr) * feedback;
            // Only the left line takes input: an impulse sounds left after d samples, right after
            // 2d at feedback, left after 3d at feedback squared, before darkening.
            br[idx] = lpL.Lp(yl) * feedback;
            if (++idx == d) idx = 0;
            outBuf.L[i] = (float)yl;
            outBuf.R[i] = (float)yr;
        }
        return outBuf;
    }
}
