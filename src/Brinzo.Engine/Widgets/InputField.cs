/*
 * Holds one line of text that is edited only at its end, as there is no movable caret. While the
 * field has focus, OnKeys replays the frame's edits and then the shortcuts, and changes the text
 * through the text property, so typing, erasing and pasting all pass Filter and raise
 * onValueChanged only on a real change. Enter ends the edit by dropping focus and raising
 * onEndEdit. DrawOverlay repaints the box from the current text, selection and focus.
 */
using System.Numerics;

namespace Brinzo.Engine;

public enum ContentType { Standard, IntegerNumber, Email, Password }

/// <summary>A one-line text box: click to focus, type, Backspace, Ctrl+A to take the whole text,
/// Ctrl+C and Ctrl+V to copy and paste, Enter to finish.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    public UnityEvent<string> onValueChanged { get; } = new();
    public UnityEvent<string> onEndEdit { get; } = new();
    public string Placeholder { get; set; } = "";
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; }
    public float FontSize { get; set; } = 30;
    public Color TextColor { get; set; } = new(30, 30, 30);
    public Color Background { get; set; } = new(255, 255, 255, 235);

    public string text
    {
        get => _text;
        set
        {
            // Compared after filtering, so input that Filter strips entirely raises no event: at a
            // limit of 5, "abcde" plus "f" is cut back to "abcde" and returns early.
            var v = Filter(value ?? "");
            if (v == _text) return;
            _text = v; onValueChanged.Invoke(v);
        }
    }

    private string Filter(string s)
    {
        if (contentType == ContentType.IntegerNumber) s = new string(s.Where(char.IsDigit).ToArray());
        // Line breaks go before the cut, so they don't use up the character limit.
        s = s.Replace("\n", "").Replace("\r", "");
        if (characterLimit > 0 && s.Length > characterLimit) s = s[..characterLimit];
        return s;
    }

    protected internal override void OnPointerUp(Vector2 screen, bool inside)
    {
        if (!inside || !CanInteract) return;
        Device.Events.Focus(this);
        // Names the field that takes the keys: what is typed next goes there.
        Log.Info("Text field focused: " + Node.Name);
    }

    /// <summary>Ctrl+A took the whole text: the next character, Backspace, Delete or paste replaces it.</summary>
    public bool AllSelected { get; private set; }

    protected internal override bool OnKeys(InputState input)
    {
        if (!CanInteract) return false;
        bool handled = false, submit = false;
        int erased = 0;
        // In typing order: "ab", Backspace, "c" in one frame is "ac".
        foreach (var e in input.Edits)
        {
            handled = true;
            if (e.IsChar)
            {
                if (char.IsControl(e.Char)) continue;
                // The selection is taken even when Filter then rejects the character, so a letter
                // typed over a selected number leaves the field empty.
                text = (TakeSelection() ? "" : _text) + e.Char;
            }
            else if (e.Key is Key.Backspace or Key.Delete)
            {
                if (e.Key == Key.Backspace) erased++;
                // Delete acts only on a selection, since nothing ever lies after the caret.
                if (TakeSelection()) text = "";
                else if (e.Key == Key.Backspace && _text.Length > 0) text = _text[..^1];
            }
            else if (e.Key == Key.Enter) { submit = true; break; }
        }
        // Also drops edits queued behind an Enter, which the loop left unread.
        input.Edits.Clear();
        // Presses whose place in the typing a host did not give (a held key's repeats) come last.
        for (int extra = input.ConsumeAll(Key.Backspace) - erased; extra > 0 && !submit; extra--)
        {
            handled = true;
            if (TakeSelection()) text = "";
            else if (_text.Length > 0) text = _text[..^1];
        }
        input.ConsumeAll(Key.Delete);
        if (input.Control && input.Consume(Key.A)) { AllSelected = _text.Length > 0; handled = true; }
        if (input.Control && input.Consume(Key.C)) { if (AllSelected && contentType != ContentType.Password) Device.Host.Clipboard = _text; handled = true; }
        if (input.Control && input.Consume(Key.V)) { text = (TakeSelection() ? "" : _text) + Device.Host.Clipboard; handled = true; }
        // An Enter seen both here and in the edits sets one flag, so onEndEdit is raised once.
        if (input.Consume(Key.Enter)) submit = true;
        if (submit)
        {
            AllSelected = false;
            // Unfocused first: what the submit does may focus a field again (the one it refuses).
            Device.Events.Focus(null);
            onEndEdit.Invoke(_text);
            handled = true;
        }
        return handled;
    }

    /// <summary>
    /// Reads and clears the selection in one step, so one edit replaces the whole text and the next
    /// appends.
    /// </summary>
    private bool TakeSelection()
    {
        bool was = AllSelected;
        AllSelected = false;
        return was;
    }

    protected internal override void OnFocusChanged(bool focused)
    {
        if (!focused) AllSelected = false;
    }

    /// <summary>
    /// Doesn't call the base method, so the border's colour and width show focus instead of the
    /// base ring.
    /// </summary>
    public override void DrawOverlay(IRenderer r, Rect rect, float alpha)
    {
        r.FillRoundedRect(rect, 10, Background.WithAlpha(alpha));
        r.StrokeRoundedRect(rect, 10, Focused ? 3 : 1.5f, (Focused ? new Color(255, 160, 0) : new Color(120, 120, 120)).WithAlpha(alpha));
        var shown = contentType == ContentType.Password ? new string('•', _text.Length) : _text;
        float size = FontSize;
        var pad = 14f;
        var str = shown.Length == 0 ? Placeholder : shown;
        var col = shown.Length == 0 ? new Color(140, 140, 140) : TextColor;
        var m = r.MeasureText(str, size);
        // Shrinks by 8% a step until the text fits or the size is 12 or less; from 30 it stops at
        // about 11.99.
        while (m.X > rect.W - 2 * pad && size > 12) { size *= 0.92f; m = r.MeasureText(str, size); }
        if (AllSelected && shown.Length > 0)
            r.FillRoundedRect(new Rect(rect.X + pad - 3, rect.Center.Y - size * 0.62f, m.X + 6, size * 1.24f), 4, new Color(120, 170, 255, 150).WithAlpha(alpha));
        r.DrawText(str, new Vector2(rect.X + pad, rect.Center.Y - size / 2), size, col.WithAlpha(alpha));
        // Unscaled time shows the caret for the first 0.55 of each second.
        if (Focused && (Device.Clock.UnscaledTime % 1.0) < 0.55)
        {
            // With no text, m measures the placeholder, so the caret stays at the left edge.
            float cx = rect.X + pad + (shown.Length == 0 ? 0 : m.X) + 2;
            r.Line(new Vector2(cx, rect.Center.Y - size * 0.55f), new Vector2(cx, rect.Center.Y + size * 0.55f), 2, TextColor.WithAlpha(alpha));
        }
    }
}
