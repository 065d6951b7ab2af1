using Engine.UI;

namespace game.Components;

/// <summary>
/// The buttons of a pop-up that the desktop's keys press (see <see cref="game.KeyMap"/>). A pop-up without this
/// interface takes no keys.
/// </summary>
public interface IPopupKeys
{
    /// <summary>The button Escape and the mouse's back button press, as a phone's back button would: the
    /// pop-up's close button, or null where closing by a stray key would cost the player something.</summary>
    Button? BackButton { get; }

    /// <summary>The button Space and Enter press: the pop-up's one obvious choice (collect, spin), or null.</summary>
    Button? DefaultButton { get; }
}
