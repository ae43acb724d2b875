using System.Numerics;

namespace Engine;

/// <summary>
/// Keys the engine reads. Paste, Copy, Cut and SelectAll are the platform's shortcuts (Ctrl+V,
/// Ctrl+C, Ctrl+X, Ctrl+A), mapped by the host. Space, Up, Down, PageUp and PageDown play the
/// game from the keyboard (press the focused button, scroll).
/// </summary>
public enum Key { Escape, Backspace, Enter, Left, Right, Delete, Home, End, Tab, Paste, Copy, Cut, SelectAll, Space, Up, Down, PageUp, PageDown }

/// <summary>
/// The input of the current frame as fed by the host: one pointer (mouse or touch) in screen
/// pixels with y up, key presses and typed characters. Transitions last one frame.
/// </summary>
public sealed class InputState
{
    private readonly int[] _keyPresses = new int[Enum.GetValues<Key>().Length];
    private readonly HashSet<Key> _keysHeld = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<PointerEdge> _edges = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Presses of the pointer this frame: a quick tap and a second one can fall in one frame.</summary>
    public int PointerPressCount { get; private set; }

    /// <summary>
    /// This frame's presses and releases in the order they came, each where it happened. A press
    /// and its release in one frame are both here, though the pointer is no longer held.
    /// </summary>
    public IReadOnlyList<PointerEdge> PointerEdges => _edges;
    public float ScrollDelta { get; private set; }
    public string TypedText => _typed.ToString();

    /// <summary>True while a Shift key is held (selection with the editing keys and the pointer).</summary>
    public bool ShiftHeld { get; set; }

    /// <summary>Reads the system clipboard; the host supplies it.</summary>
    public Func<string?> ClipboardReader { get; set; } = () => null;

    /// <summary>Writes the system clipboard; the host supplies it. Without a host a copy stays inside the game.</summary>
    public Action<string> ClipboardWriter { get; set; }

    public InputState()
    {
        string? kept = null;
        ClipboardWriter = text => kept = text;
        ClipboardReader = () => kept;
    }

    // ----- fed by hosts -----

    public void MovePointer(Vector2 screen) => PointerPosition = screen;

    public void PressPointer(Vector2 screen)
    {
        PointerPosition = screen;
        if (PointerHeld) return;
        PointerHeld = true;
        PointerPressedThisFrame = true;
        PointerPressCount++;
        _edges.Add(new PointerEdge(true, screen));
    }

    public void ReleasePointer(Vector2 screen)
    {
        PointerPosition = screen;
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerReleasedThisFrame = true;
        _edges.Add(new PointerEdge(false, screen));
    }

    /// <summary>A press of the key this frame; each press counts, a key tapped twice in one frame too.</summary>
    public void PressKey(Key key) => _keyPresses[(int)key]++;

    /// <summary>Marks a key as held down or released; held editing keys repeat in text fields.</summary>
    public void HoldKey(Key key, bool held)
    {
        if (held) _keysHeld.Add(key);
        else _keysHeld.Remove(key);
    }
    public void TypeText(string text) => _typed.Append(text);
    public void Scroll(float delta) => ScrollDelta += delta;

    // ----- read by the game -----

    public bool GetKeyDown(Key key) => _keyPresses[(int)key] > 0;

    /// <summary>How many times the key was pressed this frame.</summary>
    public int GetKeyPressCount(Key key) => _keyPresses[(int)key];

    /// <summary>True while the key is held (as reported by the host).</summary>
    public bool GetKey(Key key) => _keysHeld.Contains(key);

    internal void EndFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        PointerPressCount = 0;
        _edges.Clear();
        ScrollDelta = 0;
        Array.Clear(_keyPresses);
        _typed.Clear();
    }
}

/// <summary>A press (<see cref="Down"/>) or a release of the pointer, at a screen position.</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Position);

/// <summary>Static access to the current world's input.</summary>
public static class Input
{
    private static InputState I => World.Current.Input;

    public static Vector2 PointerPosition => I.PointerPosition;
    public static bool PointerHeld => I.PointerHeld;
    public static bool PointerDown => I.PointerPressedThisFrame;
    public static bool PointerUp => I.PointerReleasedThisFrame;
    public static bool GetKeyDown(Key key) => I.GetKeyDown(key);

    /// <summary>True in the frame the player asked to go back (Escape on a desktop).</summary>
    public static bool BackPressed => I.GetKeyDown(Key.Escape);

    /// <summary>True when any pointer press or key arrived this frame (used by idle timers).</summary>
    public static bool AnyInput => I.PointerPressedThisFrame || I.PointerReleasedThisFrame || I.TypedText.Length > 0 || I.GetKeyDown(Key.Escape);
}
