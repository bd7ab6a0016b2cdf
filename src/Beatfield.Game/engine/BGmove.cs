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
    // the tile's object and engine, asked for several times a frame
    private SceneObject? self;
    private Engine? engine;
    private bool wasVisible;
    private readonly ParentFrame parents = new();

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        self = gameObject;
        engine = Engine;
        if (sprite is null) Engine.Log.Error($"background tile {gameObject.Path} has no picture: it does not scroll");
        wasVisible = sprite is not null && Visible(self, engine, sprite);
    }

    protected override void Update()
    {
        if (sprite is null || self is not { } o || engine is null) return;
        var p = o.localPosition;
        o.localPosition = new Vector3(p.X - speed, p.Y, p.Z);
        var visible = Visible(o, engine, sprite);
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

    private bool Visible(SceneObject o, Engine e, SpriteRenderer s)
    {
        var cam = e.MainCamera;
        var local = o.localPosition;
        var own = new Vector2(o.localScale.X, o.localScale.Y);
        Vector2 lossy;
        Vector3 p;
        if (o.parent is { } parent)
        {
            // the object's own world getters, with the parents' part kept while they stand still
            parents.Refresh(parent);
            lossy = own * parents.Lossy;
            var xy = Vector2.Transform(new Vector2(local.X, local.Y), parents.Matrix);
            p = new Vector3(xy.X, xy.Y, parents.Depth + local.Z);
        }
        else
        {
            lossy = own;
            p = local;
        }
        var half = s.size * lossy / 2f;
        if (p.Z >= cam.farDepth || p.Z <= cam.nearDepth) return false;
        return Math.Abs(p.X - cam.center.X) < cam.WorldWidth / 2f + half.X && Math.Abs(p.Y - cam.center.Y) < cam.orthographicSize + half.Y;
    }

    /// <summary>A parent chain's matrix, scale and depth, worked out again only when some object of the
    /// chain changed its place, turn or scale, or the chain itself changed: the tiles' parents never
    /// move, and the matrices cost more than the rest of a tile's frame.</summary>
    private sealed class ParentFrame
    {
        private SceneObject[] chain = Array.Empty<SceneObject>();
        private Vector3[] positions = Array.Empty<Vector3>();
        private float[] rotations = Array.Empty<float>();
        private Vector3[] scales = Array.Empty<Vector3>();
        private int length = -1;

        public Matrix3x2 Matrix;
        public Vector2 Lossy;
        public float Depth;

        public void Refresh(SceneObject parent)
        {
            if (Holds(parent)) return;
            var n = 0;
            for (var o = parent; o is not null; o = o.parent) n++;
            if (chain.Length < n)
            {
                chain = new SceneObject[n];
                positions = new Vector3[n];
                rotations = new float[n];
                scales = new Vector3[n];
            }
            var i = 0;
            for (var o = parent; o is not null; o = o.parent, i++)
            {
                chain[i] = o;
                positions[i] = o.localPosition;
                rotations[i] = o.localRotation;
                scales[i] = o.localScale;
            }
            length = n;
            Matrix = parent.LocalToWorld;
            Lossy = parent.lossyScale;
            Depth = parent.position.Z;
        }

        private bool Holds(SceneObject parent)
        {
            var i = 0;
            var o = parent;
            for (; o is not null && i < length; o = o.parent, i++)
                if (!ReferenceEquals(chain[i], o) || !SameBits(positions[i], o.localPosition) || !SameBits(scales[i], o.localScale) ||
                    BitConverter.SingleToInt32Bits(rotations[i]) != BitConverter.SingleToInt32Bits(o.localRotation))
                    return false;
            return o is null && i == length;
        }

        private static bool SameBits(Vector3 a, Vector3 b) =>
            BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
            BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
            BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
    }
}
