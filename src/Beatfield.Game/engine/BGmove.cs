using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.engine;

/// <summary>A background tile that scrolls left without end: once its picture has left every camera's
/// view it jumps right by the width of the whole row of tiles.</summary>
public sealed class BGmove : Component
{
    /// <summary>World units per frame (the tiles move by frames, not by seconds).</summary>
    public float speed;

    public int spriteCount = 2;

    private SpriteRenderer? sprite;
    private bool wasVisible;

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite is null) Engine.Log.Error($"background tile {gameObject.Path} has no picture: it does not scroll");
        wasVisible = sprite is not null && Visible(sprite);
    }

    protected override void Update()
    {
        if (sprite is null) return;
        var p = gameObject.localPosition;
        gameObject.localPosition = new Vector3(p.X - speed, p.Y, p.Z);
        var visible = Visible(sprite);
        if (wasVisible && !visible) OnBecameInvisible();
        wasVisible = visible;
    }

    /// <summary>The picture stopped being visible to the camera.</summary>
    public void OnBecameInvisible()
    {
        if (sprite is null) return;
        var p = gameObject.localPosition;
        gameObject.localPosition = new Vector3(p.X + sprite.size.X * gameObject.lossyScale.X * spriteCount, p.Y, p.Z);
    }

    private bool Visible(SpriteRenderer s)
    {
        var cam = Engine.MainCamera;
        var half = s.size * gameObject.lossyScale / 2f;
        var p = gameObject.position;
        if (p.Z >= cam.farDepth || p.Z <= cam.nearDepth) return false;
        return Math.Abs(p.X - cam.center.X) < cam.WorldWidth / 2f + half.X && Math.Abs(p.Y - cam.center.Y) < cam.orthographicSize + half.Y;
    }
}
