/*
 * Builds and runs the on-screen view of one desktop ad. Show creates the node tree from the
 * template, or a bare one if that fails, sets the fields, then calls Bind and Refresh. Update
 * counts a rewarded ad down and reports the reward to the owning network once; Close destroys the
 * node and reports the end. Closing before the countdown is over is allowed and brings no reward.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Templating;
using Engine.UI;
using game.managers;

namespace game.sdk.desktop;

/// <summary>A desktop ad on screen: full screen above every layer (its own canvas with a very high sorting
/// order), a countdown with a progress bar for rewarded ads, a close button. The reward is earned only when the
/// countdown has run out; closing ends the ad.</summary>
public sealed class DesktopAdView : Component
{
    public const string TemplatePath = "Prefab/SDK/AdView";
    public const int SortingOrder = 30000;

    public IText? title;
    public IText? network;
    public IText? countdown;
    public IText? warning;
    public RectTransform? fill;
    public Button? closeButton;
    public Button? adButton;

    public AdInfo info = null!;
    public bool rewarded;
    public float duration;
    public float remaining;
    public bool earned;
    public bool closed;

    private DesktopAdNetwork owner = null!;
    // the seconds the countdown shows (-1: none); its texts are made anew only when that changes, not every frame
    private int shownSeconds = int.MinValue;

    internal static DesktopAdView Show(DesktopAdNetwork owner, AdInfo info, float seconds, bool rewarded)
    {
        Node? root = null;
        try
        {
            root = Templates.Instantiate(TemplatePath, owner.node);
        }
        catch (TemplateException e)
        {
            MDebug.Warning("ad view template: " + e.Message);
        }
        // Still null after a template error; the bare tree then keeps the ad visible to input and
        // closable, so the owner's showing can be reset.
        root ??= BuildBare(owner.node);
        var canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.overrideSorting = true;
        var view = root.GetComponent<DesktopAdView>() ?? root.AddComponent<DesktopAdView>();
        view.owner = owner;
        view.info = info;
        view.rewarded = rewarded;
        view.duration = view.remaining = rewarded ? seconds : 0f;
        view.earned = false;
        // The fields above must be set first: Bind reads info and rewarded, and Refresh reads
        // duration and remaining.
        view.Bind();
        view.Refresh();
        return view;
    }

    /// <summary>The view without art: a full-screen input blocker, the ad area and a close button.</summary>
    private static Node BuildBare(Node parent)
    {
        var root = new Node("AdView");
        root.Rect.Stretch();
        root.AddComponent<RaycastArea>();
        var ad = new Node("Ad");
        ad.SetParent(root);
        ad.Rect.Stretch();
        ad.AddComponent<RaycastArea>();
        ad.AddComponent<Button>();
        var bar = new Node("Bar");
        bar.SetParent(root);
        var fillNode = new Node("Fill");
        fillNode.SetParent(bar);
        var close = new Node("Close");
        close.SetParent(root);
        close.Rect.anchorMin = close.Rect.anchorMax = new Vector2(1, 1);
        // Measured from the (1, 1) corner; with a centred pivot the 90-wide button ends 70 - 45 =
        // 25 units from each edge.
        close.Rect.anchoredPosition = new Vector2(-70, -70);
        close.Rect.sizeDelta = new Vector2(90, 90);
        close.AddComponent<RaycastArea>();
        close.AddComponent<Button>();
        root.SetParent(parent);
        return root;
    }

    private void Bind()
    {
        // References the template has already wired are kept; missing ones are found by node name,
        // so these paths must match the names in BuildBare.
        closeButton ??= node.Find("Close")?.GetComponent<Button>();
        adButton ??= node.Find("Ad")?.GetComponent<Button>();
        fill ??= node.Find("Bar/Fill")?.Rect;
        closeButton?.onClick.AddListener(Close);
        adButton?.onClick.AddListener(() => owner.Clicked(this));
        if (title != null) title.text = Text("ui.ad.title", "Advertisement");
        if (network != null) network.text = info.NetworkName;
        if (!rewarded && fill?.node.parent is { } bar) bar.SetActive(false);
    }

    private static string Text(string key, string fallback)
    {
        var t = Single<LanguageManager>.Ins.GetKeyValue(key);
        return string.IsNullOrEmpty(t) ? fallback : t;
    }

    protected override void Update()
    {
        if (closed || !rewarded || earned) return;
        // Unscaled time keeps the countdown independent of the game's time scale.
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 0f)
        {
            remaining = 0f;
            // Set before Refresh, which then blanks the texts, and before the owner is told, so no
            // later frame reports the reward again.
            earned = true;
            Refresh();
            owner.Rewarded(this);
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        // Share of the countdown done: duration 5 with 2 remaining gives 1 - 2/5 = 0.6. A zero
        // duration counts as full, which avoids dividing by zero.
        var progress = !rewarded || duration <= 0f ? 1f : Math.Clamp(1f - remaining / duration, 0f, 1f);
        if (fill != null)
        {
            fill.anchorMin = new Vector2(0, fill.anchorMin.Y);
            fill.anchorMax = new Vector2(progress, fill.anchorMax.Y);
        }
        var counting = rewarded && !earned;
        // Rounded up, so 4.2 seconds left shows 5 and 0.2 shows 1.
        var seconds = counting ? (int)Math.Ceiling(remaining) : -1;
        // The initial int.MinValue matches neither -1 nor a countdown value, so the first Refresh
        // gets past this check and blanks an interstitial's texts.
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        if (countdown != null)
            countdown.text = counting
                ? string.Format(CultureInfo.InvariantCulture, Text("ui.ad.reward.in", "Reward in {0} s"), seconds)
                : "";
        if (warning != null) warning.text = counting ? Text("ui.ad.skip.warning", "") : "";
    }

    /// <summary>Ends the ad (the close button).</summary>
    public void Close()
    {
        // Makes a repeated click harmless: the node is destroyed once and the owner raises one
        // hidden event.
        if (closed) return;
        closed = true;
        Node.Destroy(node);
        owner.Closed(this);
    }
}
