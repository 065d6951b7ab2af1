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

    protected override void Awake()
    {
        selfBtn = node.Find("Anim_ScratchTutorial_1/CardFrame")?.GetComponent<Button>();
        selfBtn?.onClick.AddListener(OnClickSelf);
    }

    protected override void Start()
    {
        var hand = node.Find("Anim_ScratchTutorial_1/CardFrame/Hand")?.Rect;
        if (hand == null) return;
        var from = hand.anchoredPosition;
        hand.DOAnchorPos(from + new Vector2(RubTravel, 60f), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy()
    {
        node.Find("Anim_ScratchTutorial_1/CardFrame/Hand")?.Rect.DOKill();
        base.OnDestroy();
    }

    public void OnClickSelf() => Views.Hide<TutorialScratchCardView>();
}
