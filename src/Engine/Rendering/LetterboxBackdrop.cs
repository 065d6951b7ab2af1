using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine;

/// <summary>
/// Fills the letterbox bars beside (or above and below) the design area with a blurred, darkened copy of what
/// the design area shows behind its pop-ups, scaled to cover the whole window, so the bars continue the screen's
/// background instead of cutting it off with black. While the scene is drawn, once the screens are and before
/// the pop-ups, the design area is copied from the window into a texture on the GPU (<see cref="Capture"/>);
/// after the scene it is halved a few times and scaled back up (each step with bilinear filtering, a cheap wide
/// blur) and drawn into the bars only (<see cref="DrawBars"/>).
/// </summary>
internal sealed class LetterboxBackdrop : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>The smallest step is about this wide; the blur's reach grows as it shrinks.</summary>
    private const int SmallestWidth = 16;

    /// <summary>How much of the copy's light reaches the bars.</summary>
    private static readonly RlColor Darken = new(105, 105, 115, 255);

    private readonly List<RenderTexture2D> steps = new();
    private int copyWidth, copyHeight;

    /// <summary>The copy is taken and blurred again every this many frames; the bars show the last blur between
    /// (under this much blur a sixtieth of a second more or less is not seen, and the copy costs a GPU sync).</summary>
    private const int RefreshFrames = 4;

    private int frame;
    private bool fresh, blurred;

    /// <summary>Copies what the window shows of <paramref name="area"/> (window pixels) now, in the middle of
    /// drawing the scene: the screens so far, without the pop-ups still to come. Only a window with bars needs it.</summary>
    public void Capture(int windowWidth, int windowHeight, (int x, int y, int w, int h) area)
    {
        fresh = false;
        if (area.w > 0 && area.h > 0) Bars(windowWidth, windowHeight, area, bars);
        if (area.w <= 0 || area.h <= 0 || bars.Count == 0)
        {
            blurred = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (Prepare(area.w, area.h)) blurred = false;
        if (blurred && frame++ % RefreshFrames != 0) return;
        // The copy must not be cut by the scene's clip; the window's framebuffer counts rows from the bottom, and
        // the call takes two corners of each rectangle.
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, steps[0].Id);
        var bottom = windowHeight - area.y - area.h;
        BlitFramebuffer(area.x, bottom, area.x + area.w, bottom + area.h, 0, 0, area.w, area.h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Rlgl.EnableScissorTest();
        fresh = true;
    }

    /// <summary>Blurs a copy taken this frame, then draws the last blur into the bars, once the scene is drawn.</summary>
    public void DrawBars(int windowWidth, int windowHeight, (int x, int y, int w, int h) area)
    {
        if (!fresh && !blurred) return;
        Rlgl.DrawRenderBatchActive();
        // Back up to a quarter of the copy, which smooths the blocks the smallest step would leave.
        var last = Math.Min(2, steps.Count - 1);
        if (fresh)
        {
            for (var i = 1; i < steps.Count; i++) Copy(steps[i - 1], steps[i]);
            for (var i = steps.Count - 2; i >= last; i--) Copy(steps[i + 1], steps[i]);
            fresh = false;
            blurred = true;
        }

        var texture = steps[last].Texture;
        var cover = MathF.Max(windowWidth / (float)area.w, windowHeight / (float)area.h);
        var w = area.w * cover;
        var h = area.h * cover;
        var target = new Rectangle((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Bars(windowWidth, windowHeight, area, bars);
        foreach (var (x, y, bw, bh) in bars)
        {
            Raylib.BeginScissorMode(x, y, bw, bh);
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, Darken);
            Raylib.EndScissorMode();
        }
    }

    // The bars of the frame, kept: a window with bars has them every frame.
    private readonly List<(int x, int y, int w, int h)> bars = new();

    /// <summary>The window's parts outside the design area, as rectangles of window pixels, into
    /// <paramref name="bars"/> (cleared first).</summary>
    internal static void Bars(int windowWidth, int windowHeight, (int x, int y, int w, int h) area, List<(int x, int y, int w, int h)> bars)
    {
        bars.Clear();
        if (area.x > 0) bars.Add((0, 0, area.x, windowHeight));
        if (area.x + area.w < windowWidth) bars.Add((area.x + area.w, 0, windowWidth - area.x - area.w, windowHeight));
        if (area.y > 0) bars.Add((0, 0, windowWidth, area.y));
        if (area.y + area.h < windowHeight) bars.Add((0, area.y + area.h, windowWidth, windowHeight - area.y - area.h));
    }

    private static void Copy(RenderTexture2D from, RenderTexture2D to)
    {
        Raylib.BeginTextureMode(to);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height),
            new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndTextureMode();
    }

    /// <summary>Makes the copy and its halved steps for a design area of this size (again when it changes);
    /// true when it made new ones.</summary>
    private bool Prepare(int width, int height)
    {
        if (width == copyWidth && height == copyHeight && steps.Count > 0) return false;
        Release();
        copyWidth = width;
        copyHeight = height;
        int w = width, h = height;
        while (true)
        {
            var step = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(step.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(step.Texture, TextureWrap.Clamp);
            steps.Add(step);
            if (w <= SmallestWidth || h <= SmallestWidth) break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return true;
    }

    private void Release()
    {
        foreach (var step in steps) Raylib.UnloadRenderTexture(step);
        steps.Clear();
        copyWidth = copyHeight = 0;
    }

    public void Dispose() => Release();

    // The binding's own declaration of this call has lost its parameters.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
