using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>Step 1 of a row: the payout, the balance against the price, and the cash-out button.</summary>
public sealed class CashOutItemRenderStep1 : CashOutStep
{
    public Image? icon;
    public Label? text;
    public Button? btnCashOut;
    public Label? btnText;
    public Button? selfBtn;
    public Image? taskIcon;
    public Slider? slider;
    public Label? sliderText;
    public int in_type;
    public double in_amount;
    public double out_amount;

    protected override void Awake()
    {
        icon = Require<Image>("Icon");
        text = Require<Label>("Text");
        btnCashOut = Require<Button>("BtnCashOut");
        btnText = Require<Label>("BtnCashOut/Text");
        selfBtn = GetComponent<Button>();
        taskIcon = Require<Image>("Task/Icon");
        slider = Require<Slider>("Task/Slider");
        sliderText = Require<Label>("Task/Slider/Text");
        btnCashOut?.onClick.AddListener(OnClickCashOut);
        selfBtn?.onClick.AddListener(OnClickSlefItem);
    }

    public override void SetData(CashOutData value, CashOutTask outTask)
    {
        _data = value;
        _task = outTask;
        in_type = GameTools.ToInt32(value.in_type);
        in_amount = Number(value.data, "in_amount");
        out_amount = Number(value.data, "out_amount");
        ShowPayoutIcon(icon, value);
        SetText(text, AmountText(value));
        SetText(btnText, Text("game.cashout.btn.text"));
        CashOutFlow.OnStep1Shown(outTask);
        if (in_type is 1 or 2)
        {
            var balance = Balance();
            var covered = Cents.Covers(balance, in_amount);
            ShowOverlay(!covered);
            Single<AtlasManager>.Ins.SetButtonToGray(btnCashOut, !covered);
            ShowProgress(balance, in_amount);
            Single<AtlasManager>.Ins.SetSpriteCountry(taskIcon, in_type == 1 ? "game.dollar1.symbol" : "game.gold1.symbol", false);
        }
        else
        {
            ShowOverlay(true);
            Single<AtlasManager>.Ins.SetButtonToGray(btnCashOut, true);
            slider?.SetValueWithoutNotify(0);
            SetText(sliderText, "");
        }
    }

    private double Balance() => in_type == 2 ? User.gold : User.money;

    /// <summary>The row's overlay (its own button's graphic) dims a row the balance does not pay; it stays a
    /// target for presses, which then name the shortfall.</summary>
    private void ShowOverlay(bool show)
    {
        if ((selfBtn?.targetGraphic ?? GetComponent<Graphic>()) is not { } overlay) return;
        var c = overlay.color;
        overlay.color = new Engine.Color(c.r, c.g, c.b, show ? 0.35f : 0f);
    }

    public void ShowProgress(double c, double t)
    {
        SetText(sliderText, Plain(c) + "/" + Plain(t));
        slider?.SetValueWithoutNotify(t > 0 ? (float)Math.Clamp(c / t, 0, 1) : 0);
    }

    /// <summary>True when the balance pays the price (in cents); otherwise the shortfall toast.</summary>
    public bool Check()
    {
        var balance = Balance();
        if (Cents.Covers(balance, in_amount)) return true;
        var shortfall = Cents.Shortfall(balance, in_amount);
        var lang = Single<LanguageManager>.Ins;
        var tip = in_type == 2
            ? Text("cashout.cashoutlist.not.enough.gold.tips").Replace("{0}", GameTools.ThousandthToStr(shortfall, 0))
            : Text("cashout.cashoutlist.not.enough.tips").Replace("{1}", GameTools.ThousandthToStr(shortfall, 2))
                .Replace("{0}", lang.GetCountryValue("game.symbol.flg"));
        Single<TipsManager>.Ins.Show(tip);
        return false;
    }

    public void OnClickCashOut()
    {
        if (_data == null || _task == null || !Check()) return;
        CashOutFlow.OnCashOutPress(_data, _task);
    }

    public void OnClickSlefItem() => OnClickCashOut();
}

/// <summary>Step 2 of a row: the condition still to meet, its target and the player's progress.</summary>
public sealed class CashOutItemRenderStep2 : CashOutStep
{
    public Image? icon;
    public Label? text;
    public Label? tipText;
    public Label? reachTitle;
    public Label? reachValue;
    public Label? currentTitle;
    public Label? currentValue;

    protected override void Awake()
    {
        icon = Require<Image>("Icon");
        text = Require<Label>("Text");
        tipText = Require<Label>("TipText");
        reachTitle = Require<Label>("ReachLevel/Title");
        reachValue = Require<Label>("ReachLevel/Value");
        currentTitle = Require<Label>("CurrentLevel/Title");
        currentValue = Require<Label>("CurrentLevel/Value");
    }

    public override void SetData(CashOutData value, CashOutTask outTask)
    {
        _data = value;
        _task = outTask;
        ShowPayoutIcon(icon, value);
        SetText(text, AmountText(value));
        var hold = outTask.GetNotFinish();
        if (hold != null && hold.type != CashOutTaskType.NextDay)
        {
            SetText(tipText, Text("game.cashout.step2.tips"));
            if (hold.type == CashOutTaskType.Level)
                ShowCondition("game.cashout.reach.level", "LV." + hold.num, "game.cashout.current.level", "LV." + User.level);
            else if (hold.type == CashOutTaskType.WatchAd)
                ShowCondition("game.cashout.reach.ad", hold.num.ToString(), "game.cashout.current.ad", hold.index.ToString());
            return;
        }
        CashOutFlow.OnStep2Shown(value, outTask);
    }

    private void ShowCondition(string reachKey, string reach, string currentKey, string current)
    {
        SetText(reachTitle, Text(reachKey));
        SetText(reachValue, reach);
        SetText(currentTitle, Text(currentKey));
        SetText(currentValue, current);
    }
}

/// <summary>Step 3 of a row: the waiting queue, people ahead and the estimated time counting down while shown.</summary>
public sealed class CashOutItemRenderStep3 : CashOutStep
{
    public Image? icon;
    public Label? text;
    public Label? tipText;
    public Label? peopleValue;
    public Label? timeValue;
    public Engine.Node? ready;
    public int id;
    public int timeTotal = CashOutQueue.TicksPerStep;
    public int index;
    public string randomPeople = "";
    public CountDownComp? countDownComp;
    private CashOutQueue? queue;

    protected override void Awake()
    {
        icon = Require<Image>("Icon");
        text = Require<Label>("Text");
        tipText = Require<Label>("TipText");
        peopleValue = Require<Label>("WaittingPeople/Value");
        timeValue = Require<Label>("EstimatedTime/Value");
        ready = RequireNode("Ready");
        ready?.SetActive(false);
        SetText(Require<Label>("WaittingPeople/Title"), Text("game.cashout.waitting.people"));
        SetText(Require<Label>("EstimatedTime/Title"), Text("game.cashout.estimted.time"));
        randomPeople = GlobalSettings.Text("game.cashout.sub");
        if (timeValue != null) countDownComp = timeValue.node.GetOrAddComponent<CountDownComp>();
    }

    public override void SetData(CashOutData value, CashOutTask outTask)
    {
        _data = value;
        _task = outTask;
        timeTotal = CashOutQueue.TicksPerStep;
        index = 0;
        id = value.id;
        SetText(text, AmountText(value));
        SetText(tipText, Text("game.cashout.step3.tips"));
        ShowPayoutIcon(icon, value);
        SetText(timeValue, "0");
        ShowPeople();
        countDownComp?.stopSpin();
        if (outTask.maxCount == 0)
        {
            EnterCashStatus();
            return;
        }
        queue = new CashOutQueue(outTask, randomPeople);
        var start = queue.Resume();
        ShowPeople();
        if (start <= 0) OnTimeComplete("0");
        else countDownComp?.SetTime(start, OnTimeComplete, OnTimeUpate, true);
    }

    private void ShowPeople() => SetText(peopleValue, (_task?.maxCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnTimeUpate(string str, long t)
    {
        SetText(timeValue, str);
        if (++index < timeTotal) return;
        index = 0;
        countDownComp?.stopSpin();
        var next = queue?.Step(t) ?? 0;
        ShowPeople();
        if (next <= 0) OnTimeComplete("0");
        else countDownComp?.SetAt(next);
    }

    public void OnTimeComplete(string str)
    {
        countDownComp?.stopSpin();
        SetText(timeValue, "0");
        SetText(peopleValue, "0");
        EnterCashStatus();
    }

    /// <summary>The queue is done: the task goes back to step 1 with no queue before its order.</summary>
    public void EnterCashStatus()
    {
        if (_task != null) CashOutFlow.EnterCashStatus(_task);
    }
}

/// <summary>Step 4 of a row: the order is in review.</summary>
public sealed class CashOutItemRenderStep4 : CashOutStep
{
    public Image? icon;
    public Label? text;
    public Label? tipText;

    protected override void Awake()
    {
        icon = Require<Image>("Icon");
        text = Require<Label>("Text");
        tipText = Require<Label>("TipText");
    }

    public override void SetData(CashOutData value, CashOutTask outTask)
    {
        _data = value;
        _task = outTask;
        CashOutItemRender.SetIcon(icon, value.method);
        SetText(text, AmountText(value));
        SetText(tipText, Text("game.cashout.status1.text"));
    }
}
