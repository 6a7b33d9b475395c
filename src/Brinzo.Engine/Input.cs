using System.Numerics;

namespace Brinzo.Engine;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, A, C, V, X, F12, LeftShift, LeftControl,
}

/// <summary>One step of typing: a character, or an editing key (Backspace, Delete, Enter).</summary>
public readonly record struct TextEdit(char Char, Key Key)
{
    public bool IsChar => Key == Key.None;
}

/// <summary>Input of one frame, in design coordinates. The host writes it before each step.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    // Presses are counted: on a slow frame a person may press a key more than once.
    private readonly Dictionary<Key, int> _pressed = new();
    public Vector2 MousePosition { get; set; } = new(-1, -1);
    public bool MouseDown { get; set; }
    public bool MousePressed { get; set; }
    public bool MouseReleased { get; set; }
    public float Wheel { get; set; }
    public List<char> Typed { get; } = new();
    /// <summary>The characters and editing keys of this frame in the order they were typed: a
    /// Backspace between two letters takes the first, not the second.</summary>
    public List<TextEdit> Edits { get; } = new();

    public static bool IsEditKey(Key k) => k is Key.Backspace or Key.Delete or Key.Enter;

    public bool IsDown(Key k) => _down.Contains(k);
    public bool WasPressed(Key k) => _pressed.ContainsKey(k);
    public bool Control => _down.Contains(Key.LeftControl);
    public bool Shift => _down.Contains(Key.LeftShift);

    public void SetDown(Key k, bool down) { if (down) _down.Add(k); else _down.Remove(k); }
    public void Press(Key k) => _pressed[k] = _pressed.GetValueOrDefault(k) + 1;
    /// <summary>A typed character, in typing order with the editing keys.</summary>
    public void Type(char c) { Typed.Add(c); Edits.Add(new TextEdit(c, Key.None)); }
    /// <summary>An editing key's place in the typing order (its press is recorded by <see cref="Press"/>).</summary>
    public void TypeKey(Key k) { if (IsEditKey(k)) Edits.Add(new TextEdit('\0', k)); }
    /// <summary>Takes a key press so that no other handler sees it this frame.</summary>
    public bool Consume(Key k) => _pressed.Remove(k);
    /// <summary>Takes every press of the key this frame and says how many there were.</summary>
    public int ConsumeAll(Key k) => _pressed.Remove(k, out var n) ? n : 0;

    /// <summary>Clears the one-frame parts after a step.</summary>
    public void EndFrame()
    {
        MousePressed = MouseReleased = false;
        Wheel = 0;
        _pressed.Clear();
        Typed.Clear();
        Edits.Clear();
    }
}
