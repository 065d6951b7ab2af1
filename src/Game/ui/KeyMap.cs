using Engine;
using Engine.UI;
using game.Components;
using game.managers;

namespace game;

/// <summary>
/// The desktop's keys, each standing in for a button the player could press instead, so a key does exactly what
/// that button does and nothing a press could not:
/// <list type="bullet">
/// <item>Escape, or the mouse's back button (the phone's back button): presses the close button of the top
/// pop-up (<see cref="IPopupKeys.BackButton"/>). With no pop-up open it does nothing; in play it never leaves
/// the level, which would cost its strength point.</item>
/// <item>Space or Enter: presses the top pop-up's default button (collect, spin).</item>
/// <item>In play, with nothing over the play screen: H the hint, S the shuffle, R the remove button (ad rules
/// included: a prop the player has none of asks for an ad, as its button does).</item>
/// </list>
/// No key does anything while an ad is on screen (the ad covers every button), nor while a text field has the
/// keyboard.
/// </summary>
public sealed class KeyMap : Component
{
    public const string Back = "Back";
    public const string Escape = "Escape";

    /// <summary>The play screen's prop keys and the button each presses.</summary>
    public static readonly IReadOnlyList<(string key, Func<GameView, Button?> button)> PropKeys =
    [
        ("H", v => v.Prop2Btn),
        ("S", v => v.Prop3Btn),
        ("R", v => v.Prop1Btn),
    ];

    protected override void Update()
    {
        if (!Input.anyKeyDown || InputField.focused != null || Single<MaxAdSDK>.Ins.isShowingAd) return;
        var top = TopView();
        if (top == null) return;
        if (Input.GetKeyDown(Escape) || Input.GetKeyDown(Back))
        {
            (top as IPopupKeys)?.BackButton?.Press();
            return;
        }
        if (Input.GetKeyDown("Space") || Input.GetKeyDown("Enter"))
        {
            (top as IPopupKeys)?.DefaultButton?.Press();
            return;
        }
        if (top is GameView play && Single<App>.Ins.gameStatus == GameStatus.Game)
        {
            foreach (var (key, button) in PropKeys)
                if (Input.GetKeyDown(key)) button(play)?.Press();
        }
    }

    /// <summary>The view drawn over all others: the last shown on the highest layer that holds one. Views
    /// already hidden this frame, and what is not a view (tips, masks, flying rewards), do not count.</summary>
    public static UIBehaviour? TopView()
    {
        var layers = Single<UIManager>.Ins.layerlist;
        for (var l = layers.Count - 1; l >= 0; l--)
        {
            var children = layers[l].Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (!child.activeInHierarchy || child.isDestroyPending) continue;
                if (child.GetComponent<UIBehaviour>() is { } view) return view;
            }
        }
        return null;
    }
}
