using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.EventSystems;
using Engine.UI;
using game.managers;

namespace game;

/// <summary>
/// The scratch-off layer of a card. The owner sets the cover image (<see cref="uiTex"/>) and the callbacks and
/// calls <see cref="Reset"/> for every new cover; the cover's texture is copied into a working texture that
/// the player rubs away with a round brush. From the first rub on, the cleared share of the cover's opaque
/// pixels is reported every 0.2 s; at <see cref="rate"/> percent the cover is hidden and rubbing stops. While
/// <see cref="isEndEraser"/> is set a touch only calls <see cref="tipsEvent"/>.
///
/// A touch is measured in the cover's own rectangle and lands on the texture row that the engine stores there
/// (row 0 at the top), so the pixels under the finger clear wherever the cover sits and however it is scaled.
/// Only pixels that are opaque in the cover count toward the total: a cover with holes can still be finished.
/// </summary>
public sealed class EraseMask : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Seconds between two progress reports.</summary>
    public const float ReportSeconds = 0.2f;

    public bool isStartEraser;
    public bool isEndEraser;
    public Action? eraserStartEvent;
    public Action? eraserEndEvent;
    public Action<double, double>? eraserProgressEvent;
    public Action? tipsEvent;
    public RawImage? uiTex;
    public Texture? tex;
    public Texture? MyTex;
    public int mWidth;
    public int mHeight;

    /// <summary>Brush radius in texture pixels.</summary>
    public int brushSize = 90;
    public int rate = 90;

    /// <summary>Opaque pixels of the cover: the ones a rub can clear.</summary>
    public float maxColorA;

    /// <summary>Pixels cleared so far.</summary>
    public float colorA;
    public bool twoPoints;

    /// <summary>The last drag point.</summary>
    public Vector2 lastPos;

    /// <summary>Drag travel, in screen pixels, that rubs again.</summary>
    public float distance = 1;

    /// <summary>The cleared percentage, 2 decimals.</summary>
    public double fate;

    /// <summary>The texture position of the press's previous point, where the next rub's stroke starts.</summary>
    private Vector2? strokeFrom;

    protected override void Awake()
    {
        colorA = 0;
        isStartEraser = false;
        isEndEraser = false;
    }

    protected override void Start() => Reset();

    /// <summary>Starts over on the current cover (nothing happens while there is none).</summary>
    public void Reset()
    {
        CancelInvoke(getTransparentPercent);
        isStartEraser = false;
        twoPoints = false;
        strokeFrom = null;
        fate = 0;
        colorA = 0;
        if (uiTex?.texture == null) return;
        tex = uiTex.texture;
        // The working copy of the last cover is refilled when the size allows, so that a new card re-uses its
        // texture on the GPU instead of uploading one more.
        if (MyTex != null && MyTex != tex && MyTex.width == tex.width && MyTex.height == tex.height)
            tex.Pixels.CopyTo(MyTex.Pixels);
        else
            MyTex = tex.Copy(tex.name);
        mWidth = MyTex.width;
        mHeight = MyTex.height;
        maxColorA = OpaquePixels(MyTex);
        MyTex.Apply();
        uiTex.texture = MyTex;
    }

    private static int OpaquePixels(Texture texture)
    {
        var count = 0;
        foreach (var p in texture.Pixels)
            if (p.a != 0) count++;
        return count;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (isEndEraser)
        {
            tipsEvent?.Invoke();
            return;
        }
        strokeFrom = null;
        CheckPoint(new Vector3(e.screenPosition, 0));
        if (Single<App>.Ins.gameSetting is { } setting) Single<AudioManager>.Ins.PlaySound(setting.sound.Scratch);
    }

    public void OnDrag(PointerEvent e)
    {
        if (isEndEraser) return;
        var p = e.screenPosition;
        if (!twoPoints)
        {
            twoPoints = true;
            lastPos = p;
            return;
        }
        if (Vector2.Distance(lastPos, p) > distance) CheckPoint(new Vector3(p, 0));
        else lastPos = p;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (isEndEraser) return;
        CheckPoint(new Vector3(e.screenPosition, 0));
        twoPoints = false;
        strokeFrom = null;
        Single<AudioManager>.Ins.StopSound();
    }

    /// <summary>Rubs at a screen position (window pixels; z is ignored): along the way from the previous point of
    /// this press, so a quick stroke leaves no gaps between two pointer events.</summary>
    public void CheckPoint(Vector3 pScreenPos)
    {
        var cover = uiTex;
        if (MyTex == null || cover == null || !Node.Alive(cover.node) || cover.node.isDestroyPending) return;
        if (!TryTexel(cover.transform, new Vector2(pScreenPos.X, pScreenPos.Y), out var texel)) return;
        var from = strokeFrom ?? texel;
        strokeFrom = texel;
        // A touch off the cover clears nothing; a stroke that leaves or enters it clears up to its edge.
        if (!Inside(texel) && !Inside(from)) return;
        colorA += Rub(MyTex, from, texel, brushSize);
        if (!isStartEraser)
        {
            isStartEraser = true;
            InvokeRepeating(getTransparentPercent, 0f, ReportSeconds);
            eraserStartEvent?.Invoke();
        }
    }

    /// <summary>
    /// The texture position (x right, y down from the top row, in pixels) under a screen point; false when the
    /// cover's rectangle cannot be inverted.
    /// </summary>
    private bool TryTexel(RectTransform cover, Vector2 screen, out Vector2 texel)
    {
        texel = default;
        var local = ScreenPoint.ScreenToLocal(cover, screen);
        var r = cover.rect;
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y) || r.width <= 0 || r.height <= 0) return false;
        texel = new Vector2((local.X - r.xMin) / r.width * mWidth, (r.yMax - local.Y) / r.height * mHeight);
        return true;
    }

    private bool Inside(Vector2 texel) => texel.X >= 0 && texel.X < mWidth && texel.Y >= 0 && texel.Y < mHeight;

    /// <summary>
    /// Clears (alpha 0, colour kept) every pixel whose centre lies within <paramref name="radius"/> pixels of the
    /// segment from <paramref name="from"/> to <paramref name="to"/> (a disc when they are equal), marks the
    /// block of changed pixels changed, and returns how many pixels it newly cleared.
    /// </summary>
    public static int Rub(Texture texture, Vector2 from, Vector2 to, float radius)
    {
        int w = texture.width, h = texture.height;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(from.X, to.X) - radius));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(from.X, to.X) + radius));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(from.Y, to.Y) - radius));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(from.Y, to.Y) + radius));
        var r2 = radius * radius;
        var d = to - from;
        var len2 = d.LengthSquared();
        var pixels = texture.Pixels;
        int cleared = 0, bx0 = w, by0 = h, bx1 = -1, by1 = -1;
        for (var j = y0; j <= y1; j++)
        {
            var py = j + 0.5f;
            var row = pixels.Slice(j * w, w);
            for (var i = x0; i <= x1; i++)
            {
                var px = i + 0.5f;
                var t = len2 > 0 ? Math.Clamp(((px - from.X) * d.X + (py - from.Y) * d.Y) / len2, 0f, 1f) : 0f;
                var qx = from.X + t * d.X - px;
                var qy = from.Y + t * d.Y - py;
                if (qx * qx + qy * qy > r2) continue;
                ref var p = ref row[i];
                if (p.a == 0) continue;
                p.a = 0;
                cleared++;
                if (i < bx0) bx0 = i;
                if (i > bx1) bx1 = i;
                if (j < by0) by0 = j;
                by1 = j;
            }
        }
        if (cleared > 0) texture.Apply(bx0, by0, bx1 - bx0 + 1, by1 - by0 + 1);
        return cleared;
    }

    /// <summary>The repeating progress report.</summary>
    public void getTransparentPercent()
    {
        if (isEndEraser) return;
        // A cover without an opaque pixel has nothing left to clear.
        fate = maxColorA > 0 ? Math.Round(colorA * 100.0 / maxColorA, 2, MidpointRounding.AwayFromZero) : 100;
        MDebug.Log("当前百分比: " + fate.ToString(System.Globalization.CultureInfo.InvariantCulture));
        eraserProgressEvent?.Invoke(fate, maxColorA);
        if (fate < rate) return;
        isEndEraser = true;
        CancelInvoke(getTransparentPercent);
        if (uiTex != null && Node.Alive(uiTex.node)) uiTex.node.SetActive(false);
        eraserEndEvent?.Invoke();
    }
}
