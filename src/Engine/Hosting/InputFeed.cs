using System.Numerics;
using System.Text;

namespace Engine.Hosting;

/// <summary>
/// What the host saw of the player this frame, in canvas units (design units, origin at the centre, y up).
/// The window host fills it from the mouse and keyboard, the headless host from synthetic calls; the event
/// system reads it at the start of each frame.
/// </summary>
public sealed class InputFeed
{
    public Vector2 pointer;

    /// <summary>The pointer went down this frame.</summary>
    public bool pointerDown;

    /// <summary>The pointer is held (including the frame it went down).</summary>
    public bool pointerHeld;

    /// <summary>The pointer was released this frame.</summary>
    public bool pointerUp;

    /// <summary>Mouse wheel steps this frame (positive = away from the player).</summary>
    public float wheel;

    /// <summary>Keys pressed this frame: "A".."Z", "0".."9", "Enter", "Escape", "Backspace", "Tab", "Up",
    /// "Down", "Left", "Right", "Delete", "Space".</summary>
    public readonly List<string> keysPressed = new();

    /// <summary>Keys released this frame, by the same names.</summary>
    public readonly List<string> keysReleased = new();

    /// <summary>Characters typed this frame.</summary>
    public readonly StringBuilder typed = new();

    /// <summary>Text pasted this frame (Ctrl+V), if any.</summary>
    public string? paste;

    /// <summary>Clears what lasts one frame; the pointer position and the held state carry over.</summary>
    public void BeginFrame()
    {
        pointerDown = false;
        pointerUp = false;
        wheel = 0f;
        keysPressed.Clear();
        keysReleased.Clear();
        typed.Clear();
        paste = null;
    }
}
