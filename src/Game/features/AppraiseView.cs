using Engine;
using Engine.Platform;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>
/// The rating prompt: a row of stars, submit and close. Each star's button carries its own position, so a tap
/// rates exactly that star; submit stays disabled until a star is chosen. Five stars or more open the store page
/// on submit. Any answer, a close included, sets <see cref="UserData.isAppraise"/> so the top bar stops asking;
/// the day rollover forgets ratings of 4 stars or fewer.
/// </summary>
public sealed class AppraiseView : UIBehaviour, IPopupKeys
{
    /// <summary>From this many stars the store page opens.</summary>
    public const int StorePageStars = 5;

    public Button? CloseBtn;
    public Button? SubBtn;

    public Button? BackButton => CloseBtn;
    public Button? DefaultButton => SubBtn;
    public Label? TipsText;
    public List<Node> starList = new();

    /// <summary>The lit star ("Select") of each star, in star order.</summary>
    private readonly List<Node?> starMarks = new();

    public UserData userData => Single<App>.Ins.userData;

    private static string Text(string key) => Single<LanguageManager>.Ins.GetKeyValue(key);

    protected override void Awake()
    {
        CloseBtn = Require<Button>("Bg/CloseBtn");
        SubBtn = Require<Button>("Bg/SubBtn");
        TipsText = Require<Label>("Bg/Text");
        var content = RequireNode("Bg/ContentBg");
        if (content == null) return;
        for (var k = 0; k < content.childCount; k++)
        {
            var star = content.GetChild(k);
            var index = k;
            star.name = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = star.GetComponent<Button>();
            var mark = star.Find("Select");
            if (button == null || mark == null)
                MDebug.LogError($"AppraiseView of template '{TemplatePath}': star {k} needs a Button and a child 'Select'.");
            button?.onClick.AddListener(() => OnClickItem(index));
            starList.Add(star);
            starMarks.Add(mark);
        }
    }

    protected override void Start()
    {
        if (TipsText != null) TipsText.text = Text("appraise.tips.text");
        var submitLabel = SubBtn?.node.Find("Text")?.GetComponent<Label>(); // a button without a caption is fine
        if (submitLabel != null) submitLabel.text = Text("appraise.subBtn.text");
        CloseBtn?.onClick.AddListener(OnClickClose);
        SubBtn?.onClick.AddListener(OnClickSubmit);
        if (SubBtn != null) SubBtn.interactable = false;
        SelectIndex(0);
    }

    /// <summary>Lights the stars before <paramref name="index"/>.</summary>
    public void SelectIndex(int index)
    {
        for (var i = 0; i < starMarks.Count; i++) starMarks[i]?.SetActive(i < index);
    }

    /// <summary>The star at position <paramref name="index"/> (0-based) was tapped: a rating of index + 1.</summary>
    public void OnClickItem(int index)
    {
        userData.appraiseIndex = index + 1;
        userData.isAppraise = 1;
        SelectIndex(index + 1);
        if (SubBtn != null) SubBtn.interactable = true;
    }

    public void OnClickSubmit()
    {
        if (userData.appraiseIndex <= 0) return; // no star chosen yet
        if (userData.appraiseIndex >= StorePageStars) Application.OpenURL(ConfigManager.Ins.GetGlobalValue("game.download.url"));
        userData.Save();
        Single<TipsManager>.Ins.Show(Text("appraise.tips"));
        OnClickClose();
    }

    public void OnClickClose()
    {
        userData.isAppraise = 1;
        userData.Save();
        Views.Hide<AppraiseView>();
    }
}
