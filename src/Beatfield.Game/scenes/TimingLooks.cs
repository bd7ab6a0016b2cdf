using Beatfield.Platform;

namespace Beatfield.Game.scenes;

/// <summary>The colours and scale the timing feedback shares between the play and the result screen.</summary>
public static class TimingLooks
{
    public static readonly Color Perfect = Color.FromHex(0xFFE066);
    public static readonly Color Great = Color.FromHex(0xFF9BD2);
    public static readonly Color Good = Color.FromHex(0x7CE38B);
    public static readonly Color Bad = Color.FromHex(0x6FB7FF);

    /// <summary>The windows' edges in ms (perfect, great, good).</summary>
    public const int PerfectMs = 52;
    public const int GreatMs = 84;
    public const int GoodMs = 117;

    /// <summary>The colour of a hit error by the window it falls in.</summary>
    public static Color Of(int errorMs)
    {
        var a = Math.Abs(errorMs);
        return a <= PerfectMs ? Perfect : a <= GreatMs ? Great : a <= GoodMs ? Good : Bad;
    }
}
