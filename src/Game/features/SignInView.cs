using Engine;
using Engine.UI;
using game.Components;
using game.managers;
using game.Net;

namespace game;

/// <summary>
/// The daily sign-in: the days of the current cycle (<see cref="SignInCycle"/>), the next one highlighted.
/// Collect watches a rewarded ad and then signs and pays the next day, at most "game.limit.singnIn.day.count"
/// times a day (the player record's <see cref="UserData.signIn"/>, reset by the day rollover). Collect is
/// disabled from the press until the ad's outcome, and the limit is checked before the ad and again when it
/// ends. Signing the cycle's last day ends the cycle; the next collect or opening starts a fresh one.
/// </summary>
public sealed class SignInView : UIBehaviour, IPopupKeys
{
    public const string LimitKey = "game.limit.singnIn.day.count";
    public const string LimitTipKey = "game.signin.collect.tips";

    /// <summary>How long the reward banner stays.</summary>
    public const float BannerSeconds = 2f;

    public Button? CloseBtn;
    public Button? CollectBtn;

    public Button? BackButton => CloseBtn;
    public Button? DefaultButton => CollectBtn;
    public Label? SText;
    public Label? DText;
    public Label? RText;
    public int maxDayCount;
    public Node? TipObj;
    public Image? TipImag;
    public Label? TipIText;
    public string[] days = [];
    public List<SignInItemRender> signInItems = new();

    /// <summary>The day cells of the template, in cycle order: the longest cycle the screen shows.</summary>
    private SignInItemRender?[] cells = [];

    private SignInCycle? cycle;
    private bool adPending;

    /// <summary>Whether the days shown are the organic table's.</summary>
    private bool showsOrganic;

    private static App App => Single<App>.Ins;
    private static UserData User => App.userData;
    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    protected override void Awake()
    {
        maxDayCount = ConfigManager.Ins.GetGlobalIntValue(LimitKey, 1);
        days = Text("game.signin.items.days").Split(',');
        CloseBtn = Require<Button>("Bg/ItemBg/Close");
        CollectBtn = Require<Button>("Bg/ItemBg/CollectBtn");
        SText = Require<Label>("Bg/TitleCon/SText");
        DText = Require<Label>("Bg/TitleCon/DText");
        RText = Require<Label>("Bg/TitleCon/RText");
        TipObj = RequireNode("Tip");
        TipImag = Require<Image>("Tip/Bg/Icon");
        TipIText = Require<Label>("Tip/Bg/Text");
        TipObj?.SetActive(false);
        cells = [RequirePart<SignInItemRender>("Bg/ItemBg/Item1"), RequirePart<SignInItemRender>("Bg/ItemBg/Item2"),
            RequirePart<SignInItemRender>("Bg/ItemBg/Item3"), RequirePart<SignInItemRender>("Bg/ItemBg/Item4"),
            RequirePart<SignInItemRender>("Bg/ItemBg/Item5"), RequirePart<SignInItemRender>("Bg/ItemBg/Item6"),
            RequirePart<SignInItemRender>("Bg/ItemBg/Item7")];
    }

    protected override void Start()
    {
        InitData();
        CloseBtn?.onClick.AddListener(OnClickClose);
        CollectBtn?.onClick.AddListener(OnClickCollect);
    }

    /// <summary>The texts, and the cycle on the day cells (a cell beyond the cycle's length is hidden).</summary>
    public void InitData()
    {
        if (SText != null) SText.text = Text("game.signin.s1.text");
        if (DText != null) DText.text = Text("game.signin.s2.text");
        if (RText != null) RText.text = Text("game.signin.s3.text");
        var collectLabel = CollectBtn?.node.Find("Text")?.GetComponent<Label>(); // a button without a caption is fine
        if (collectLabel != null) collectLabel.text = Text("game.collect.text");
        ShowCycle();
    }

    /// <summary>Opened before the attribution answer, the days show the organic rows; the answer may change the
    /// table. (Watched here rather than on the bus: the answer's message can miss a listener registered late.)</summary>
    protected override void Update()
    {
        if (PlayerKind.IsOrganic != showsOrganic) ShowCycle();
    }

    private void ShowCycle()
    {
        showsOrganic = PlayerKind.IsOrganic;
        signInItems.Clear();
        cycle = SignInCycle.Open(cells.Length);
        for (var p = 0; p < cells.Length; p++)
        {
            var cell = cells[p];
            if (cell == null) continue;
            cell.node.SetActive(p < cycle.Days.Count);
            if (p >= cycle.Days.Count) continue;
            cell.SetData(cycle.Days[p], p < days.Length ? days[p] : (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            cell.id = p;
            cell.isSingnIn = p <= cycle.LastSigned;
            cell.isDay = p == cycle.Next;
            signInItems.Add(cell);
        }
    }

    /// <summary>The cell at position <paramref name="id"/> of the cycle, or null.</summary>
    public SignInItemRender? GetItemRender(int id) => signInItems.Find(c => c.id == id);

    public void OnClickClose() => Views.Hide<SignInView>();

    public void OnClickCollect()
    {
        if (adPending || !CanCollect()) return;
        adPending = true;
        if (CollectBtn != null) CollectBtn.interactable = false;
        Single<SDK>.Ins.RewardAd(OnAdFinished, true, BIConst.SingnIn);
    }

    private void OnAdFinished(bool watched)
    {
        adPending = false;
        if (Node.Alive(node) && CollectBtn != null) CollectBtn.interactable = true;
        // A failed ad has shown the facade's tip and signs nothing. The limit is asked again: the day may
        // have been collected while the ad ran.
        if (watched && CanCollect()) EnterSingnIn();
    }

    /// <summary>Whether a collect may run now; shows the limit tip when today's collects are used up.</summary>
    private bool CanCollect()
    {
        if (User.signIn >= maxDayCount)
        {
            Single<TipsManager>.Ins.Show(Text(LimitTipKey));
            return false;
        }
        if (cycle is { Days.Count: 0 })
        {
            MDebug.Warning("sign-in: the sign-in table has no day for this player; nothing to collect");
            return false;
        }
        return true;
    }

    /// <summary>Signs and pays the next day; saves at once; ends the cycle after its last day.</summary>
    public void EnterSingnIn()
    {
        if (cycle == null || cycle.IsComplete) ShowCycle(); // the cycle shown has ended: a fresh one starts
        if (cycle!.IsComplete) return; // a table without days for this player: CanCollect has said so
        var position = cycle.Next;
        var row = cycle.SignNext();
        var cell = GetItemRender(position);
        if (cell != null)
        {
            cell.isSingnIn = true;
            cell.isDay = false;
        }
        User.signIn += 1;
        var amount = Pay(row);
        User.Save();
        if (Node.Alive(node)) ShowTips(row, amount);
        if (cycle.IsComplete) SignInCycle.End();
    }

    /// <summary>Books the day's reward (source "505") and gives the amount paid.</summary>
    private static double Pay(SignInConfig row)
    {
        var amount = SignInReward.Amount(row);
        switch (row.rtype)
        {
            case SignInReward.Gold: User.AddGold(amount, BICurrency.Sigin); break;
            case SignInReward.Cash: User.AddMoney(amount, BICurrency.Sigin, false); break;
            case SignInReward.Prop: User.AddProp(row.rid, row.num); break;
            case SignInReward.Strength: User.AddStrength(row.num, 0); break;
            default: MDebug.Warning($"sign-in: day {row.id} has the unknown reward type {row.rtype}; nothing is paid"); break;
        }
        return amount;
    }

    /// <summary>The reward banner for <see cref="BannerSeconds"/>.</summary>
    public void ShowTips(SignInConfig row, double value)
    {
        var atlas = Single<AtlasManager>.Ins;
        if (row.rtype == SignInReward.Cash) atlas.SetSpriteCountry(TipImag, "game.dollar1.symbol", true);
        else if (row.rtype == SignInReward.Gold) atlas.SetSpriteCountry(TipImag, "game.gold1.symbol", true);
        else SignInReward.SetOtherIcon(TipImag, row);
        if (TipIText != null) TipIText.text = SignInReward.Text(row.rtype, value);
        TipObj?.SetActive(true);
        CancelInvoke(OnDelay);
        Invoke(OnDelay, BannerSeconds);
    }

    public void OnDelay() => TipObj?.SetActive(false);
}
