/*
 * Turns the state of an engine's scenes into text so that two runs can be compared as strings.
 * Objects are walked depth first, each giving one line that starts with its path, and a helper
 * finds the first line on which two such texts part.
 */
using System.Text;
using Beatfield.Platform;

namespace Beatfield.Tests.Support;

/// <summary>Everything an engine's objects show, as text: transforms, activity, colours, pictures and
/// (when asked) every animator layer's state and normalised time, to the bit.</summary>
internal static class SceneDigest
{
    /// <summary>
    /// Persistent objects come before those of the active scene; without an active scene they are
    /// all there is.
    /// </summary>
    public static string Of(Engine engine, bool withTimes)
    {
        var sb = new StringBuilder();
        foreach (var root in engine.Scenes.Persistent.Roots) Append(sb, root, withTimes);
        if (engine.Scenes.ActiveScene is { } scene)
            foreach (var root in scene.Roots) Append(sb, root, withTimes);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, SceneObject o, bool withTimes)
    {
        sb.Append(o.Path).Append(' ').Append(o.activeSelf ? '+' : '-')
            .Append(Bits(o.localPosition.X)).Append(Bits(o.localPosition.Y)).Append(Bits(o.localPosition.Z))
            .Append(Bits(o.localRotation)).Append(Bits(o.localScale.X)).Append(Bits(o.localScale.Y)).Append(Bits(o.localScale.Z));
        // The tests are independent, so a component that has both a colour and a picture writes
        // both, in component order.
        foreach (var c in o.Components)
        {
            if (c is IColored colored) sb.Append(" c").Append(Bits(colored.color.r)).Append(Bits(colored.color.g)).Append(Bits(colored.color.b)).Append(Bits(colored.color.a));
            if (c is IPictured pictured) sb.Append(" p:").Append(pictured.texture);
            if (withTimes && c is Animator a)
                for (var l = 0; l < a.layerCount; l++)
                {
                    var info = a.GetCurrentAnimatorStateInfo(l);
                    sb.Append(" a").Append(l).Append(':').Append(info.stateName).Append(Bits(info.normalizedTime));
                }
        }
        sb.Append('\n');
        foreach (var child in o.Children) Append(sb, child, withTimes);
    }

    /// <summary>
    /// Writes the exact bits, so 1 becomes " 3f800000" and even the smallest rounding difference
    /// shows; 0 and -0 differ too.
    /// </summary>
    private static string Bits(float f) => " " + BitConverter.SingleToInt32Bits(f).ToString("x8");

    /// <summary>The first line where two digests differ, for a readable failure.</summary>
    public static string FirstDifference(string a, string b)
    {
        var x = a.Split('\n');
        var y = b.Split('\n');
        for (var i = 0; i < Math.Min(x.Length, y.Length); i++)
            if (x[i] != y[i]) return $"{x[i]}\n  vs\n{y[i]}";
        // Reached when the shared lines all match, also for equal digests. The closing line break
        // adds an empty last piece, so two objects count as 3 lines.
        return $"{x.Length} lines vs {y.Length} lines";
    }
}
