using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>Follows the fingers with their phases and short histories. A lifted finger's entry stays
/// for a few frames under key id + 100·n (n counts the lifts) while its history drains, so a finger
/// that has just lifted can still finish a flick or cross a slide point.</summary>
public sealed class MyTouch : Component
{
    public const uint MAX_TOUCH_COUNT = 10;
    private const int MAX_TOUCH_LOG = 6;

    public Vector3 startPos = new(10, 10, 0);
    public List<SceneObject> touchMarkList = new();
    public int touchCount;
    public TouchMap TouchList = new();

    // drained entries are reused so that following fingers allocates nothing
    private readonly Stack<MyTouchId> spare = new();

    public override int UpdateOrder => -200;

    protected override void Start()
    {
        touchCount = 1;
        TouchList.Clear();
    }

    protected override void Update() => updateTouch();

    public TouchMap getTouchList() => TouchList;

    public void setTouchJudge(int key, bool judge)
    {
        if (TouchList.TryGetValue(key, out var t)) t.isJudged = judge;
    }

    public float getAngleFlick(Vector3 p1, Vector3 p2) => Notes.AngleFlick(p1, p2);

    public void updateTouch()
    {
        ReleaseOne();
        DrainOne();
        ReadFingers();
    }

    private void ReleaseOne()
    {
        for (var i = 0; i < TouchList.Count; i++)
        {
            var t = TouchList.ValueAt(i);
            if (t.phase is not (TouchInfo.Ended or TouchInfo.Canceled) || t.isReleased) continue;
            var key = TouchList.KeyAt(i);
            // the released entry is the same touch under a new key: phase Ended, same flag and history
            t.phase = TouchInfo.Ended;
            t.isReleased = true;
            var n = touchCount;
            touchCount = n + 1;
            TouchList.RemoveAt(i);
            TouchList.Set(unchecked(key + 100 * n), t);
            return;
        }
    }

    private void DrainOne()
    {
        for (var i = 0; i < TouchList.Count; i++)
        {
            var t = TouchList.ValueAt(i);
            if (!t.isReleased) continue;
            if (t.touchHistory.Count > 0) t.touchHistory.RemoveAt(0);
            if (t.touchHistory.Count == 0)
            {
                TouchList.RemoveAt(i);
                spare.Push(t);
                return;
            }
        }
    }

    // the engine's finger state, found once (each finger read used to look it up four times)
    private MultiPlatformTouchUtils.Frame? fingers;

    private void ReadFingers()
    {
        var engine = Engine;
        var camera = engine.MainCamera;
        var f = MultiPlatformTouchUtils.Current(engine, fingers ??= MultiPlatformTouchUtils.StateOf(engine));
        var count = f.Count;
        for (var i = 0; i < count; i++)
        {
            var phase = MultiPlatformTouchUtils.GetTouch(f, i);
            var position = MultiPlatformTouchUtils.GetTouchWorldPosition(f, camera, i);
            var key = MultiPlatformTouchUtils.getFingerId(f, i);
            var known = TouchList.TryGetValue(key, out var entry);
            switch (phase)
            {
                case TouchInfo.Began:
                    if (!known) TouchList.Set(key, NewEntry(TouchInfo.Began, position, MultiPlatformTouchUtils.IsPointer(f, i)));
                    break;
                case TouchInfo.Moved:
                case TouchInfo.Stationary:
                    if (!known) TouchList.Set(key, NewEntry(phase, position, MultiPlatformTouchUtils.IsPointer(f, i)));
                    else Follow(entry, phase, position);
                    break;
                case TouchInfo.Ended:
                case TouchInfo.Canceled:
                    if (known) Follow(entry, phase, position);
                    break;
            }
        }
    }

    private MyTouchId NewEntry(TouchInfo phase, Vector3 position, bool byPointer)
    {
        if (!spare.TryPop(out var t)) t = new MyTouchId(phase, position);
        else t.Reset(phase, position);
        t.byPointer = byPointer;
        return t;
    }

    private static void Follow(MyTouchId t, TouchInfo phase, Vector3 position)
    {
        t.phase = phase;
        if (t.touchHistory.Count > MAX_TOUCH_LOG) t.touchHistory.RemoveAt(0);
        t.touchHistory.Add(t.touchPos);
        t.touchPos = position;
    }

    /// <summary>Debug aid: markers at the fingers that are down.</summary>
    public void drawTouchPos()
    {
        foreach (var m in touchMarkList) m.position = startPos;
        var camera = Engine.MainCamera;
        var count = MultiPlatformTouchUtils.touchCount;
        for (var i = 0; i < count && i < touchMarkList.Count; i++)
        {
            var phase = MultiPlatformTouchUtils.GetTouch(i);
            if (phase is TouchInfo.Began or TouchInfo.Moved) touchMarkList[i].position = MultiPlatformTouchUtils.GetTouchWorldPosition(camera, i);
            else if (phase == TouchInfo.Ended) touchMarkList[i].position = startPos;
        }
    }
}
