using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle every node carries, with the anchor / pivot / anchored-position rules of the common UI
/// systems. y points up. Positions are in design units (the design area is 750 x 1334); one world unit is
/// <see cref="Units.DesignPerWorld"/> design units, measured from the centre of the design area.
/// The size depends on the anchors and size deltas of the rectangle and its ancestors; it is kept once worked out
/// and worked out again only after one of those changed value or a node moved (<see cref="Changed"/>), so reading
/// it for every graphic of a frame does not walk up to the root each time, an edit is seen by the next read, and a
/// layout group that places its children where they already are, or a tween that moves, scales or turns a node,
/// leaves every kept size as it is.
/// </summary>
public sealed class RectTransform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Node node { get; }

    private Vector2 anchorMinValue = Half, anchorMaxValue = Half, pivotValue = Half, sizeDeltaValue = new(100f, 100f);
    private Vector3 anchoredPosition3DValue, localScaleValue = Vector3.One;
    private float localRotationValue;

    public Vector2 anchorMin { get => anchorMinValue; set => SetSizeInput(ref anchorMinValue, value); }
    public Vector2 anchorMax { get => anchorMaxValue; set => SetSizeInput(ref anchorMaxValue, value); }
    public Vector2 pivot { get => pivotValue; set => pivotValue = value; }
    public Vector3 anchoredPosition3D { get => anchoredPosition3DValue; set => anchoredPosition3DValue = value; }
    public Vector2 sizeDelta { get => sizeDeltaValue; set => SetSizeInput(ref sizeDeltaValue, value); }
    public Vector3 localScale { get => localScaleValue; set => localScaleValue = value; }

    /// <summary>Rotation about z, in degrees, counter-clockwise.</summary>
    public float localRotation { get => localRotationValue; set => localRotationValue = value; }

    private static void SetSizeInput(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    // Bumped by every change of value of what sizes depend on and every move of a node: kept sizes may be stale.
    private static long generation;
    private long sizeGeneration = -1;
    private Vector2 keptSize;

    /// <summary>Marks every kept size as stale (a rectangle changed, or a node moved).</summary>
    internal static void Changed() => generation++;

    internal RectTransform(Node owner) => node = owner;

    public Vector2 anchoredPosition
    {
        get => new(anchoredPosition3D.X, anchoredPosition3D.Y);
        set => anchoredPosition3D = new Vector3(value.X, value.Y, anchoredPosition3D.Z);
    }

    /// <summary>The parent's size, or the design area for a root or a detached node.</summary>
    public Vector2 parentSize => node.parent?.Rect.size ?? Units.DesignSize;

    private Vector2 ParentPivot => node.parent?.Rect.pivot ?? Half;

    /// <summary>Width and height of this rectangle.</summary>
    public Vector2 size
    {
        get
        {
            if (sizeGeneration == generation) return keptSize;
            keptSize = SizeIn(parentSize);
            sizeGeneration = generation;
            return keptSize;
        }
    }

    /// <summary>Width and height of this rectangle in a parent of <paramref name="parentSize"/>.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rectangle in its own space (origin at the pivot).</summary>
    public RectF rect
    {
        get
        {
            var s = size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the anchored position is measured from, in the parent's space (origin at the parent's pivot).</summary>
    private Vector2 AnchorReference => AnchorReferenceIn(parentSize, ParentPivot);

    private Vector2 AnchorReferenceIn(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentMin + parentSize * anchor;
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector3 localPosition
    {
        get
        {
            var r = AnchorReference;
            return new Vector3(r.X + anchoredPosition3D.X, r.Y + anchoredPosition3D.Y, anchoredPosition3D.Z);
        }
        set
        {
            var r = AnchorReference;
            anchoredPosition3D = new Vector3(value.X - r.X, value.Y - r.Y, value.Z);
        }
    }

    /// <summary>Sets the size along the anchors' current spread, as the common UI systems do.</summary>
    public void SetSize(Vector2 newSize) => sizeDelta = newSize - parentSize * (anchorMax - anchorMin);

    public float width { get => size.X; set => SetSize(new Vector2(value, size.Y)); }
    public float height { get => size.Y; set => SetSize(new Vector2(size.X, value)); }

    /// <summary>Stretches over the whole parent (anchors 0..1, no size delta, centred pivot, no offset).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition3D = Vector3.Zero;
    }

    /// <summary>This node's local space to its parent's space.</summary>
    public Matrix3x2 LocalMatrix => LocalMatrixIn(parentSize, ParentPivot);

    /// <summary><see cref="LocalMatrix"/> in a parent of this size and pivot: a walk down the tree that knows its
    /// parents' rectangles makes each node's in constant time, instead of walking up to the root for every one.</summary>
    internal Matrix3x2 LocalMatrixIn(Vector2 parentSize, Vector2 parentPivot)
    {
        var r = AnchorReferenceIn(parentSize, parentPivot);
        var (x, y) = (r.X + anchoredPosition3DValue.X, r.Y + anchoredPosition3DValue.Y);
        // Unrotated (nearly every node), the product below is this matrix exactly.
        if (localRotationValue == 0) return new Matrix3x2(localScaleValue.X, 0, 0, localScaleValue.Y, x, y);
        return Matrix3x2.CreateScale(localScaleValue.X, localScaleValue.Y)
               * Matrix3x2.CreateRotation(localRotationValue * MathF.PI / 180f)
               * Matrix3x2.CreateTranslation(x, y);
    }

    /// <summary>This node's local space to canvas space (design units, origin at the centre of the design area).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var m = LocalMatrix;
            for (var p = node.parent; p != null; p = p.parent) m *= p.Rect.LocalMatrix;
            return m;
        }
    }

    public Matrix3x2 CanvasToLocal => Matrix3x2.Invert(LocalToCanvas, out var inv) ? inv : Matrix3x2.Identity;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToCanvas);
    public Vector2 InverseTransformPoint(Vector2 canvas) => Vector2.Transform(canvas, CanvasToLocal);

    /// <summary>The pivot's position in world units.</summary>
    public Vector3 position
    {
        get
        {
            var c = TransformPoint(Vector2.Zero);
            return new Vector3(c.X / Units.DesignPerWorld, c.Y / Units.DesignPerWorld, anchoredPosition3D.Z);
        }
        set
        {
            var canvas = new Vector2(value.X, value.Y) * Units.DesignPerWorld;
            var inParent = node.parent is { } p ? p.Rect.InverseTransformPoint(canvas) : canvas;
            localPosition = new Vector3(inParent.X, inParent.Y, value.Z);
        }
    }

    /// <summary>Lossy world scale: the product of the scales up to the root.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = node.parent; p != null; p = p.parent) s *= p.Rect.localScale;
            return s;
        }
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = LocalToCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Whether a canvas-space point lies inside this rectangle (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => rect.Contains(InverseTransformPoint(canvasPoint));

    internal void CopyFrom(RectTransform other)
    {
        anchorMinValue = other.anchorMinValue;
        anchorMaxValue = other.anchorMaxValue;
        pivotValue = other.pivotValue;
        anchoredPosition3DValue = other.anchoredPosition3DValue;
        sizeDeltaValue = other.sizeDeltaValue;
        localScaleValue = other.localScaleValue;
        localRotationValue = other.localRotationValue;
        Changed();
    }
}

/// <summary>Scale between design units and world units.</summary>
public static class Units
{
    public const float DesignWidth = 750f;
    public const float DesignHeight = 1334f;
    public static readonly Vector2 DesignSize = new(DesignWidth, DesignHeight);

    /// <summary>Design units in one world unit (a line 0.1 world units wide is 10 design units wide).</summary>
    public const float DesignPerWorld = 100f;
}
