using System.Numerics;
using Beatfield.Platform;

namespace Beatfield.Game.frontend;

// The panel's keys and focus: the focus is the engine's (its ring shows it), over the rows that can
// change and then the buttons below them.
public sealed partial class OptionManager
{
    protected override void Update()
    {
        var open = IsOpen;
        if (open && !wasOpen) refreshAll(); // a screen may have changed a setting while it was closed
        if (!open && wasOpen && Engine.FocusedControl is PanelButton f && focusOrder.Contains(f)) Engine.SetFocus(null);
        wasOpen = open;
        if (!open)
        {
            heldKey = Key.None;
            return;
        }
        // the panel's pictures appear with its first animated frame: the focus lands once they are there
        if (Engine.FocusedControl is not PanelButton { } focused || !focusOrder.Contains(focused)) FocusAt(0);
        if (AnswerEnter()) return;
        var input = Engine.Input;
        if (!inPlay && input.GetKeyDown(Key.Escape))
        {
            okAction?.Invoke();
            return;
        }
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Tab)) MoveFocus(1);
        else if (input.GetKeyDown(Key.Up)) MoveFocus(-1);
        Sideways(input);
    }

    // Enter was pressed on one of ours in the pointer step: a row's Enter is the panel's OK
    private bool AnswerEnter()
    {
        PanelButton? pressed = null;
        foreach (var b in focusOrder)
            if (b.TakeSubmit()) pressed ??= b;
        if (pressed is null) return false;
        if (RowIndexOf(pressed) >= 0) okAction?.Invoke();
        else pressed.Press();
        return true;
    }

    private void Sideways(InputState input)
    {
        var now = Engine.Time.time;
        var key = input.GetKeyDown(Key.Left) ? Key.Left : input.GetKeyDown(Key.Right) ? Key.Right : Key.None;
        if (key != Key.None)
        {
            heldKey = key;
            repeatAt = now + RepeatDelay;
        }
        else if (heldKey != Key.None && input.GetKey(heldKey) && now >= repeatAt)
        {
            key = heldKey;
            repeatAt += RepeatEvery;
        }
        else if (heldKey != Key.None && !input.GetKey(heldKey)) heldKey = Key.None;
        if (key == Key.None) return;
        var direction = key == Key.Right ? 1 : -1;
        var at = FocusIndex();
        var row = at >= 0 ? RowIndexOf(focusOrder[at]) : -1;
        if (row >= 0) Press(rows[row], direction);
        else if (at >= 0 && buttons.Count > 0)
        {
            // along the buttons, stopping at the ends
            var b = Math.Clamp(buttons.IndexOf(focusOrder[at]) + direction, 0, buttons.Count - 1);
            Engine.SetFocus(buttons[b]);
        }
    }

    /// <summary>Puts the focus on a row, scrolled into view. A press on its buttons or its slider focuses it
    /// where it stands: moving the list under the pointer would take the press's release off the button.</summary>
    public void FocusRow(string rowName, bool scrollIntoView = true)
    {
        foreach (var r in rows)
        {
            if (r.Def.Name != rowName || r.Focus is null || r.Locked) continue;
            Engine.SetFocus(r.Focus);
            if (scrollIntoView) ShowRow(r.Focus);
        }
    }

    private void MoveFocus(int direction)
    {
        if (focusOrder.Count == 0) return;
        var at = FocusIndex();
        FocusAt(at < 0 ? 0 : ((at + direction) % focusOrder.Count + focusOrder.Count) % focusOrder.Count);
    }

    private void FocusAt(int index)
    {
        if (index < 0 || index >= focusOrder.Count) return;
        Engine.SetFocus(focusOrder[index]);
        if (RowIndexOf(focusOrder[index]) >= 0) ShowRow(focusOrder[index]);
    }

    private int FocusIndex() => Engine.FocusedControl is PanelButton b ? focusOrder.IndexOf(b) : -1;

    private int RowIndexOf(PanelButton b)
    {
        for (var i = 0; i < rows.Length; i++)
            if (ReferenceEquals(rows[i].Focus, b)) return i;
        return -1;
    }

    // scrolls the list just far enough that the row (and its focus ring) is in view
    private void ShowRow(PanelButton row)
    {
        if (scroll?.viewport is not { } viewport) return;
        var (viewTop, viewSize) = viewport.Rect;
        var (rowTop, rowSize) = row.Rect;
        const float margin = 6f;
        var offset = scroll.offset;
        if (rowTop.Y - margin < viewTop.Y) offset.Y -= viewTop.Y - (rowTop.Y - margin);
        else if (rowTop.Y + rowSize.Y + margin > viewTop.Y + viewSize.Y) offset.Y += rowTop.Y + rowSize.Y + margin - (viewTop.Y + viewSize.Y);
        scroll.velocity = Vector2.Zero;
        scroll.offset = new Vector2(offset.X, Math.Clamp(offset.Y, 0, scroll.MaxOffset.Y));
    }
}
