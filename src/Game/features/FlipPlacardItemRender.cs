using Engine;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>
/// One flip card: a back that takes the press, a front with the amount, and the turn animation
/// "FlipCard_Enter" on the card's own node (the card narrows to an edge and opens again; the face changes
/// half-way). A card turns over once: from the press on it takes no more presses.
/// </summary>
public sealed class FlipPlacardItemRender : ViewComponent
{
    public const string TurnState = "FlipCard_Enter";
    public const float TurnSeconds = 0.5f;

    public Action<FlipPlacardItemRender>? OnClick;
    public int id;
    public Button? BackBtn;
    public Image? Front;
    public Image? FrontIcon;
    public Label? FrontText;
    public Node? FlipCard_Enter;
    private FlipPlacardConfig? _config;
    public RectTransform? targetRect;
    public bool isPrize;
    public Action<FlipPlacardItemRender>? call;
    public Animator? animator;

    /// <summary>Set from the press whose ad paid for this card: the card is spent.</summary>
    public bool isTurned;

    public FlipPlacardConfig? config => _config;


    private bool bound;

    protected override void Awake() => Bind();

    /// <summary>Finds the card's parts; the view deals before the cards' own Awake has run.</summary>
    private void Bind()
    {
        if (bound) return;
        bound = true;
        FlipCard_Enter = node;
        BackBtn = Require<Button>("Back");
        Front = Require<Image>("Front");
        FrontIcon = Require<Image>("Front/Icon");
        FrontText = Require<Label>("Front/Text");
        targetRect = FrontIcon?.node.Rect;
        // The turn animation; a card without one changes its face all the same.
        animator = node.GetComponent<Animator>();
    }

    protected override void Start() => BackBtn?.onClick.AddListener(OnClickItem);

    public void OnClickItem()
    {
        if (isTurned || _config == null) return;
        OnClick?.Invoke(this);
    }

    /// <summary>Shows <paramref name="row"/> on the front; a card without a row shows nothing and cannot be
    /// pressed.</summary>
    public void SetData(FlipPlacardConfig? row)
    {
        Bind();
        _config = row;
        if (BackBtn != null) BackBtn.interactable = row != null && !isTurned;
        if (row == null)
        {
            SetText("");
            return;
        }
        var reward = row.Reward();
        switch (row.Type())
        {
            case 1:
                SetText(GameTools.ThousandthToStr(reward, 0));
                Single<AtlasManager>.Ins.SetSpriteCountry(FrontIcon, "game.gold2.symbol", true);
                break;
            case 2:
                SetText(GameTools.CashToStr(Cents.Times(reward, Single<App>.Ins.multiple)));
                Single<AtlasManager>.Ins.SetSpriteCountry(FrontIcon, "game.dollar2.symbol", true);
                break;
            default:
                SetText(GameTools.CashToStr(reward));
                break;
        }
    }

    private void SetText(string text)
    {
        if (FrontText != null) FrontText.text = text;
    }

    /// <summary>Shows the front or the back at once.</summary>
    public void ShowFace(bool front)
    {
        Bind();
        BackBtn?.node.SetActive(!front);
        Front?.node.SetActive(front);
    }

    /// <summary>Turns the card face down with the turn animation (the deal's preview ending).</summary>
    public void Cover()
    {
        PlayTurn();
        Invoke(ShowBack, TurnSeconds / 2f);
    }

    /// <summary>Turns the card face up and calls <paramref name="callback"/> with it when the turn is over.</summary>
    public void Play(Action<FlipPlacardItemRender> callback)
    {
        isTurned = true;
        if (BackBtn != null) BackBtn.interactable = false;
        call = callback;
        PlayTurn();
        Invoke(ShowFront, TurnSeconds / 2f);
        Invoke(OnAnimComplete, TurnSeconds);
    }

    private void PlayTurn()
    {
        if (animator == null) return;
        animator.enabled = true;
        animator.Play(TurnState);
    }

    private void ShowFront() => ShowFace(true);

    private void ShowBack() => ShowFace(false);

    public void OnAnimComplete()
    {
        CancelInvoke(OnAnimComplete);
        var callback = call;
        call = null;
        callback?.Invoke(this);
    }
}
