using Engine;
using game.Components;

namespace game;

/// <summary>The list of the cash-out screen: one row, cloned from the hidden row template, per option.</summary>
public sealed class CashOutConterView : ViewComponent
{
    public Node? content;
    public Node? itemRender;
    public CashOutView? view;

    protected override void Awake()
    {
        content = RequireNode("ScrollView/Viewport/Content");
        itemRender = RequirePart<CashOutItemRender>("ItemRender")?.node;
        itemRender?.SetActive(false);
    }

    /// <summary>Replaces the rows by one per option of <paramref name="list"/>, in order.</summary>
    public void SetData(IReadOnlyList<CashOutData> list, CashOutView? value)
    {
        view = value;
        if (content == null || itemRender == null) return;
        foreach (var child in content.Children.ToList())
        {
            child.SetActive(false);
            Node.Destroy(child);
        }
        foreach (var option in list)
        {
            var row = Node.Instantiate(itemRender, content);
            row.Rect.localScale = System.Numerics.Vector3.One;
            row.Rect.localRotation = 0;
            row.SetActive(true);
            row.GetComponent<CashOutItemRender>()?.SetData(option);
        }
    }
}
