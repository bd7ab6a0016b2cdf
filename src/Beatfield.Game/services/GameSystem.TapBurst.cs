using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;

namespace Beatfield.Game.services;

// The tap burst: one particle where each live finger lifted this frame. Keys of 100 and above are
// lifted fingers whose history drains; they burst no more.
public sealed partial class GameSystem
{
    private void emitTapBursts()
    {
        if (!alive(myTouch) && touchLookupLoad != Engine.Scenes.LoadCount)
        {
            // the tracker belongs to a scene: take the active scene's one after each scene change
            touchLookupLoad = Engine.Scenes.LoadCount;
            myTouch = findTracker();
        }
        if (!alive(myTouch) || !alive(TapEffect)) return;
        var touches = myTouch!.getTouchList();
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches.KeyAt(i) >= 100) continue;
            var t = touches.ValueAt(i);
            if (t.phase != TouchInfo.Ended) continue;
            TouchEffectPos = new Vector3(t.touchPos.X, t.touchPos.Y, -8f);
            TapEmitParam.position = TouchEffectPos;
            TapEffect!.Emit(TapEmitParam, 1);
        }
    }

    private MyTouch? findTracker()
    {
        if (Engine.Scenes.ActiveScene is { } scene)
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<MyTouch>() is { } t) return t;
        return null;
    }
}
