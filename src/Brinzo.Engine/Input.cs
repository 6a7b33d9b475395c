using System.Numerics;

namespace Brinzo.Engine;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, A, C, V, X, F12, LeftShift, LeftControl,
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

    public bool IsDown(Key k) => _down.Contains(k);
    public bool WasPressed(Key k) => _pressed.ContainsKey(k);
    public bool Control => _down.Contains(Key.LeftControl);
    public bool Shift => _down.Contains(Key.LeftShift);

    public void SetDown(Key k, bool down) { if (down) _down.Add(k); else _down.Remove(k); }
    public void Press(Key k) => _pressed[k] = _pressed.GetValueOrDefault(k) + 1;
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
    }
}
