// Minimal stand-ins for the play screen and the reward screens that are not in this checkout yet. Each one goes
// as soon as the real class arrives; the names and signatures are those the real classes use.
using game.Components;

namespace game
{
    public class SignInView : UIBehaviour { }
}
