using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>One option's row on the cash-out screen: it shows the step its task is in, and follows the task's
/// status changes while it is shown.</summary>
public sealed class CashOutItemRender : ViewComponent
{
    public CashOutData? _data;
    public CashOutItemRenderStep1? step1;
    public CashOutItemRenderStep2? step2;
    public CashOutItemRenderStep3? step3;
    public CashOutItemRenderStep4? step4;

    private static UserData User => Single<App>.Ins.userData;

    protected override void Awake()
    {
        step1 = RequirePart<CashOutItemRenderStep1>("Step1");
        step2 = RequirePart<CashOutItemRenderStep2>("Step2");
        step3 = RequirePart<CashOutItemRenderStep3>("Step3");
        step4 = RequirePart<CashOutItemRenderStep4>("Step4");
    }

    protected override void OnEnable() => MsgManager.AddMsg(CashOutMsg.StatusChange, OnStatusChange);

    protected override void OnDisable() => MsgManager.Remove(CashOutMsg.StatusChange, OnStatusChange);

    protected override void OnDestroy() => MsgManager.Remove(CashOutMsg.StatusChange, OnStatusChange);

    public void SetData(CashOutData value)
    {
        _data = value;
        if (User.GetTask(value.id) is { } task) ShowItem(task);
    }

    public void ShowItem(CashOutTask outTask) => ShowStatus(outTask.status, outTask);

    /// <summary>Shows the step of <paramref name="status"/> (0 and 1 both show step 1) and fills it.</summary>
    public void ShowStatus(int status, CashOutTask outTask)
    {
        if (_data == null) return;
        CashOutStep?[] steps = [step1, step2, step3, step4];
        foreach (var step in steps) step?.node.SetActive(false);
        var shown = status switch
        {
            CashOutStatus.New or CashOutStatus.Ready => step1,
            CashOutStatus.Conditions => step2,
            CashOutStatus.Queue => step3,
            CashOutStatus.Review => (CashOutStep?)step4,
            _ => null,
        };
        if (shown == null) return;
        shown.node.SetActive(true);
        shown.SetData(_data, outTask);
    }

    private void OnStatusChange(object value)
    {
        if (value is not object[] { Length: >= 2 } args || args[0] is not int id || args[1] is not int status) return;
        if (_data == null || id != _data.id || !Engine.Node.Alive(node)) return;
        if (User.GetTask(id) is { } task) ShowStatus(status, task);
    }

    /// <summary>The row icon of a payout method: the second of "game.cash.item.icon" for Amazon, else the first.</summary>
    public static void SetIcon(Image? image, string? method)
    {
        var icons = CountryManager.Ins.GetKeyValue("game.cash.item.icon").Split(',');
        var icon = method == "Amazon" && icons.Length > 1 ? icons[1] : icons[0];
        Single<AtlasManager>.Ins.SetSprite(image, icon, false, '|');
    }
}
