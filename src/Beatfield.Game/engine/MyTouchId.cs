using System.Numerics;

namespace Beatfield.Game.engine;

/// <summary>One tracked touch: its latest phase and world position, the positions of earlier frames
/// (oldest first, at most 7), whether it has been used up on a note, and whether its finger has lifted.</summary>
public sealed class MyTouchId
{
    public TouchInfo phase;
    public Vector3 touchPos;
    public List<Vector3> touchHistory;
    public bool isJudged;
    public bool isReleased;

    /// <summary>The finger is the mouse or a key at the cursor, not a touch point (the assists go by it).</summary>
    public bool byPointer;

    public MyTouchId(TouchInfo _phase, Vector3 _touchPos)
    {
        phase = _phase;
        touchPos = _touchPos;
        isJudged = false;
        isReleased = false;
        touchHistory = new List<Vector3>(8);
    }

    /// <summary>Makes a recycled entry look new (the tracker keeps lifted entries for reuse).</summary>
    internal void Reset(TouchInfo _phase, Vector3 _touchPos)
    {
        phase = _phase;
        touchPos = _touchPos;
        isJudged = false;
        isReleased = false;
        byPointer = false;
        touchHistory.Clear();
    }
}
