using System.Numerics;

namespace Beatfield.Platform;

/// <summary>An on/off switch: a click (or Enter) flips it; in a group with no switching off, a click on
/// the one that is on leaves it on. Shows its state by <see cref="checkmark"/> (enabled while on); without
/// one it draws a box at its left with a filled mark while on.</summary>
public sealed class UIToggle : UIControl
{
    private bool isOnField;
    private UIToggleGroup? groupField;

    /// <summary>Shown while on; null: the toggle draws its own box.</summary>
    public UIElement? checkmark { get; set; }

    public Color boxColor { get; set; } = new(0.16f, 0.2f, 0.32f, 0.95f);
    public Color markColor { get; set; } = Color.FromHex(0x4FD1FF);

    /// <summary>Called with the new state whenever it changes (by a click, by code, or by its group).</summary>
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public UIToggleGroup? group
    {
        get => groupField;
        set
        {
            if (ReferenceEquals(groupField, value)) return;
            groupField?.Unregister(this);
            groupField = value;
            value?.Register(this);
            if (isOnField) value?.TurnOthersOff(this);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (isOnField == value) return;
        isOnField = value;
        if (value) groupField?.TurnOthersOff(this);
        if (checkmark is not null) checkmark.enabled = value;
        if (notify) onValueChanged?.Invoke(value);
    }

    protected override void OnClick()
    {
        if (isOnField && groupField is { allowSwitchOff: false }) return;
        isOn = !isOnField;
    }

    protected internal override void Start()
    {
        if (checkmark is not null) checkmark.enabled = isOnField;
    }

    protected internal override void OnDestroy() => groupField?.Unregister(this);

    internal override void AppendDraws(List<UiDraw> into)
    {
        if (checkmark is null)
        {
            var (tl, s) = Rect;
            var box = MathF.Min(s.X, s.Y);
            var tint = looks.TintFor(State);
            into.Add(new UiDraw { Kind = UiDrawKind.Image, Position = tl, Size = new Vector2(box, box), Color = boxColor * tint });
            if (isOnField)
            {
                var inset = box * 0.22f;
                into.Add(new UiDraw { Kind = UiDrawKind.Image, Position = tl + new Vector2(inset, inset), Size = new Vector2(box - 2 * inset, box - 2 * inset), Color = markColor * tint });
            }
        }
        base.AppendDraws(into);
    }
}
