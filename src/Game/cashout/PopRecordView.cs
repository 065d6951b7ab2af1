/*
 * Shows the order list in a pop-up and asks for it again at each activation. Show activates the
 * node, OnEnable sends the request, and OnGetDrawResult receives the answer, returns the old rows
 * to the pool and starts StartRenderItem to build the new ones over several frames. Closing
 * deactivates the node, and OnDisable then ends a fill that is still running.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>The order records of the cash-out screen: the player's orders, newest first, loaded each time the
/// pop-up is shown.</summary>
public sealed class PopRecordView : ViewComponent
{
    public const string PoolName = "CashOutList";

    public int size = 50;
    public int pageIndex;
    public Button? closeBtn;
    public Label? title;
    public Node? empty;
    public Node? content;
    public Node? record;

    private static App App => Single<App>.Ins;

    protected override void Awake()
    {
        closeBtn = Require<Button>("Bg/CloseBtn");
        title = Require<Label>("Bg/Title/Text");
        empty = RequireNode("Bg/Empty");
        content = RequireNode("Bg/ScrollView/Viewport/Content");
        // The row laid out in the scene is only the template that the pool is given for its rows,
        // so it is hidden itself.
        record = RequirePart<PopRecordItemRender>("Bg/Record")?.node;
        record?.SetActive(false);
        var lang = Single<LanguageManager>.Ins;
        if (title != null) title.text = lang.GetKeyValue("ui.cashout.record");
        if (Require<Label>("Bg/Empty/Text") is { } emptyText) emptyText.text = lang.GetKeyValue("ui.cashout.record.empty");
        empty?.SetActive(true);
        closeBtn?.onClick.AddListener(OnClickClose);
    }

    protected override void OnEnable() => App.handler.GameCashOutList(pageIndex, size, OnGetDrawResult);

    /// <summary>
    /// Without this a fill begun before closing could go on adding rows to a hidden list.
    /// </summary>
    protected override void OnDisable() => StopAllRoutines();

    public void Show() => node.SetActive(true);

    public void OnClickClose() => node.SetActive(false);

    public void OnGetDrawResult(JsonNode? value)
    {
        // The answer may arrive after the pop-up was closed or its node destroyed; it is then
        // dropped, as the next OnEnable asks again.
        if (!Node.Alive(node) || !node.activeInHierarchy) return;
        // Done before the answer is examined, so old rows are gone after a failed request too.
        Pool.Ins.PutAllChildren(PoolName, content);
        if (value is not JsonObject answer) return;
        if (!App.IsSuccess(answer))
        {
            Single<TipsManager>.Ins.Show(GameTools.JsonText(answer["message"]) ?? "");
            return;
        }
        if (answer["data"] is JsonObject data && GameTools.ToInt32(GameTools.JsonText(data["total"])) > 0)
        {
            empty?.SetActive(false);
            StartRoutine(StartRenderItem(data["data"] as JsonArray ?? new JsonArray()));
        }
    }

    /// <summary>Adds one row a frame, after a first frame's wait.</summary>
    public IEnumerator StartRenderItem(JsonArray jsonData)
    {
        yield return null;
        // Walks a copy: the loop spans many frames, and a change to the array in between would
        // make its enumerator throw.
        foreach (var item in jsonData.ToList())
        {
            if (item is not JsonObject order) continue;
            var row = Pool.Ins.GetgameObject(PoolName, record, content);
            if (row == null) continue;
            row.SetActive(true);
            row.GetComponent<PopRecordItemRender>()?.SetData(order);
            yield return Wait.EndOfFrame;
            yield return null;
        }
    }
}
