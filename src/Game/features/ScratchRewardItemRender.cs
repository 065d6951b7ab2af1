using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using game.managers;

namespace game;

/// <summary>
/// One cell of a scratch card: the prize symbol (gold or cash, in the country's art) or a decoy symbol drawn
/// from the "ScratchCard" atlas. Prize cells pulse until the card is judged; at judgement every cell but the
/// prize cells turns gray.
/// </summary>
public sealed class ScratchRewardItemRender : Component
{
    public const string DecoyAtlas = "ScratchCard";

    /// <summary>Sprites of the decoy atlas whose name holds this are never shown as decoys.</summary>
    public const string SkippedDecoy = "pic_0_";

    /// <summary>Cells of the current card given a prize symbol; 0 for every new card.</summary>
    public static int count;

    public Image? image;
    public ScratchConfig? _config;
    public double gold;
    public double money;
    public bool isPriz;

    public ScratchConfig? config => _config;
    public RectTransform rect => node.Rect;

    protected override void Awake() => image = GetComponent<Image>();

    /// <summary>Shows the prize symbol of <paramref name="value"/>, or a decoy for none.</summary>
    public void SetData(ScratchConfig? value)
    {
        _config = value;
        gold = money = 0;
        if (value == null || ScratchRewards.Weight(value) <= 0)
        {
            ShowOther();
            return;
        }
        string key;
        switch (ScratchRewards.Type(value))
        {
            case ScratchRewards.Cash:
                money = ScratchRewards.Reward(value);
                key = "game.dollar2.symbol";
                break;
            case ScratchRewards.Gold:
                gold = ScratchRewards.Reward(value);
                key = "game.gold.scratch.symbol";
                break;
            default:
                ShowOther();
                return;
        }
        Single<AtlasManager>.Ins.SetSpriteCountry(image, key, false);
        count++;
    }

    /// <summary>A random decoy symbol; the image stays as it is when the atlas has none.</summary>
    public void ShowOther()
    {
        var decoys = Single<AtlasManager>.Ins.GetAtlas(DecoyAtlas)?.FindAll(s => !s.name.Contains(SkippedDecoy));
        if (decoys == null || decoys.Count == 0 || image == null) return;
        image.sprite = decoys[GameTools.Range(0, decoys.Count)];
    }

    /// <summary>Gray exactly when this is not a prize cell.</summary>
    public void ShowGray() => ShowGray(!isPriz);

    public void ShowGray(bool gray) => Single<AtlasManager>.Ins.SetImageToGray(image, gray);

    /// <summary>Pulses (1 to 1.2 and back, a second a round) until <see cref="HideEffect"/>.</summary>
    public void ShowEffect()
    {
        ShowGray();
        rect.DOKill();
        rect.localScale = Vector3.One;
        rect.DOScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void HideEffect()
    {
        rect.DOKill();
        rect.localScale = Vector3.One;
    }
}
