/*
 * Fills one prize wheel segment from its config row: Awake looks up the label and the image, and
 * TurntableView.InitData then calls SetData with the row whose index belongs to this segment.
 */
using Engine;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>One segment of the prize wheel: the amount and the coin or cash icon of its row.</summary>
public sealed class TurntableItemRender : ViewComponent
{
    public TurntableConfig? config;
    public Label? Text;
    public Image? Image;

    protected override void Awake()
    {
        Text = Require<Label>("Text");
        Image = Require<Image>("Image");
    }

    public void SetData(TurntableConfig value)
    {
        config = value;
        // A row of another type matches no case, so the label and icon keep what they already
        // show.
        switch (value.Type())
        {
            // The same product that TurntableView.Book adds as money.
            case 2:
                SetText(GameTools.ThousandthToStr(Cents.Times(value.Reward(), Single<App>.Ins.multiple), 2));
                Single<AtlasManager>.Ins.SetSpriteCountry(Image, "game.dollar1.symbol", true);
                break;
            case 1:
                SetText(GameTools.ThousandthToStr(value.Reward(), 0));
                Single<AtlasManager>.Ins.SetSpriteCountry(Image, "game.gold1.symbol", true);
                break;
        }
    }

    private void SetText(string text)
    {
        if (Text != null) Text.text = text;
    }
}
