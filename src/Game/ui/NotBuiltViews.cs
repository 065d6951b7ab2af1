// The view classes of the screens that are not built yet, so that their rows in the table of views can name
// them. A screen that lands replaces its class here by the real one and deletes the mark of its row.
using game.Components;

namespace game
{
    public sealed class SignInView : UIBehaviour { }
    public sealed class GameSettingView : UIBehaviour { }
    public sealed class CashOutView : UIBehaviour { }
    public sealed class AppraiseView : UIBehaviour { }
}
