using System.Numerics;
using Beatfield.Game.engine;
using Beatfield.Platform;

namespace Beatfield.Game.services;

// The tap burst: one particle where each live finger lifted this frame (keys of 100 and above are lifted
// fingers whose history drains; they burst no more).
public sealed partial class GameSystem
{
    /// <summary>Reads the live fingers that lifted this frame from a touch tracker (key, world position).</summary>
    internal static Action<MyTouch, List<(int Key, Vector3 Position)>> LiftedFingers { get; set; } = static (_, into) => into.Clear();

    private readonly List<(int Key, Vector3 Position)> lifted = new();

    private void emitTapBursts()
    {
        if (!alive(myTouch) && touchLookupLoad != Engine.Scenes.LoadCount)
        {
            // the tracker belongs to a scene: take the active scene's one after each scene change
            touchLookupLoad = Engine.Scenes.LoadCount;
            myTouch = findTracker();
        }
        if (!alive(myTouch) || !alive(TapEffect)) return;
        LiftedFingers(myTouch!, lifted);
        foreach (var (key, pos) in lifted)
        {
            if (key >= 100) continue;
            TouchEffectPos = new Vector3(pos.X, pos.Y, -8f);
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
