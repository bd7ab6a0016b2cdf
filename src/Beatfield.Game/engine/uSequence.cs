/*
 * Plain data with no logic: one defaultinfo header, a list of events and a list of notes, filled
 * and read from outside. Nothing here checks ranges or order.
 */
namespace Beatfield.Game.engine;

/// <summary>One chart: one song at one difficulty. Member names are the chart file's JSON names.</summary>
public sealed class uSequence
{
    public enum EVENT_TYPE : uint { NONE = 0, BPM = 1, VIEW_BPM = 2, METER = 3, MEMO = 4, END_OF_DATA = 5 }

    public enum NOTE_TYPE : uint { TAP = 0, LONG = 1, FLICK = 2, LONGFLICK = 3, SLIDE = 4 }

    public sealed class DefaultInfo
    {
        public uint ver;
        public uint mole;
        public uint deno;
        public int offset;
        public uint notes;
        public float bpm;
    }

    public sealed class EventInfo
    {
        public uint tg;
        public uint tm;
        /// <summary>
        /// A plain uint, not an EVENT_TYPE: comparing the two takes a cast, and a number the enum
        /// doesn't name can be stored.
        /// </summary>
        public uint type;
        public uint mole;
        public uint deno;
        public float bpm;
        public string memo = "";
    }

    public struct Point
    {
        public float X;
        public float Y;

        public Point(float x, float y)
        {
            X = x;
            Y = y;
        }
    }

    public sealed class NoteInfo
    {
        public uint tg;
        public uint tm;
        public uint type;
        public Point pos;
        public int ang;
        public uint lenTg;
        public uint lenTm;
        public uint gId;
        public uint gPa;
        public uint fli;
        public uint ex;
    }

    /// <summary>
    /// All three start as empty objects, so a new chart can be filled or looped over without null
    /// checks.
    /// </summary>
    public DefaultInfo defaultinfo = new();
    public List<EventInfo> eventinfo = new();
    public List<NoteInfo> noteinfo = new();
}
