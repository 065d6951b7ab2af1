// Minimal stand-ins for widgets and UI managers that are not in this checkout yet. Each one goes as soon as
// the real class arrives; the names and signatures are those the real classes use.
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Templating;
using game.Components;

namespace game.Components
{
    public abstract class UIBehaviour : Component
    {
        public virtual void Open(object[] param) { }
    }

    public sealed class MoveUnit : Component
    {
        public float speed = 1f;
        public bool isMove;
        public Vector3 targetPos;

        public void MoveTo(Vector3 pos) { targetPos = pos; isMove = true; }
        public void Stop() => isMove = false;
        public void Show(bool show) => node.SetActive(show);

        protected override void Update()
        {
            if (!isMove) return;
            var p = transform.position;
            transform.position = p + (targetPos - p) * Math.Clamp(speed * Engine.Time.deltaTime, 0f, 1f);
        }
    }
}

namespace game.managers
{
    public enum UILayerIndex { UILayer = 0, PopLayer = 1, TopLayer = 2, EffectLayer = 3, SpecialLayer = 4 }

    public enum TipsType { Default = 0, Symbol = 1 }

    public sealed class UIManager : Single<UIManager>
    {
        private readonly Dictionary<string, Node> uiList = new();

        public Node Getlayer(int iLayerIndex) => node;

        public T? Show<T>(string path, int iLayerIndex) where T : Component, new()
        {
            if (string.IsNullOrEmpty(path)) return null;
            Hide(path, null);
            var view = Templates.Instantiate(path, Getlayer(iLayerIndex));
            if (view == null) return null;
            uiList[path] = view;
            return view.GetComponent<T>() ?? view.AddComponent<T>();
        }

        public void Hide(string path, Action? finish)
        {
            if (uiList.Remove(path, out var view)) Node.Destroy(view);
            finish?.Invoke();
        }
    }

    public sealed class TipsManager : Single<TipsManager>
    {
        public void Show(string msg, object? value, Action<bool>? action, TipsType type, float duration, int layerIndex) =>
            MDebug.Log("tips: " + msg);
    }

    public sealed class Pool
    {
        private static Pool? _ins;
        public static Pool Ins => _ins ??= new Pool();

        public Node? GetgameObject(string poolName, string path, Node? parent)
        {
            if (parent == null) return null;
            var template = Templates.Load(path);
            if (template == null) return null;
            var n = Templates.Instantiate(template, parent);
            n.SetActive(false);
            return n;
        }

        public void PutGameObject(string poolName, Node? go) => go?.SetActive(false);
    }

    public sealed class AnimManager : Single<AnimManager>
    {
        public void Play(Node? go, string animName) => go?.GetComponent<Engine.UI.Animator>()?.Play(animName);
        public void Stop(Node? go) => go?.GetComponent<Engine.UI.Animator>()?.StopPlayback();
    }

    public sealed class AudioManager : Single<AudioManager>
    {
        public void PlaySound(string path, Action<object>? complete) { }
    }

    public sealed class FlyManager : Single<FlyManager>
    {
        public RectTransform? parent;

        public void ExplodeAndFly(Vector2 startPoint, RectTransform? target, int type, int r, int max, float duration,
            Action<object?>? complete, object? param)
        {
            if (target == null || target.node.parent == null) return;
            complete?.Invoke(param);
        }
    }

    public sealed class DotManager
    {
        private readonly HashSet<string> done = new();
        public bool HasDot(string eventName, int value) => done.Contains(Key(eventName, value));
        public void AddDot(string eventName, int value, bool isLimit) => done.Add(Key(eventName, value));
        private static string Key(string n, int v) => n.ToLowerInvariant().Replace("_n", "_" + v);
    }

    public sealed class SDK : Single<SDK>
    {
        public static DotManager dotManager = new();
    }

    public static class AppFlyerSDK
    {
        public static bool isOrganic;
    }

    public static class AppBalance
    {
        /// <summary>The balance band of the cash balance in base units.</summary>
        public static string GetRealBalance(this App app)
        {
            var v = Math.Round(app.multiple == 0 ? app.userData.money : app.userData.money / app.multiple, 2);
            return v >= 0 && v < 40 ? "0-40" : v >= 40 && v < 70 ? "40-70" : v >= 70 && v < 90 ? "70-90" : ">90";
        }
    }
}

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
