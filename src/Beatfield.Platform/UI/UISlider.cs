using System.Numerics;

namespace Beatfield.Platform;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along its track (left is the minimum). With <see cref="wholeNumbers"/> every value is rounded to a
/// whole number, halves away from zero. <see cref="fill"/> and <see cref="handle"/> are placed to show the
/// value; without them the slider draws its own track, fill and handle. The mouse wheel over it moves it
/// by <see cref="wheelSteps"/> steps a notch (up: towards the maximum), and a scroll view around it
/// does not scroll then.</summary>
public sealed class UISlider : UIControl
{
    private float minField;
    private float maxField = 1f;
    private float valueField;
    private bool wholeField;

    public float minValue
    {
        get => minField;
        set
        {
            minField = value;
            Set(valueField, true);
        }
    }

    public float maxValue
    {
        get => maxField;
        set
        {
            maxField = value;
            Set(valueField, true);
        }
    }

    public bool wholeNumbers
    {
        get => wholeField;
        set
        {
            wholeField = value;
            Set(valueField, true);
        }
    }

    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float normalizedValue
    {
        get => maxField == minField ? 0f : Math.Clamp((valueField - minField) / (maxField - minField), 0f, 1f);
        set => this.value = minField + (maxField - minField) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Called with the new value whenever it changes.</summary>
    public event Action<float>? onValueChanged;

    /// <summary>Stretched from the track's left edge to the value.</summary>
    public UIElement? fill { get; set; }

    /// <summary>Centred on the value (its pivot is moved).</summary>
    public UIElement? handle { get; set; }

    public Color trackColor { get; set; } = new(0.16f, 0.2f, 0.32f, 0.95f);
    public Color fillColor { get; set; } = Color.FromHex(0x4FD1FF);
    public Color handleColor { get; set; } = Color.White;
    public float handleWidth { get; set; } = 16f;

    /// <summary>Steps (see <see cref="Step"/>) one notch of the mouse wheel moves it; 0: the wheel passes it by.</summary>
    public int wheelSteps { get; set; } = 1;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Moves by steps: one whole number, or a tenth of the range.</summary>
    public void Step(int steps) => value = valueField + steps * (wholeField ? 1f : (maxField - minField) / 10f);

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(minField, maxField);
        var hi = MathF.Max(minField, maxField);
        var next = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeField) next = MathF.Round(next, MidpointRounding.AwayFromZero);
        if (next == valueField) return;
        valueField = next;
        if (notify) onValueChanged?.Invoke(next);
    }

    internal override bool WantsDrag => true;

    internal override bool TakesWheel => wheelSteps != 0 && interactable;

    protected override void OnPointerDown(PointerEventData e) => SetFromPointer(e.position);

    protected override void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    private void SetFromPointer(Vector2 at)
    {
        if (!interactable) return;
        var (tl, s) = Rect;
        normalizedValue = s.X <= 0 ? 0f : (at.X - tl.X) / s.X;
    }

    protected internal override void Update()
    {
        if (!OnShownCanvas)
        {
            base.Update();
            return;
        }
        ApplyLooks();
        Wheel();
        PlaceParts();
    }

    internal override void ShowState()
    {
        ApplyLooks();
        PlaceParts();
    }

    private void Wheel()
    {
        var wheel = Engine.Input.mouseScrollDelta;
        if (wheel == 0f || !TakesWheel || !ReferenceEquals(Engine.HoveredControl, this)) return;
        // a notch is a notch: a trackpad's fractions of one still move a step
        var notches = (int)MathF.Round(wheel, MidpointRounding.AwayFromZero);
        if (notches == 0) notches = MathF.Sign(wheel);
        Step(notches * wheelSteps);
    }

    private void PlaceParts()
    {
        var t = normalizedValue;
        if (fill is not null)
        {
            fill.anchorMin = Vector2.Zero;
            fill.anchorMax = new Vector2(t, 1f);
        }
        if (handle is not null)
        {
            handle.anchorMin = new Vector2(t, 0.5f);
            handle.anchorMax = new Vector2(t, 0.5f);
        }
    }

    internal override void AppendDraws(List<UiDraw> into)
    {
        if (fill is null && handle is null)
        {
            var (tl, s) = Rect;
            var tint = looks.TintFor(State);
            var track = new Vector2(s.X, MathF.Max(2f, s.Y * 0.3f));
            var trackTop = tl.Y + (s.Y - track.Y) / 2f;
            into.Add(new UiDraw { Kind = UiDrawKind.Image, Position = new Vector2(tl.X, trackTop), Size = track, Color = trackColor * tint });
            var filled = s.X * normalizedValue;
            if (filled > 0f) into.Add(new UiDraw { Kind = UiDrawKind.Image, Position = new Vector2(tl.X, trackTop), Size = new Vector2(filled, track.Y), Color = fillColor * tint });
            into.Add(new UiDraw { Kind = UiDrawKind.Image, Position = new Vector2(tl.X + filled - handleWidth / 2f, tl.Y), Size = new Vector2(handleWidth, s.Y), Color = handleColor * tint });
        }
        base.AppendDraws(into);
    }
}
