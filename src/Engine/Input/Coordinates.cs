using System.Numerics;

namespace Engine;

/// <summary>
/// Conversions between the four spaces the UI uses:
/// screen (window pixels, origin top-left, y down; the design area is letterboxed into the window),
/// canvas (design units, origin at the centre of the design area, y up),
/// world (canvas / <see cref="Units.DesignPerWorld"/>) and
/// a rectangle's local space (origin at its pivot, its own rotation and scale).
/// </summary>
public static class ScreenPoint
{
    /// <summary>The window's drawable size in pixels. The window host keeps it current; headless it stays the
    /// design size, so screen pixels and design units match one to one.</summary>
    public static Vector2 screenSize { get; set; } = Units.DesignSize;

    /// <summary>Pixels per design unit in the letterboxed window.</summary>
    public static float scale => MathF.Min(screenSize.X / Units.DesignWidth, screenSize.Y / Units.DesignHeight);

    /// <summary>The design area's top-left corner in window pixels.</summary>
    public static Vector2 offset => (screenSize - Units.DesignSize * scale) / 2f;

    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = scale;
        if (s <= 0f) return Vector2.Zero;
        var design = (screen - offset) / s;
        return new Vector2(design.X - Units.DesignWidth / 2f, Units.DesignHeight / 2f - design.Y);
    }

    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        var design = new Vector2(canvas.X + Units.DesignWidth / 2f, Units.DesignHeight / 2f - canvas.Y);
        return design * scale + offset;
    }

    public static Vector3 CanvasToWorld(Vector2 canvas) => new(canvas.X / Units.DesignPerWorld, canvas.Y / Units.DesignPerWorld, 0f);
    public static Vector2 WorldToCanvas(Vector3 world) => new(world.X * Units.DesignPerWorld, world.Y * Units.DesignPerWorld);

    public static Vector3 ScreenToWorld(Vector2 screen) => CanvasToWorld(ScreenToCanvas(screen));
    public static Vector2 WorldToScreen(Vector3 world) => CanvasToScreen(WorldToCanvas(world));

    /// <summary>A canvas point in <paramref name="rect"/>'s local space.</summary>
    public static Vector2 CanvasToLocal(RectTransform rect, Vector2 canvas) => rect.InverseTransformPoint(canvas);

    public static Vector2 LocalToCanvas(RectTransform rect, Vector2 local) => rect.TransformPoint(local);

    /// <summary>A window point in <paramref name="rect"/>'s local space.</summary>
    public static Vector2 ScreenToLocal(RectTransform rect, Vector2 screen) => CanvasToLocal(rect, ScreenToCanvas(screen));

    /// <summary>A world point in <paramref name="rect"/>'s local space.</summary>
    public static Vector2 WorldToLocal(RectTransform rect, Vector3 world) => CanvasToLocal(rect, WorldToCanvas(world));

    public static Vector3 LocalToWorld(RectTransform rect, Vector2 local) => CanvasToWorld(LocalToCanvas(rect, local));

    /// <summary>The point of <paramref name="parent"/>'s local space that lies under <paramref name="target"/>'s
    /// pivot on screen (fly-to animations start and end with it).</summary>
    public static Vector2 RectToLocal(RectTransform target, RectTransform parent) => WorldToLocal(parent, target.position);

    /// <summary>The world point on <paramref name="parent"/>'s plane (its z) under <paramref name="target"/>'s pivot.</summary>
    public static Vector3 RectToWorldOnPlane(RectTransform target, RectTransform parent)
    {
        var p = target.position;
        return new Vector3(p.X, p.Y, parent.position.Z);
    }
}
