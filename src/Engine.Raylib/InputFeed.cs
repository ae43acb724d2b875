using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Window;

/// <summary>What the window host read from the window library for one frame.</summary>
public sealed class InputSample
{
    /// <summary>The pointer in screen pixels (y up).</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>The left button's presses (true) and releases (false) since the last sample, in order.</summary>
    public List<bool> ButtonEdges { get; } = new();

    public float Wheel { get; set; }

    /// <summary>Keys pressed since the last sample, in order, a key pressed twice twice.</summary>
    public List<KeyboardKey> KeysPressed { get; } = new();

    /// <summary>Keys down at the sample (only the ones the game reads need be here).</summary>
    public HashSet<KeyboardKey> KeysDown { get; } = new();

    /// <summary>Modifier keys let go since the last sample: held for part of it.</summary>
    public HashSet<KeyboardKey> KeysReleased { get; } = new();

    /// <summary>Characters typed since the last sample, as Unicode scalars.</summary>
    public List<int> Chars { get; } = new();

    public void Clear()
    {
        ButtonEdges.Clear();
        KeysPressed.Clear();
        KeysDown.Clear();
        KeysReleased.Clear();
        Chars.Clear();
        Wheel = 0;
    }
}

/// <summary>
/// Turns a frame's sample of the window's input into the world's input: every button edge and
/// every key press it holds, in order, so a click or key tap that began and ended between two
/// frames still arrives.
/// </summary>
public static class InputFeed
{
    /// <summary>
    /// The keys the game reads; the marked ones are reported as held too: text fields repeat the
    /// editing keys, a keyboard press of a button lasts while Enter or Space is down and a held
    /// arrow keeps scrolling.
    /// </summary>
    public static readonly (KeyboardKey From, Key To, bool Repeats)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Enter, Key.Enter, true),
        (KeyboardKey.KpEnter, Key.Enter, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Space, Key.Space, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.PageUp, Key.PageUp, true),
        (KeyboardKey.PageDown, Key.PageDown, true),
    };

    /// <summary>The modifier keys the shortcuts read, to be sampled as held with the mapped ones.</summary>
    public static readonly KeyboardKey[] Modifiers =
    {
        KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper,
        KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
    };

    /// <summary>F11 and Alt+Enter switch the window in and out of full screen; the game never sees them.</summary>
    public static bool TogglesFullScreen(KeyboardKey key, bool altHeld) =>
        key == KeyboardKey.F11 || (altHeld && key is KeyboardKey.Enter or KeyboardKey.KpEnter);

    private static bool AltHeld(InputSample sample) =>
        sample.KeysDown.Contains(KeyboardKey.LeftAlt) || sample.KeysDown.Contains(KeyboardKey.RightAlt);

    private static bool IsAlt(KeyboardKey key) => key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;

    /// <summary>How often the sample's keys ask to switch full screen (twice is back where it was).</summary>
    public static int FullScreenToggles(InputSample sample)
    {
        // An Alt pressed before the Enter in the same frame counts as held, though already let go.
        bool alt = AltHeld(sample);
        int n = 0;
        foreach (var key in sample.KeysPressed)
        {
            alt |= IsAlt(key);
            if (TogglesFullScreen(key, alt)) n++;
        }
        return n;
    }

    public static void Apply(InputState input, InputSample sample)
    {
        var pointer = sample.Pointer;
        input.MovePointer(pointer);
        foreach (bool down in sample.ButtonEdges)
        {
            if (down) input.PressPointer(pointer);
            else input.ReleasePointer(pointer);
        }
        if (sample.Wheel != 0) input.Scroll(sample.Wheel);

        // A quick Ctrl+A or Shift+Tab can press or let go of its modifier between two samples, the
        // key coming a sample after the modifier: a modifier down at any time since the last
        // sample counts as held for this frame's keys.
        bool command = DownSinceLastSample(sample, KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper);
        bool shift = DownSinceLastSample(sample, KeyboardKey.LeftShift, KeyboardKey.RightShift);
        input.ShiftHeld = shift;
        bool alt = AltHeld(sample);
        foreach (var key in sample.KeysPressed)
        {
            alt |= IsAlt(key);
            if (TogglesFullScreen(key, alt)) continue;
            if (Shortcut(key, command, shift) is { } shortcut) input.PressKey(shortcut);
            foreach (var (from, to, _) in KeyMap)
                if (from == key) input.PressKey(to);
        }
        // Text fields repeat the held editing keys on the game clock. Two keys may make one (the
        // keypad's Enter): it is held while either is.
        foreach (var (_, to, repeats) in KeyMap)
            if (repeats) input.HoldKey(to, false);
        foreach (var (from, to, repeats) in KeyMap)
            if (repeats && sample.KeysDown.Contains(from)) input.HoldKey(to, true);

        StringBuilder? typed = null;
        foreach (int cp in sample.Chars)
        {
            if (!TextFilter.IsTypable(cp, command)) continue;
            (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(cp));
        }
        if (typed != null) input.TypeText(typed.ToString());
    }

    private static bool DownSinceLastSample(InputSample sample, params KeyboardKey[] keys) =>
        keys.Any(k => sample.KeysDown.Contains(k) || sample.KeysPressed.Contains(k) || sample.KeysReleased.Contains(k));

    private static Key? Shortcut(KeyboardKey key, bool command, bool shift) => key switch
    {
        KeyboardKey.V when command => Key.Paste,
        KeyboardKey.Insert when shift => Key.Paste,
        KeyboardKey.C when command => Key.Copy,
        KeyboardKey.X when command => Key.Cut,
        KeyboardKey.A when command => Key.SelectAll,
        _ => null,
    };
}
