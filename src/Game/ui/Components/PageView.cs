using System.Collections;
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace game.Components;

/// <summary>
/// A horizontal pager on the scroll view of its own node: each active child of the content is a page, at the
/// normalized scroll position k × view width ÷ (content width − view width). A drag that ends snaps to the
/// nearest page (the first one on a tie); <see cref="pageTo"/> moves to a page. Either reports
/// <see cref="OnComplete"/>(page, page count). The pager starts as if dragging, so it stays where it is until
/// the first drag ends or <see cref="pageTo"/> is called.
/// </summary>
public sealed class PageView : Component, IBeginDragHandler, IEndDragHandler
{
    public ScrollView? rect;
    public float targethorizontal;
    public List<float> posList = new();
    public List<Vector3> orgList = new();
    public List<Node> objList = new();
    public bool isDrag = true;
    public float startTime;
    public float startDragHorizontal;
    public int curIndex;
    public bool isLoop = true;
    public float speed = 4f;
    public float sensitivity = 0.3f;
    public Action? onCreated;
    public HorizontalLayout? horizontalLayoutGroup;
    public Action<int, int>? OnComplete;

    public List<Node> children => objList;

    protected override void Awake()
    {
        horizontalLayoutGroup ??= node.Find("Viewport/Content")?.GetComponent<HorizontalLayout>();
    }

    protected override void Start() => StartRoutine(CreatePages());

    private IEnumerator CreatePages()
    {
        yield return Wait.EndOfFrame;
        rect ??= GetComponent<ScrollView>();
        UpdatePages();
        onCreated?.Invoke();
    }

    /// <summary>Records the active pages of the content, their positions and scroll stops; page 0 is current.</summary>
    public void UpdatePages()
    {
        posList.Clear();
        orgList.Clear();
        objList.Clear();
        curIndex = 0;
        var content = rect?.content;
        if (rect == null || content == null) return;
        var viewWidth = (rect.viewport ?? rect.transform).rect.width;
        var span = content.rect.width - viewWidth;
        var k = 0;
        foreach (var child in content.node.Children)
        {
            if (!child.activeSelf) continue;
            objList.Add(child);
            orgList.Add(child.Rect.localPosition);
            posList.Add(span > 0f ? k * viewWidth / span : 0f);
            k++;
        }
    }

    protected override void Update()
    {
        if (isDrag || rect == null) return;
        startTime += Time.deltaTime;
        var t = Math.Clamp(startTime * speed, 0f, 1f);
        var current = rect.horizontalNormalizedPosition;
        rect.horizontalNormalizedPosition = current + (targethorizontal - current) * t;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        isDrag = true;
        startDragHorizontal = rect?.horizontalNormalizedPosition ?? 0f;
    }

    public void OnEndDrag(PointerEvent e)
    {
        var position = rect?.horizontalNormalizedPosition ?? 0f;
        var index = 0;
        for (var i = 1; i < posList.Count; i++)
            if (MathF.Abs(posList[i] - position) < MathF.Abs(posList[index] - position)) index = i;
        isDrag = false;
        MoveTo(index);
    }

    /// <summary>Makes page <paramref name="index"/> the target; an index with no page is ignored.</summary>
    public void pageTo(int index)
    {
        if (index < 0 || index >= posList.Count)
        {
            MDebug.Warning("PageView: no page " + index + " of " + posList.Count);
            return;
        }
        isDrag = false;
        MoveTo(index);
    }

    private void MoveTo(int index)
    {
        if (posList.Count == 0) return;
        curIndex = index;
        targethorizontal = posList[index];
        startTime = 0f;
        OnComplete?.Invoke(curIndex, posList.Count);
    }

    /// <summary>Shows or hides one page (the <paramref name="page"/>-th child of the content, hidden ones
    /// counted, so a hidden page can be shown again) and lays the pages out again.</summary>
    public void Show(int page, bool isShow)
    {
        var content = rect?.content;
        if (content == null || page < 0 || page >= content.node.childCount) return;
        content.node.GetChild(page).SetActive(isShow);
        LayoutRebuilder.ForceRebuild(content.node);
        UpdatePages();
    }
}
