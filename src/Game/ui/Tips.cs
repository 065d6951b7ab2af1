using Engine;
using Engine.Templating;
using Engine.Tweening;
using Engine.UI;

namespace game.managers;

/// <summary>Kinds of toast tip.</summary>
public enum TipsType
{
    /// <summary>A text toast.</summary>
    Default = 0,

    /// <summary>An icon and a text.</summary>
    Symbol = 1,
}

/// <summary>A tip view.</summary>
public interface ITips
{
    void Hide();
    void Show(string info, object? value, Action<bool>? action, TipsType type, float duration);
}

/// <summary>
/// Toast tips: short messages that rise and fade over a layer for 2 s. Each tip is a pooled node made from
/// "Prefab/Comm/TipsPrefab"; a new tip never hides one already on screen, so quick calls show several, each
/// rising by itself, and a tip that went away is re-used by the next one.
/// </summary>
public sealed class TipsManager : Single<TipsManager>
{
    /// <summary>Seconds every tip is shown, whatever a caller asks.</summary>
    public const float TipSeconds = 2f;

    public ITips? currentTips;
    public string[] tipsPathConfig = ["Prefab/Comm/TipsPrefab"];
    public Dictionary<string, Template> tipList = new();

    /// <summary>A text tip on <see cref="UILayerIndex.SpecialLayer"/>: what every screen shows.</summary>
    public void Show(string msg) => Show(msg, null, null, TipsType.Default, TipSeconds, (int)UILayerIndex.SpecialLayer);

    /// <summary>Shows a tip on the layer <paramref name="layerIndex"/> for 2 s (<paramref name="duration"/> is not
    /// used). The <see cref="TipsType.Symbol"/> kind has no look of its own and shows as a text tip.</summary>
    public void Show(string msg, object? value, Action<bool>? action, TipsType type, float duration, int layerIndex)
    {
        var parent = Single<UIManager>.Ins.Getlayer(layerIndex);
        if (type is TipsType.Default or TipsType.Symbol)
        {
            var path = GetItemName(TipsType.Default);
            var template = GetItem(path);
            if (template == null)
            {
                template = Single<Loader>.Ins.Load<Template>(path);
                if (template == null)
                {
                    MDebug.LogError("提示模板不存在: " + path + " (" + msg + ")");
                    return;
                }
                tipList[path] = template;
            }
            var node = Pool.Ins.GetgameObject(path, template, parent);
            if (node == null) return;
            node.SetActive(true);
            node.SetAsLastSibling();
            currentTips = node.GetComponent<DefaultTips>() ?? node.AddComponent<DefaultTips>();
        }
        currentTips?.Show(msg, value, action, type, TipSeconds);
    }

    public void Hide()
    {
        currentTips?.Hide();
        currentTips = null;
    }

    public Template? GetItem(string itemname) => tipList.TryGetValue(itemname, out var t) ? t : null;

    /// <summary>The template path (and pool name) of a tip kind; the kinds without a template of their own use the
    /// text tip's.</summary>
    public string GetItemName(TipsType type) => (int)type >= 0 && (int)type < tipsPathConfig.Length ? tipsPathConfig[(int)type] : tipsPathConfig[0];
}

/// <summary>
/// The text tip: its background image on the root (whose rectangle is the tip's) and a label child "Text".
/// Shown, it sits at the layer's centre sized to its text, rises to y 150 over the tip's time while the
/// background fades slowly towards transparent, and then goes back to its pool and reports
/// <see cref="isClickOk"/>.
/// </summary>
public sealed class DefaultTips : Component, ITips
{
    public const float RiseTo = 150f;

    /// <summary>Room kept free on each side of a tip whose text is wider than its layer.</summary>
    public const float ScreenMargin = 30f;

    /// <summary>Space above and below the text of a tip that wraps onto several lines.</summary>
    public const float WrapPadding = 16f;

    public Action<bool>? complete;
    public bool isClickOk;
    public Label? text;
    public Image? owner;
    public Color tcolor = new(1f, 1f, 1f, 0f);

    private float oneLineHeight;

    protected override void Awake()
    {
        text ??= node.Find("Text")?.GetComponent<Label>();
        owner ??= GetComponent<Image>();
        oneLineHeight = transform.size.Y;
    }

    public void Show(string info, object? value, Action<bool>? action, TipsType type, float duration)
    {
        complete = action;
        if (text != null) text.text = info;
        transform.DOKill();
        transform.anchoredPosition3D = System.Numerics.Vector3.Zero;
        FitText();
        if (owner != null) owner.color = new Color(1f, 1f, 1f, 0.8f);
        transform.DOLocalMoveY(RiseTo, duration)
            .OnUpdate(Fade)
            .OnComplete(() =>
            {
                transform.DOKill();
                Hide();
            });
    }

    /// <summary>As wide as the text (plus 30) on one line; a text wider than the layer wraps inside it instead of
    /// running off both edges, and the tip grows to its lines.</summary>
    private void FitText()
    {
        var width = GameTools.GetTextWidth(text);
        var room = transform.parentSize.X - 2f * ScreenMargin;
        var wraps = text != null && width > room;
        if (text != null) text.horizontalOverflow = wraps ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        if (!wraps)
        {
            transform.SetSize(new System.Numerics.Vector2(width, oneLineHeight));
            return;
        }
        // The label wraps at the tip's width, so the width is set before the lines are measured.
        transform.SetSize(new System.Numerics.Vector2(room, oneLineHeight));
        var height = Math.Max(oneLineHeight, text!.preferredHeight + 2f * WrapPadding);
        transform.SetSize(new System.Numerics.Vector2(room, height));
    }

    private void Fade()
    {
        if (owner == null) return;
        var c = owner.color;
        var f = Time.deltaTime * 0.5f;
        owner.color = new Color(c.r + (tcolor.r - c.r) * f, c.g + (tcolor.g - c.g) * f, c.b + (tcolor.b - c.b) * f, c.a + (tcolor.a - c.a) * f);
    }

    public void Hide()
    {
        Pool.Ins.PutGameObject(Single<TipsManager>.Ins.GetItemName(TipsType.Default), node);
        var call = complete;
        complete = null;
        call?.Invoke(isClickOk);
    }
}

/// <summary>An icon-and-text tip: the image on "Icon" and the label on "Text". Its show keeps the callback;
/// hidden, it goes back to its pool and reports <see cref="isClickOk"/>.</summary>
public sealed class SymbolTips : Component, ITips
{
    public Image? Icon;
    public Label? Text;
    public Action<bool>? complete;
    public bool isClickOk = true;

    protected override void Awake()
    {
        Icon ??= node.Find("Icon")?.GetComponent<Image>();
        Text ??= node.Find("Text")?.GetComponent<Label>();
    }

    public void Show(string info, object? value, Action<bool>? action, TipsType type, float duration) => complete = action;

    public void Hide()
    {
        Pool.Ins.PutGameObject(Single<TipsManager>.Ins.GetItemName(TipsType.Symbol), node);
        var call = complete;
        complete = null;
        call?.Invoke(isClickOk);
    }
}
