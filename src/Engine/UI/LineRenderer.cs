using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A polyline through points in world units (1 world unit = <see cref="Units.DesignPerWorld"/> design units),
/// drawn as one triangle strip whose width runs from <see cref="startWidth"/> to <see cref="endWidth"/> along
/// its length, with mitred corners. With <see cref="useWorldSpace"/> off the points are in the node's own
/// space (still in world units). Draws in its node's place in the draw order.
/// </summary>
public sealed class LineRenderer : Graphic, ICloneAware
{
    private Vector3[] points = new Vector3[4];
    private int count;
    // Scratch of the strip, kept from draw to draw: a line is drawn every frame it shows and must not cost
    // allocations each time.
    private Vector2[] canvasPoints = [];
    private float[] lengths = [];
    private Vector2[] strip = [];

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public bool useWorldSpace = true;

    public LineRenderer() => raycastTarget = false;

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (var i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
        }
    }

    public Color startColor { get => color; set => color = value; }
    public Color endColor { get => color; set => color = value; }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} of {count} points");
        points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        index >= 0 && index < count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"index {index} of {count} points");

    /// <summary>Sets the point count and every point.</summary>
    public void SetPositions(IReadOnlyList<Vector3> values)
    {
        positionCount = values.Count;
        for (var i = 0; i < values.Count; i++) points[i] = values[i];
    }

    /// <summary>A copied line gets its own points, so drawing one copy never moves another.</summary>
    void ICloneAware.OnCloned(Component source, Func<object?, object?> remap) => points = (Vector3[])points.Clone();

    public override void Draw(IRenderer renderer)
    {
        var strip = BuildStrip();
        if (strip.Length >= 4) renderer.DrawTriangleStrip(strip, color);
    }

    /// <summary>The strip in canvas space: two points (left, right of the direction of travel) per line point;
    /// repeated points are skipped. Empty when fewer than two distinct points remain. The span is valid until the
    /// line is drawn or built again.</summary>
    public ReadOnlySpan<Vector2> BuildStrip()
    {
        if (canvasPoints.Length < count) canvasPoints = new Vector2[Math.Max(count, canvasPoints.Length * 2)];
        var toCanvas = useWorldSpace ? Matrix3x2.Identity : transform.LocalToCanvas;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = Vector2.Transform(new Vector2(points[i].X, points[i].Y) * Units.DesignPerWorld, toCanvas);
            if (n == 0 || Vector2.DistanceSquared(canvasPoints[n - 1], p) > 1e-6f) canvasPoints[n++] = p;
        }
        if (n < 2) return [];
        var pts = canvasPoints.AsSpan(0, n);

        if (lengths.Length < n) lengths = new float[canvasPoints.Length];
        lengths[0] = 0f;
        for (var i = 1; i < n; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        var total = lengths[n - 1];
        var scale = useWorldSpace ? 1f : MathF.Sqrt(MathF.Abs(toCanvas.GetDeterminant()));

        if (strip.Length < n * 2) strip = new Vector2[canvasPoints.Length * 2];
        for (var i = 0; i < n; i++)
        {
            var t = total > 0 ? lengths[i] / total : 0f;
            var half = (startWidth + (endWidth - startWidth) * t) * Units.DesignPerWorld * scale / 2f;
            var inDir = i > 0 ? Vector2.Normalize(pts[i] - pts[i - 1]) : Vector2.Normalize(pts[1] - pts[0]);
            var outDir = i < n - 1 ? Vector2.Normalize(pts[i + 1] - pts[i]) : inDir;
            var nIn = new Vector2(-inDir.Y, inDir.X);
            var nOut = new Vector2(-outDir.Y, outDir.X);
            var miter = nIn + nOut;
            Vector2 offset;
            if (miter.LengthSquared() < 1e-6f) offset = nIn * half; // the line turns straight back
            else
            {
                miter = Vector2.Normalize(miter);
                var cos = Vector2.Dot(miter, nIn);
                offset = miter * (half / MathF.Max(cos, 0.5f)); // miter limit: at most twice the half width
            }
            strip[i * 2] = pts[i] + offset;
            strip[i * 2 + 1] = pts[i] - offset;
        }
        return strip.AsSpan(0, n * 2);
    }
}
