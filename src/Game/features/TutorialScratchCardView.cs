using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using game.managers;

namespace game;
using game.Components;

/// <summary>The first-time overlay over the scratch cards: a finger rubbing across the card; a tap anywhere
/// closes it.</summary>
public sealed class TutorialScratchCardView : UIBehaviour
{
    /// <summary>How far the finger rubs to the right and back, in design units.</summary>
    public const float RubTravel = 360f;

    public Button? selfBtn;

    /// <summary>The finger that shows the rub.</summary>
    private RectTransform? hand;

    protected override void Awake()
    {
        selfBtn = Require<Button>("Anim_ScratchTutorial_1/CardFrame");
        selfBtn?.onClick.AddListener(OnClickSelf);
        hand = RequireNode("Anim_ScratchTutorial_1/CardFrame/Hand")?.Rect;
    }

    protected override void Start()
    {
        if (hand == null) return;
        var from = hand.anchoredPosition;
        hand.DOAnchorPos(from + new Vector2(RubTravel, 60f), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy()
    {
        hand?.DOKill();
        base.OnDestroy();
    }

    public void OnClickSelf() => Views.Hide<TutorialScratchCardView>();
}
