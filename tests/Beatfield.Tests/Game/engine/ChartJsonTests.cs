/*
 * Pins down how ChartJson.Bind turns a chart's JSON into a uSequence: what it fills in, what it
 * converts and what it refuses. The cases pass literal JSON and read the fields of the result or
 * the message of the FormatException. The last test also sends a chart through ChartJson.Write and
 * back.
 */
using Beatfield.Game.engine;

namespace Beatfield.Tests.Game.engine;

public class ChartJsonTests
{
    [Fact]
    public void AbsentMembersAreZeroAndExtraMembersIgnored()
    {
        // The second note leaves out type and pos.Y, the first leaves out pos altogether; both
        // must read as 0.
        var seq = ChartJson.Bind("""{"defaultinfo":{"bpm":150,"notes":2,"extra":"x"},"noteinfo":[{"tg":1920,"type":0},{"tg":2400,"pos":{"X":1.5}}],"unknown":[1]}""");
        Assert.Equal(150f, seq.defaultinfo.bpm);
        Assert.Equal(0, seq.defaultinfo.offset);
        Assert.Empty(seq.eventinfo);
        Assert.Equal(2, seq.noteinfo.Count);
        Assert.Equal(new uSequence.Point(0, 0), seq.noteinfo[0].pos);
        Assert.Equal(new uSequence.Point(1.5f, 0), seq.noteinfo[1].pos);
        Assert.Equal(0u, seq.noteinfo[1].type);
    }

    [Fact]
    public void AbsentDefaultInfoReadsAsZeros()
    {
        var seq = ChartJson.Bind("{}");
        Assert.Equal(0f, seq.defaultinfo.bpm);
        Assert.Equal(0u, seq.defaultinfo.notes);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 7.9 notes become 7. An exponent is fine for a
    /// whole-number field, so 1e2 is 100.
    /// </summary>
    [Theory]
    [InlineData("""{"defaultinfo":{"offset":-35}}""", -35, 0u, 0f)]
    [InlineData("""{"defaultinfo":{"notes":12.0,"bpm":128}}""", 0, 12u, 128f)]
    [InlineData("""{"defaultinfo":{"notes":7.9,"bpm":99.5}}""", 0, 7u, 99.5f)]
    [InlineData("""{"defaultinfo":{"offset":1e2}}""", 100, 0u, 0f)]
    public void NumbersAreConvertedToTheFieldType(string json, int offset, uint notes, float bpm)
    {
        var d = ChartJson.Bind(json).defaultinfo;
        Assert.Equal((offset, notes, bpm), (d.offset, d.notes, d.bpm));
    }

    /// <summary>
    /// The message must hold the path to the member, with the index for a list entry, as in
    /// noteinfo[0].pos.
    /// </summary>
    [Theory]
    [InlineData("""{"defaultinfo":{"notes":-1}}""", "defaultinfo.notes")]
    [InlineData("""{"defaultinfo":{"bpm":"fast"}}""", "defaultinfo.bpm")]
    [InlineData("""{"noteinfo":{"tg":1}}""", "noteinfo")]
    [InlineData("""{"noteinfo":[{"pos":[1,2]}]}""", "noteinfo[0].pos")]
    [InlineData("""{"eventinfo":[{"memo":5}]}""", "eventinfo[0].memo")]
    [InlineData("""[1,2]""", "not a JSON object")]
    public void WrongKindsAreRefusedNamingTheMember(string json, string where)
    {
        var e = Assert.Throws<FormatException>(() => ChartJson.Bind(json));
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void WrittenChartBindsBackTheSame()
    {
        var seq = ChartJson.Bind("""{"defaultinfo":{"ver":1,"mole":4,"deno":4,"offset":-12,"notes":3,"bpm":132.5},"eventinfo":[{"tg":0,"tm":0,"type":1,"bpm":132.5,"memo":"start"}],"noteinfo":[{"tg":1920,"tm":870,"type":1,"pos":{"X":2.25,"Y":3.5},"ang":45,"lenTg":480,"lenTm":217,"gId":7,"gPa":0,"fli":90,"ex":1}]}""");
        var again = ChartJson.Bind(ChartJson.Write(seq));
        // Equal texts alone would miss a member that Write leaves out both times, hence the field
        // checks that follow.
        Assert.Equal(ChartJson.Write(seq), ChartJson.Write(again));
        var n = again.noteinfo[0];
        Assert.Equal((1920u, 870u, 1u, 45, 480u, 217u, 7u, 0u, 90u, 1u), (n.tg, n.tm, n.type, n.ang, n.lenTg, n.lenTm, n.gId, n.gPa, n.fli, n.ex));
        Assert.Equal("start", again.eventinfo[0].memo);
    }
}
