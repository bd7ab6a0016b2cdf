using System.Numerics;

namespace Beatfield.Platform;

/// <summary>A rectangle on a canvas. Its object's local x and y, summed up to the canvas, place its
/// pivot in reference pixels (origin top-left, y downwards).</summary>
public abstract class UIElement : Component
{
    public Vector2 size { get; set; } = new(100, 40);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Top-left corner and size in reference pixels.</summary>
    public (Vector2 topLeft, Vector2 size) Rect
    {
        get
        {
            var p = CanvasPosition();
            var s = size * new Vector2(gameObject.lossyScale.X, gameObject.lossyScale.Y);
            return (p - pivot * s, s);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (tl, s) = Rect;
        return screenPoint.X >= tl.X && screenPoint.Y >= tl.Y && screenPoint.X <= tl.X + s.X && screenPoint.Y <= tl.Y + s.Y;
    }

    public Canvas? FindCanvas()
    {
        for (var o = gameObject; o is not null; o = o.parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    private Vector2 CanvasPosition()
    {
        var sum = Vector2.Zero;
        for (var o = gameObject; o is not null; o = o.parent)
        {
            if (o.GetComponent<Canvas>() is not null) break;
            sum += new Vector2(o.localPosition.X, o.localPosition.Y);
        }
        return sum;
    }

    internal abstract bool TryMakeDraw(out UiDraw draw);

    protected internal override void Awake() => Engine.RegisterUi(this);
}

/// <summary>A line of text.</summary>
public sealed class UIText : UIElement, IColored
{
    private Color colorField = Color.White;
    private string textField = "";
    private long number;
    private bool numberShown;
    private bool numberPending;
    private bool blankZero;

    public string text
    {
        get
        {
            if (numberPending)
            {
                textField = number == 0 && blankZero ? "" : number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                numberPending = false;
            }
            return textField;
        }
        set
        {
            textField = value;
            numberShown = false;
            numberPending = false;
        }
    }

    /// <summary>Shows a whole number (nothing for 0 when <paramref name="blankWhenZero"/>). Its text is made only
    /// when something reads it: a score that changes with every hit costs no string where nothing draws it.</summary>
    public void SetNumber(long value, bool blankWhenZero = false)
    {
        if (numberShown && number == value && blankZero == blankWhenZero) return;
        number = value;
        blankZero = blankWhenZero;
        numberShown = true;
        numberPending = true;
    }

    public float fontSize { get; set; } = 28f;

    public Color color
    {
        get => colorField;
        set
        {
            if (!colorField.SameBits(value)) Owner?.WakeWatcher();
            colorField = value;
        }
    }

    public TextAlign alignment { get; set; } = TextAlign.Left;

    internal override bool TryMakeDraw(out UiDraw draw)
    {
        draw = default;
        if (text.Length == 0 || color.a <= 0f) return false;
        var (tl, s) = Rect;
        draw = new UiDraw { Kind = UiDrawKind.Text, Position = tl, Size = s, Text = text, FontSize = fontSize * gameObject.lossyScale.Y, Color = color, Align = alignment };
        return true;
    }
}

/// <summary>A picture (or a flat colour when it has no texture).</summary>
public sealed class UIImage : UIElement, IColored, IPictured
{
    private string? textureField;
    private Color colorField = Color.White;

    public string? texture
    {
        get => textureField;
        set
        {
            if (!string.Equals(textureField, value, StringComparison.Ordinal)) Owner?.WakeWatcher();
            textureField = value;
        }
    }

    public Color color
    {
        get => colorField;
        set
        {
            if (!colorField.SameBits(value)) Owner?.WakeWatcher();
            colorField = value;
        }
    }

    internal override bool TryMakeDraw(out UiDraw draw)
    {
        draw = default;
        if (color.a <= 0f) return false;
        var (tl, s) = Rect;
        draw = new UiDraw { Kind = UiDrawKind.Image, Position = tl, Size = s, Texture = texture, Color = color };
        return true;
    }
}

/// <summary>A pressable area: clicked when a pointer is released over it after being pressed on it.</summary>
public sealed class UIButton : UIElement
{
    public bool interactable { get; set; } = true;

    public event Action? onClick;
    public event Action? onPointerDown;
    public event Action? onPointerUp;

    internal void RaiseClick() => onClick?.Invoke();
    internal void RaiseDown() => onPointerDown?.Invoke();
    internal void RaiseUp() => onPointerUp?.Invoke();

    internal override bool TryMakeDraw(out UiDraw draw)
    {
        draw = default;
        return false;
    }
}
