/*
 * Reveals a link's path step by step, then hands itself to the owner's callback. Awake fetches the
 * renderer and creates a hidden spark; SetPositions stores path and callback and starts the Draw
 * coroutine. Draw moves points from linePoints into tempPoints one at a time, so the length of
 * tempPoints is the progress. OnDestroy removes the spark.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Templating;
using Engine.UI;
using game.Components;

namespace game;

/// <summary>
/// One link line: drawn point by point along the path, 0.05 s a point, with a spark running ahead of it;
/// tells its owner when the whole line is drawn.
/// </summary>
public sealed class DrawLineView : Component
{
    public const float PointInterval = 0.05f;
    public const float SparkSpeed = 70f;

    public LineRenderer? lineRenderer;
    public Action<DrawLineView>? drawLineComplete;
    public MoveUnit? LineEffect;
    public List<Vector3> linePoints = new();
    public List<Vector3> tempPoints = new();
    public TileItem? a;
    public TileItem? b;

    protected override void Awake()
    {
        lineRenderer = GetComponent<LineRenderer>();
        LoadLineEffect();
    }

    public void LoadLineEffect()
    {
        if (LineEffect != null) Node.Destroy(LineEffect.node);
        LineEffect = null;
        var parent = lineRenderer?.node.parent ?? node.parent;
        var spark = Templates.Instantiate(SettingAsset.Get().prefab.Game_Line_Effect, parent);
        if (spark == null) return;
        spark.Rect.localScale = Vector3.One;
        LineEffect = spark.GetComponent<MoveUnit>() ?? spark.AddComponent<MoveUnit>();
        LineEffect.Show(false);
    }

    public void SetPositions(List<Vector3> values, Action<DrawLineView> complete)
    {
        drawLineComplete = complete;
        LineEffect?.Show(true);
        tempPoints.Clear();
        // Keeps the caller's list itself, not a copy, so it must stay unchanged while the line
        // draws.
        linePoints = values;
        if (lineRenderer != null)
        {
            lineRenderer.startWidth = 0.1f;
            lineRenderer.endWidth = 0.1f;
        }
        StartRoutine(Draw());
    }

    private IEnumerator Draw()
    {
        // Without this jump the spark would fly in from wherever it last stood.
        if (LineEffect != null && linePoints.Count > 0) LineEffect.transform.position = linePoints[0];
        while (tempPoints.Count < linePoints.Count)
        {
            var next = linePoints[tempPoints.Count];
            tempPoints.Add(next);
            if (lineRenderer != null)
            {
                lineRenderer.positionCount = tempPoints.Count;
                for (var i = 0; i < tempPoints.Count; i++) lineRenderer.SetPosition(i, tempPoints[i]);
            }
            if (LineEffect != null)
            {
                LineEffect.speed = SparkSpeed;
                LineEffect.MoveTo(next);
            }
            // Waits after the last point too: three points reach the callback after about 0.15 s,
            // an empty path without any wait.
            yield return Wait.Seconds(PointInterval);
        }
        drawLineComplete?.Invoke(this);
        LineEffect?.Show(false);
    }

    protected override void OnDestroy()
    {
        // The spark hangs beside this node, not under it, so it would outlive the line.
        if (LineEffect != null && Node.Alive(LineEffect.node)) Node.Destroy(LineEffect.node);
        // Replaced rather than cleared, since Clear would empty the caller's list.
        linePoints = new List<Vector3>();
        tempPoints = new List<Vector3>();
    }
}
