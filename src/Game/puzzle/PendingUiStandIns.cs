// Minimal stand-ins for the play screen and the reward screens that are not in this checkout yet. Each one goes
// as soon as the real class arrives; the names and signatures are those the real classes use.
using System.Numerics;
using Engine;
using game.Components;

namespace game
{
    public class GameTopCommView : Component
    {
        public RectTransform? moneyRect => node.Find("MoneyItem/Text")?.Rect;
        public RectTransform? goldRect => node.Find("GoldItem/Text")?.Rect;
    }

    public class GameView : UIBehaviour
    {
        public float sliderValue;
        public GameTopCommView? top => node.Find("Top/TopComm")?.GetComponent<GameTopCommView>();
        public void SetSliderValue(float value, bool showEffect) => sliderValue = value;
    }

    public class TurntableView : UIBehaviour { }
    public class FlipPlacardView : UIBehaviour { }
    public class SignInView : UIBehaviour { }

    public class SettlementView : UIBehaviour
    {
        public Action<double, double>? onFinish;
        public double money, gold;
        public void SetData(double money, double gold) { this.money = money; this.gold = gold; }
    }

    public class GameDollarTipView : Component
    {
        public void SetData(TileItem tileItem, double reward, Vector3 pos, int type) { }
    }
}
