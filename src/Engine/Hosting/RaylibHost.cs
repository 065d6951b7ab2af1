using System.Numerics;
using System.Runtime;
using Engine.Assets;
using Engine.EventSystems;
using Engine.Platform;
using Engine.Sound;
using Engine.UI;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// The desktop window: resizable, the design area letterboxed inside it (the bars filled by
/// <see cref="LetterboxBackdrop"/>), vsync and a 60 fps target. It opens where the player last left it (the
/// placement file, clamped to the screen; 450 x 800 centred the first time), keeps that place when it closes, and
/// shows a hand over buttons. F11 and Alt+Enter switch full screen (borderless, the size of the monitor) on and
/// off; they never reach the game. Each frame: the window's mouse and keyboard into <see cref="Input"/> -> the
/// runtime's frame -> drawing -> the runtime's end of frame. Escape is a key like any other (closing the window
/// ends <see cref="Run"/>); the mouse's back button arrives as the key "Back". Input a script writes before
/// <see cref="Step"/> is kept and merged with the real mouse. On an X display the buttons are read from their
/// events (<see cref="X11ButtonEvents"/>), so a click pressed and released within one frame still counts;
/// elsewhere from the button state Raylib keeps.
/// </summary>
public sealed class RaylibHost : IHost, IDisposable
{
    private static readonly (KeyboardKey key, string name)[] NamedKeys = BuildKeys();
    private static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private readonly Queue<string> pendingShots = new();
    private string windowTitle;
    private bool open;
    private bool closeRequested;
    private readonly System.Diagnostics.Stopwatch runStarted = new();
    private long frameStartedTicks;
    private long frameWorkTicks;
    private long longestFrameWorkTicks;
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private readonly PointerReader pointerReader = new();
    private readonly X11ButtonEvents? buttonEvents = X11ButtonEvents.TryOpen();
    private readonly ButtonEventCounter buttonCounter = new();
    private readonly List<bool> frameButtonEvents = new();
    private readonly LetterboxBackdrop backdrop = new();
    private readonly string? placementFile;
    /// <summary>The window's place before full screen, kept as the place to remember while full screen.</summary>
    private WindowPlacement? windowedPlacement;
    private bool handCursor;
    private readonly HashSet<KeyboardKey> framePressedKeys = new();
    private readonly FullScreenChord fullScreenChord = new();

    /// <param name="placementFile">where the window's size and position are kept between runs (none: it opens
    /// at <paramref name="width"/> x <paramref name="height"/> and forgets)</param>
    /// <param name="iconFile">a PNG for the window's icon, or null</param>
    public RaylibHost(Runtime? runtime = null, string title = "Pairlink", int width = 450, int height = 800,
        string? placementFile = null, string? iconFile = null)
    {
        this.runtime = runtime ?? new Runtime();
        windowTitle = title;
        this.placementFile = placementFile;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        PngCodec.defaultDecoder = PngDecoder.Native;
        // While the window opens, workers read the labels' font and make its glyphs (the first frame then only
        // uploads them) and look for the audio device; neither touches the window, and nothing else touches the
        // resources or the renderer until they are joined below.
        var font = Task.Run(() => renderer.PrepareFont(Label.DefaultFont));
        var audio = Task.Run(() => Audio.Init(headless: false));
        // Hidden until it stands where it belongs, so it does not jump on screen. No multisampling: sprites and
        // text carry their own soft edges in their textures and link lines run along the axes, so it changed
        // nothing one could see, while its buffers cost about 14 MB and a slower window start on a software GL.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window did not open (is there a display?)");
        Raylib.SetWindowMinSize(WindowPlacementFile.MinWidth, WindowPlacementFile.MinHeight);
        if (placementFile != null) Place(WindowPlacementFile.Load(placementFile, CurrentScreen(), width, height));
        RaylibRenderer.ExpectWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (iconFile != null) SetIcon(iconFile);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        open = true;
        font.GetAwaiter().GetResult();
        audio.GetAwaiter().GetResult();
        EventSystem = HostServices.Install(this.runtime, Input);
    }

    /// <summary>The monitor the window is on, in desktop pixels.</summary>
    private static WindowPlacement CurrentScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    private static void Place(WindowPlacement place)
    {
        Raylib.SetWindowSize(place.width, place.height);
        Raylib.SetWindowPosition(place.x, place.y);
    }

    private static WindowPlacement CurrentPlacement()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"The window icon {path} is missing.");
            return;
        }
        var image = Raylib.LoadImage(path);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Switches between the window and borderless full screen; the window comes back where it was.</summary>
    public void ToggleFullScreen()
    {
        if (!open) return;
        if (!isFullScreen) windowedPlacement = CurrentPlacement();
        Raylib.ToggleBorderlessWindowed();
        if (!isFullScreen && windowedPlacement is { } back) Place(back);
    }

    public bool isFullScreen => open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public Runtime runtime { get; }
    Runtime IHost.Runtime => runtime;
    public EventSystem EventSystem { get; }
    public bool IsHeadless => false;
    public bool ShouldClose => closeRequested || !open || Raylib.WindowShouldClose();
    public void RequestClose() => closeRequested = true;

    /// <summary>What the player did this frame, in canvas units; filled before the runtime's frame.</summary>
    public InputFeed Input { get; } = new();

    public RaylibRenderer renderer { get; } = new();

    /// <summary>Colour of the bars beside the design area.</summary>
    public Color barColor = Color.black;

    /// <summary>The letterbox bars show the layers of sorting orders up to this one (the screens, not the
    /// pop-ups over them).</summary>
    public int backdropLastOrder = int.MaxValue;

    /// <summary>Colour the design area is cleared to before drawing.</summary>
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);

    public bool isOpen => open;

    /// <summary>Frames drawn so far.</summary>
    public long frameCount { get; private set; }

    /// <summary>Mean CPU time of a frame's own work (input, update, building and submitting the draw calls), in
    /// milliseconds; the buffer swap and the wait for vsync are left out.</summary>
    public double meanFrameWorkMs =>
        frameCount == 0 ? 0 : frameWorkTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frameCount;

    public string title
    {
        get => windowTitle;
        set
        {
            windowTitle = value;
            if (open) Raylib.SetWindowTitle(value);
        }
    }

    /// <summary>Asks for a PNG of the window; it is written after the next frame is drawn.</summary>
    public void Screenshot(string path) => pendingShots.Enqueue(path);

    /// <summary>Runs frames until the window is closed or <paramref name="keepGoing"/> says stop, then closes.</summary>
    public void Run(Func<bool> keepGoing)
    {
        while (!ShouldClose && keepGoing()) Step();
        Close();
    }

    /// <summary>One frame: input, the runtime's frame, drawing, the end of the frame.</summary>
    public void Step()
    {
        if (!open) return;
        if (!runStarted.IsRunning) runStarted.Start();
        frameStartedTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        ReadInput();
        var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
        runtime.Frame(dt);
        UpdateCursor();
        Draw();
        ReturnReleasedMemory();
        runtime.EndFrame();
        Input.BeginFrame();
        frameCount++;
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(barColor));
        (drawnWidth, drawnHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.BeginFrame(drawnWidth, drawnHeight);
        Renderer.DrawScene(runtime, renderer, backdropLastOrder, captureBackdrop ??= CaptureBackdrop, drawBackground ??= DrawBackground);
        renderer.EndFrame();
        Rlgl.DrawRenderBatchActive();
        backdrop.DrawBars(drawnWidth, drawnHeight, renderer.designPixels);
        Rlgl.DrawRenderBatchActive();
        var work = System.Diagnostics.Stopwatch.GetTimestamp() - frameStartedTicks;
        frameWorkTicks += work;
        // The first frame is the start-up's; the longest of the others shows a hitch (a screen that opens).
        if (frameCount > 0) longestFrameWorkTicks = Math.Max(longestFrameWorkTicks, work);
        while (pendingShots.Count > 0) WriteScreenshot(pendingShots.Dequeue());
        Raylib.EndDrawing();
    }

    // The window size of the frame being drawn, and the frame's calls made once (a lambda would be an object a frame).
    private int drawnWidth, drawnHeight;
    private Action? captureBackdrop;
    private Action<IRenderer>? drawBackground;

    /// <summary>The design area in <see cref="backgroundColor"/>, under the scene.</summary>
    private void DrawBackground(IRenderer to)
    {
        to.Transform = Matrix3x2.Identity;
        to.DrawQuad(new RectF(-Units.DesignWidth / 2f, -Units.DesignHeight / 2f, Units.DesignWidth, Units.DesignHeight), null, default, backgroundColor, false);
    }

    /// <summary>What the screens show, for the letterbox bars, before the pop-ups over them are drawn.</summary>
    private void CaptureBackdrop()
    {
        renderer.Flush();
        backdrop.Capture(drawnWidth, drawnHeight, renderer.designPixels);
    }

    private static void WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot written to {path}");
            else Log.Error($"Cannot write screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Cannot write screenshot {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Atlas pixels the renderer let go of (a screen's atlases have just gone up to the GPU) would stay in memory
    /// until a full collection, which a game that allocates little a frame seldom has, and even then the large
    /// object heap keeps the space unless it is compacted. Once they add up and no more came for a while (the
    /// screen has opened; the pause, about 10 ms, then falls on a frame with time to spare), one compacting
    /// collection frees them and gives back what the collector keeps free for later (its emptied regions, which a
    /// game that allocates little a frame would otherwise hold for good: about 5 MB), and the C heap gives its
    /// free memory back. The textures of closed screens that may leave the GPU
    /// (<see cref="Texture.unloadWhenUndrawn"/>) leave it then too.
    /// </summary>
    private void ReturnReleasedMemory()
    {
        var released = renderer.TakeReleasedBytes();
        if (released > 0)
        {
            releasedSinceCollection += released;
            framesSinceRelease = 0;
            return;
        }
        if (releasedSinceCollection < CollectAfterReleasing || ++framesSinceRelease < CollectAfterQuietFrames) return;
        releasedSinceCollection = 0;
        renderer.UnloadUndrawn(CollectAfterQuietFrames);
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    // A level's own atlases (its skin's and its symbols') come to about 3.5 MB.
    private const long CollectAfterReleasing = 2 << 20;
    private const int CollectAfterQuietFrames = 30;
    private long releasedSinceCollection;
    private int framesSinceRelease;

    /// <summary>A hand over a button that can be pressed, the arrow elsewhere. The hit test walks the scene, so it
    /// runs when the mouse moves and a few times a second otherwise (what lies under a still mouse can change).</summary>
    private void UpdateCursor()
    {
        if (!Raylib.IsCursorOnScreen()) return;
        if (Raylib.GetMouseDelta() == Vector2.Zero && frameCount % 10 != 0) return;
        var hand = EventSystem.IsOverButton(Input.pointer);
        if (hand == handCursor) return;
        handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Adds the real mouse and keyboard to what is already in <see cref="Input"/> (a script's
    /// synthetic press survives a mouse that sits still).</summary>
    private void ReadInput()
    {
        ScreenPoint.screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        var canvasPoint = RaylibRenderer.WindowToCanvas(mouse, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (mouse != lastMouse) Input.pointer = canvasPoint;
        lastMouse = mouse;
        var backPresses = 0;
        pointerReader.Read(buttonEvents != null ? ButtonSampleFromEvents(mouse, canvasPoint, out backPresses) : new PointerSample(canvasPoint,
            Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0,
            Raylib.IsMouseButtonReleased(MouseButton.Left) ? 1 : 0,
            Raylib.IsMouseButtonDown(MouseButton.Left)), Input);
        // Raylib's "side" button is the one a browser takes for back.
        if (buttonEvents == null && Raylib.IsMouseButtonPressed(MouseButton.Side)) backPresses = 1;
        for (var i = 0; i < backPresses; i++) Input.keysPressed.Add(BackKey);
        Input.wheel += Raylib.GetMouseWheelMove();

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                   || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        fullScreenChord.BeginFrame(Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
            Raylib.IsKeyReleased(KeyboardKey.LeftAlt) || Raylib.IsKeyReleased(KeyboardKey.RightAlt));
        framePressedKeys.Clear();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != 0; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (fullScreenChord.Switches(key))
            {
                ToggleFullScreen();
                continue;
            }
            var name = KeyName(key);
            if (name != null) Input.keysPressed.Add(name);
            framePressedKeys.Add(key);
            if (ctrl && key == KeyboardKey.V) Input.paste = Raylib.GetClipboardText_() ?? "";
        }
        // The window reports a release only for a key that was down when the frame began: a key pressed and let
        // go within one frame (a quick tap, or any tap during a long frame) is released too, or its key-up is lost.
        foreach (var (key, name) in NamedKeys)
            if (Raylib.IsKeyReleased(key) || (framePressedKeys.Contains(key) && !Raylib.IsKeyDown(key))) Input.keysReleased.Add(name);
        foreach (var key in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(key) && KeyName(key) is { } name) Input.keysPressed.Add(name);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!ctrl && c >= 32 && c != 127) Input.typed.Append(char.ConvertFromUtf32(c));
    }

    /// <summary>The left button's presses and releases since the last frame, every one of them, and the presses
    /// of the back button made over the window.</summary>
    private PointerSample ButtonSampleFromEvents(Vector2 mouse, Vector2 canvasPoint, out int backPresses)
    {
        frameButtonEvents.Clear();
        var back = buttonEvents!.Drain(frameButtonEvents);
        var overWindow = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        backPresses = overWindow ? back : 0;
        return buttonCounter.Count(canvasPoint, frameButtonEvents, overWindow);
    }

    /// <summary>The key name of the mouse's back button.</summary>
    public const string BackKey = "Back";

    /// <summary>The name a key goes by in <see cref="InputFeed.keysPressed"/>, or null for keys without one.</summary>
    public static string? KeyName(KeyboardKey key)
    {
        foreach (var (k, name) in NamedKeys)
            if (k == key) return name;
        return null;
    }

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, string)>();
        for (var c = 'A'; c <= 'Z'; c++) keys.Add(((KeyboardKey)c, c.ToString()));
        for (var c = '0'; c <= '9'; c++) keys.Add(((KeyboardKey)c, c.ToString()));
        keys.AddRange([
            (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.Escape, "Escape"),
            (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"), (KeyboardKey.Up, "Up"),
            (KeyboardKey.Down, "Down"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
            (KeyboardKey.Delete, "Delete"), (KeyboardKey.Space, "Space"),
        ]);
        return keys.ToArray();
    }

    private static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)Math.Clamp((int)(c.r * 255), 0, 255), (byte)Math.Clamp((int)(c.g * 255), 0, 255),
            (byte)Math.Clamp((int)(c.b * 255), 0, 255), (byte)Math.Clamp((int)(c.a * 255), 0, 255));

    /// <summary>Writes any screenshot still asked for, frees the GPU copies and closes the window.</summary>
    public void Close()
    {
        if (!open) return;
        if (pendingShots.Count > 0)
        {
            frameStartedTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            Draw();
        }
        var seconds = runStarted.Elapsed.TotalSeconds;
        if (seconds > 0)
            Log.Info($"Window closed after {frameCount} frames in {seconds:0.0} s ({frameCount / seconds:0.0} frames a second, " +
                     $"{meanFrameWorkMs:0.00} ms of work a frame, the longest after the first " +
                     $"{longestFrameWorkTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency:0.0} ms).");
        if (placementFile != null && !Raylib.IsWindowMinimized())
            WindowPlacementFile.Save(placementFile, isFullScreen && windowedPlacement is { } before ? before : CurrentPlacement());
        backdrop.Dispose();
        renderer.Dispose();
        buttonEvents?.Dispose();
        Raylib.CloseWindow();
        open = false;
    }

    public void Dispose() => Close();
}
