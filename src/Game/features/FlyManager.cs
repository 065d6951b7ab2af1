using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using game.managers;

namespace game;

/// <summary>
/// Reward icons that appear at a point and fly into a target rectangle (a balance in a top bar), then report.
/// Icons are made under <see cref="parent"/> (the rectangle of the layer <see cref="UILayerIndex.UILayer"/>
/// when none is set); callers set it right before their call, since flights may overlap.
/// Type 1 icons show the country's gold sprite, type 2 its cash sprite.
/// </summary>
public sealed class FlyManager : Single<FlyManager>
{
    public const string ItemName = "ItemNode";

    public RectTransform? parent;
    public Vector3 offset;

    /// <summary>
    /// Places <paramref name="max"/> icons on a circle of radius <paramref name="r"/> around the world point
    /// <paramref name="startPoint"/> and flies each into <paramref name="target"/> in <paramref name="duration"/>
    /// seconds; <paramref name="complete"/>(<paramref name="param"/>) runs once, when the last one arrived.
    /// Nothing happens when the target (or its parent) is gone.
    /// </summary>
    public void ExplodeAndFly(Vector2 startPoint, RectTransform? target, int type, int r, int max, float duration,
        Action<object?>? complete, object? param)
    {
        if (target == null || !Node.Alive(target.node) || target.node.isDestroyPending || !Node.Alive(target.node.parent)) return;
        var layer = Parent();
        if (layer == null) return;
        var endPos = GameTools.ConvertLoaclPoint(target.node, layer.node);
        var icons = new List<Image>();
        StartRoutine(Explode(icons, startPoint, endPos, type, r, max,
            value => StartRoutine(FlyItemList(icons, endPos, duration, complete, value)), param));
    }

    /// <summary>The flight layer: <see cref="parent"/>, or the <see cref="UILayerIndex.UILayer"/> rectangle
    /// (kept in <see cref="parent"/>); null when neither exists.</summary>
    private RectTransform? Parent()
    {
        if (parent == null || !Node.Alive(parent.node))
        {
            var ui = Single<UIManager>.Ins;
            parent = ui.layerlist.Count > 0 ? ui.Getlayer(UILayerIndex.UILayer).Rect : null;
        }
        return parent;
    }

    public IEnumerator Explode(List<Image> outList, Vector2 startPoint, Vector2 targetPos, int type, int r, int max,
        Action<object?>? complete, object? value)
    {
        yield return null;
        var layer = Parent();
        if (layer == null || !Node.Alive(layer.node) || layer.node.parent == null) yield break;
        outList.Clear();
        var points = GameTools.CalculationRadian(max, startPoint, r, new Vector2(offset.X, offset.Y));
        foreach (var point in points)
        {
            var node = new Node(ItemName);
            node.SetParent(layer.node);
            node.Rect.localScale = Vector3.One;
            node.Rect.position = new Vector3(point.X, point.Y, 0f);
            var image = node.AddComponent<Image>();
            image.raycastTarget = false;
            SetIcon(image, type);
            outList.Add(image);
            yield return Wait.Seconds(0.05f);
        }
        yield return null;
        complete?.Invoke(value);
    }

    private static void SetIcon(Image image, int type)
    {
        var key = type switch
        {
            1 => "game.gold1.symbol",
            2 => "game.dollar1.symbol",
            _ => null,
        };
        if (key != null) Single<AtlasManager>.Ins.SetSpriteCountry(image, key, true);
    }

    public IEnumerator FlyItemList(List<Image> itemList, Vector2 endPos, float duration, Action<object?>? complete, object? value)
    {
        yield return null;
        var arrived = 0;
        var total = itemList.Count;
        foreach (var item in itemList.ToArray())
        {
            if (!item.isDestroyed && Node.Alive(item.node))
            {
                Fly(item.transform, endPos, new Vector2(offset.X, offset.Y), duration, () =>
                {
                    arrived++;
                    if (arrived == total) complete?.Invoke(value);
                });
            }
            yield return Wait.Seconds(0.01f);
        }
    }

    /// <summary>Moves one icon in a straight line to the point <paramref name="endPos"/> + <paramref name="offset"/>
    /// of the flight layer, then destroys it and calls <paramref name="complete"/>.</summary>
    public void Fly(RectTransform go, Vector2 endPos, Vector2 offset, float duration, Action? complete)
    {
        Parent();
        go.DOLocalMove(new Vector3(endPos.X + offset.X, endPos.Y + offset.Y, 0f), duration)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                go.DOKill();
                Node.Destroy(go.node);
                complete?.Invoke();
            });
    }
}
