using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// What the player did this frame, for game code that polls: the one pointer (mouse, or the first touch),
/// keys pressed and text typed. Filled by the event system at the start of each frame; valid for the whole frame.
/// </summary>
public static class Input
{
    private static bool down, up, held;
    private static Vector2 pointer;
    private static float wheel;
    private static readonly List<string> keys = new();
    private static readonly List<string> keysUp = new();
    private static string typed = "";
    private static string? paste;

    /// <summary>The pointer in canvas units (design units, origin at the centre, y up).</summary>
    public static Vector2 mousePosition => pointer;

    /// <summary>The pointer in window pixels.</summary>
    public static Vector2 mouseScreenPosition => ScreenPoint.CanvasToScreen(pointer);

    /// <summary>Touches on the screen; a desktop has none (the pointer is the mouse).</summary>
    public static int touchCount => 0;

    /// <summary>Wheel steps this frame (positive = away from the player).</summary>
    public static float mouseScrollDelta => wheel;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => typed;

    /// <summary>Text pasted this frame, or null.</summary>
    public static string? pasteText => paste;

    public static bool anyKeyDown => keys.Count > 0 || down;

    public static bool GetMouseButtonDown(int button) => button == 0 && down;
    public static bool GetMouseButtonUp(int button) => button == 0 && up;
    public static bool GetMouseButton(int button) => button == 0 && held;

    /// <summary>Whether the key went down this frame: "A".."Z", "0".."9", "Enter", "Escape", "Backspace",
    /// "Delete", "Tab", "Space", "Up", "Down", "Left", "Right" (case does not matter).</summary>
    public static bool GetKeyDown(string name) => Has(keys, name);

    /// <summary>Whether the key was released this frame (names as for <see cref="GetKeyDown"/>).</summary>
    public static bool GetKeyUp(string name) => Has(keysUp, name);

    private static bool Has(List<string> list, string name)
    {
        foreach (var k in list)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    internal static void Read(InputFeed feed)
    {
        down = feed.pointerDown || feed.quickClicks > 0;
        up = feed.pointerUp || feed.quickClicks > 0;
        held = feed.pointerHeld;
        pointer = feed.pointer;
        wheel = feed.wheel;
        keys.Clear();
        keys.AddRange(feed.keysPressed);
        keysUp.Clear();
        keysUp.AddRange(feed.keysReleased);
        typed = feed.typed.ToString();
        paste = feed.paste;
    }

    internal static void Reset()
    {
        down = up = held = false;
        pointer = Vector2.Zero;
        wheel = 0f;
        keys.Clear();
        keysUp.Clear();
        typed = "";
        paste = null;
    }
}
