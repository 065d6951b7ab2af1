using Engine;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>
/// One day cell of the daily sign-in: its day label, the reward's icon and amount, the signed mark
/// (<see cref="isSingnIn"/>) and the highlight of the day to collect next (<see cref="isDay"/>).
/// </summary>
public sealed class SignInItemRender : ViewComponent
{
    /// <summary>The colour of the day label of the day to collect next.</summary>
    public static readonly Color TodayColor = new(0.8f, 0.54f, 0f, 1f);

    public Label? DayText;
    public Label? RewardText;
    public Image? Flag;
    public Image? Img;
    private SignInConfig? _config;
    public Node? Select;
    /// <summary>The cell's 0-based position in the cycle.</summary>
    public int id;
    /// <summary>The day label's text with "{0}" for the day.</summary>
    public string day = "";
    private bool _isDay;
    private bool _isSingnIn;

    public SignInConfig? config => _config;

    public bool isDay
    {
        get => _isDay;
        set
        {
            _isDay = value;
            Select?.SetActive(value);
            if (DayText != null) DayText.color = value ? TodayColor : Color.white;
        }
    }

    public bool isSingnIn
    {
        get => _isSingnIn;
        set
        {
            _isSingnIn = value;
            Flag?.node.SetActive(value);
        }
    }

    protected override void Awake()
    {
        DayText = Require<Label>("DayText");
        RewardText = Require<Label>("RewardText");
        Flag = Require<Image>("FalgImg");
        Img = Require<Image>("Img");
        Select = RequireNode("Select");
        day = Single<LanguageManager>.Ins.GetKeyValue("game.signin.item.title.text");
    }

    /// <summary>Shows the day <paramref name="value"/> under the label <paramref name="dayKey"/> ("1" .. "7").</summary>
    public void SetData(SignInConfig value, string dayKey)
    {
        _config = value;
        dayKey = dayKey.Replace("\n", "");
        if (DayText != null) DayText.text = day.Replace("{0}", dayKey);
        var amount = SignInReward.Amount(value);
        var atlas = Single<AtlasManager>.Ins;
        switch (value.rtype)
        {
            case SignInReward.Cash:
                atlas.SetSpriteCountry(Img, dayKey == "7" ? "game.dollar.daily.symbol" : "game.dollar1.symbol", true);
                atlas.SetTextColor(RewardText, false);
                break;
            case SignInReward.Gold:
                atlas.SetSpriteCountry(Img, "game.gold1.symbol", true);
                atlas.SetTextColor(RewardText, true);
                break;
            default:
                SignInReward.SetOtherIcon(Img, value);
                break;
        }
        if (RewardText != null) RewardText.text = SignInReward.Text(value.rtype, amount);
    }
}

/// <summary>What a sign-in day pays and how its amount reads: the one place for the reward kinds of the table.</summary>
public static class SignInReward
{
    public const int Gold = 1;
    public const int Cash = 2;
    public const int Prop = 3;
    public const int Strength = 4;

    /// <summary>The amount the day pays: cash in base units times the country's multiplier, to the cent.</summary>
    public static double Amount(SignInConfig row) =>
        row.rtype == Cash ? Cents.Times(row.num, Single<App>.Ins.multiple) : row.num;

    /// <summary>Coins as a whole number, cash with the country's sign, props and strength as a count.</summary>
    public static string Text(int rtype, double amount) => rtype switch
    {
        Gold => GameTools.ThousandthToStr(amount, 0),
        Cash => GameTools.CashToStr(amount),
        _ => "x" + GameTools.ThousandthToStr(amount, 0),
    };

    /// <summary>The icon of a prop or strength day (coins and cash use the country's sprites).</summary>
    public static void SetOtherIcon(Image? image, SignInConfig row)
    {
        var sprite = row.rtype switch
        {
            Strength => "icon_energy",
            Prop when row.rid == PropConst.Reset => "prop_shuffle",
            Prop when row.rid == PropConst.Tips => "prop_hint",
            Prop when row.rid == PropConst.Hide => "prop_remove",
            _ => null,
        };
        if (sprite != null) Single<AtlasManager>.Ins.SetSprite(image, sprite, "Comm", true);
    }
}
