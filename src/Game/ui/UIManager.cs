using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Templating;
using Engine.UI;
using game.Components;

namespace game.managers;

/// <summary>The camera of the UI canvas (the "UICamera" child of "Canvas"). The desktop draws the canvas
/// straight to the window, so it only marks the node.</summary>
public sealed class UICameraComp : Component
{
    public float orthographicSize = Units.DesignHeight / 2f / Units.DesignPerWorld;
}

/// <summary>The canvas's resolution scaling: the design size the canvas is laid out in.</summary>
public sealed class UIScaler : Component
{
    public Vector2 referenceResolution = Units.DesignSize;
}

/// <summary>
/// The UI layers and the views on them. <see cref="Init"/> finds (or, on the desktop, makes) the "Canvas"
/// node with its "UICamera" child and builds the five layer nodes under it, each with a sorting canvas of
/// order index + 1. Views are made from view templates by resource path, at most one live view per path,
/// and destroyed when hidden. Templates are loaded once per path and kept for the run.
/// </summary>
public sealed class UIManager : Single<UIManager>
{
    public const string CanvasName = "Canvas";
    public const string CameraName = "UICamera";
    public const string MaskName = "ImageMask";

    /// <summary>The engine's render layer number for UI nodes.</summary>
    public const int UIRenderLayer = 5;

    public RectTransform? _uiCameraRectTrf;
    public Node? _canvas;
    public UICameraComp? _uiCamera;
    public UIScaler? _canvasScaler;
    public ScreenOrientation _screenOrientation = ScreenOrientation.Portrait;
    public Dictionary<string, Template> uiPrefabList = new();
    public Dictionary<string, Node> uiList = new();
    public Vector2 standardSize = new(1334, 750);
    public string[] layers = ["UILayer", "PopLayer", "TopLayer", "EffectLayer", "SpecialLayer"];
    public List<Node> layerlist = new();
    public Image? imageMask;

    public Node? Canvas => _canvas;
    public UICameraComp? UICamera => _uiCamera;

    /// <summary>True while the pointer is over any UI element that takes presses.</summary>
    public bool isPointerOverUI => EventSystem.current?.IsPointerOverGameObject() ?? false;

    static UIManager()
    {
        Loader.Register<Template>(Templates.Load);
        GameFonts.Install();
    }

    public ScreenOrientation screenOrientation
    {
        get => _screenOrientation;
        set
        {
            _screenOrientation = value;
            if (_canvasScaler != null)
                _canvasScaler.referenceResolution = value == ScreenOrientation.LandscapeLeft
                    ? standardSize
                    : new Vector2(standardSize.Y, standardSize.X);
        }
    }

    // ---------------------------------------------------------------- layers

    public void Init()
    {
        _canvas = FindCanvas() ?? CreateCanvas();
        var cameraNode = _canvas.Find(CameraName);
        var camera = cameraNode?.GetComponent<UICameraComp>();
        if (camera == null)
        {
            MDebug.LogError("UIManager.Init: the canvas has no camera under \"" + CameraName + "\"; no layers are built");
            return;
        }
        _uiCamera = camera;
        _canvasScaler = _canvas.GetComponent<UIScaler>();
        _uiCameraRectTrf = cameraNode!.Rect;
        Runtime.DontDestroyOnLoad(_canvas);

        layerlist.Clear();
        for (var i = 0; i < layers.Length; i++)
        {
            var node = _canvas.Find(layers[i]);
            if (node == null)
            {
                node = new Node(layers[i]);
                node.SetParent(_canvas);
            }
            AddRectTrf(node, layers[i], Vector3.Zero);
            AddCanvas(node, layers[i], i + 1);
            layerlist.Add(node);
        }
    }

    private static Node? FindCanvas()
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        foreach (var root in runtime.Roots)
        {
            var found = root.name == CanvasName ? root : root.FindDeep(CanvasName);
            if (found is { isDestroyed: false }) return found;
        }
        return null;
    }

    /// <summary>The desktop scenes carry no canvas of their own: one is made over the design area, with its
    /// camera child and a portrait scaler, and kept across scene loads.</summary>
    private static Node CreateCanvas()
    {
        var canvas = new Node(CanvasName);
        canvas.Rect.Stretch();
        canvas.AddComponent<UIScaler>();
        var camera = new Node(CameraName);
        camera.SetParent(canvas);
        camera.Rect.Stretch();
        camera.AddComponent<UICameraComp>();
        if (Runtime.Current != null) canvas.SetParent(Runtime.Current.PersistentRoot);
        return canvas;
    }

    /// <summary>The layer node of a <see cref="UILayerIndex"/> value.</summary>
    /// <exception cref="ArgumentOutOfRangeException">outside 0..4, or before the layers are built</exception>
    public Node Getlayer(int iLayerIndex)
    {
        if (iLayerIndex < 0 || iLayerIndex >= layerlist.Count)
            throw new ArgumentOutOfRangeException(nameof(iLayerIndex), iLayerIndex,
                layerlist.Count == 0 ? "the UI layers are not built yet" : "no UI layer with this index");
        return layerlist[iLayerIndex];
    }

    public Node Getlayer(UILayerIndex layer) => Getlayer((int)layer);

    /// <summary>True when the layer exists and holds at least one node.</summary>
    public bool HasLayer(int uILayer) =>
        uILayer >= 0 && uILayer < layerlist.Count && Node.Alive(layerlist[uILayer]) && layerlist[uILayer].childCount > 0;

    public bool HasLayer(UILayerIndex layer) => HasLayer((int)layer);

    /// <summary>Stretches <paramref name="node"/> exactly over its parent and puts it on the UI render layer.
    /// The name and position are not used.</summary>
    public void AddRectTrf(Node node, string layerName = "", Vector3 pos = default)
    {
        var r = node.Rect;
        r.localScale = Vector3.One;
        r.localRotation = 0f;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition3D = Vector3.Zero;
        r.sizeDelta = Vector2.Zero;
        node.layer = UIRenderLayer;
    }

    /// <summary>Gives <paramref name="node"/> its own sorting canvas: it draws, with its subtree, in the order
    /// of <paramref name="order"/> among the sorting canvases. Every graphic takes presses on the desktop, so no
    /// separate hit tester is needed; the layer node's name is its sorting layer's name.</summary>
    public Canvas AddCanvas(Node node, string LayerName, int order)
    {
        var canvas = node.GetComponent<Canvas>() ?? node.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
        return canvas;
    }

    // ---------------------------------------------------------------- views

    public Node? Show(string path) => Show(path, (int)UILayerIndex.UILayer);

    public Node? Show(string path, UILayerIndex layer) => Show(path, (int)layer);

    /// <summary>Makes a new view from the template at <paramref name="path"/> on the layer, replacing a live view
    /// of the same path; null for an empty path.</summary>
    /// <exception cref="ArgumentException">no template can be loaded from <paramref name="path"/></exception>
    public Node? Show(string path, int iLayerIndex)
    {
        var parent = Getlayer(iLayerIndex);
        if (!Node.Alive(parent)) parent = _canvas!;
        if (string.IsNullOrEmpty(path)) return null;
        if (!uiPrefabList.TryGetValue(path, out var template))
        {
            template = Single<Loader>.Ins.Load<Template>(path)
                       ?? throw new ArgumentException($"No view template can be loaded from '{path}'.", nameof(path));
            uiPrefabList[path] = template;
        }
        var node = Templates.BuildDetached(template);
        if (uiList.ContainsKey(path)) Hide(path, null);
        AddRectTrf(node);
        GameObjectTools.AddChild(node, parent);
        AddRectTrf(node);
        uiList[path] = node;
        return node;
    }

    public T? Show<T>(string path, UILayerIndex layer) where T : Component, new() => Show<T>(path, (int)layer);

    /// <summary>Shows the view and returns its <typeparamref name="T"/> (added when the template has none).</summary>
    public T? Show<T>(string path, int iLayerIndex) where T : Component, new()
    {
        var node = Show(path, iLayerIndex);
        return node == null ? null : node.GetComponent<T>() ?? node.AddComponent<T>();
    }

    public T? Show<T>(string path, UILayerIndex layer, object[] value) where T : UIBehaviour, new() =>
        Show<T>(path, (int)layer, value);

    /// <summary>Shows the view, then hands <paramref name="value"/> to its <see cref="UIBehaviour.Open"/>.</summary>
    public T? Show<T>(string path, int iLayerIndex, object[] value) where T : UIBehaviour, new()
    {
        var view = Show<T>(path, iLayerIndex);
        view?.Open(value);
        return view;
    }

    /// <summary>The <typeparamref name="T"/> of the live view of <paramref name="path"/>, or null.</summary>
    public T? GetCurrent<T>(string path) where T : class
    {
        if (!uiList.TryGetValue(path, out var node) || !Node.Alive(node) || node.isDestroyPending) return null;
        return node.GetComponent<T>();
    }

    /// <summary>Destroys the live view of <paramref name="path"/> if there is one, then calls
    /// <paramref name="finish"/> (in either case).</summary>
    public void Hide(string path, Action? finish = null)
    {
        if (uiList.TryGetValue(path, out var node))
        {
            if (Node.Alive(node)) Node.Destroy(node);
            uiList.Remove(path);
        }
        finish?.Invoke();
    }

    // ---------------------------------------------------------------- the input mask

    /// <summary>Shows the full-screen input mask, making it on first use under the layer
    /// <paramref name="uILayer"/> (where it then stays).</summary>
    public void PopMask(int uILayer)
    {
        if (imageMask == null || !Node.Alive(imageMask.node))
        {
            var node = new Node(MaskName);
            node.SetParent(Getlayer(uILayer));
            AddRectTrf(node);
            var image = UIWidgets.AddImage(node);
            image.color = new Color(1f, 1f, 1f, 0.001f);
            image.raycastTarget = true;
            node.GetOrAddComponent<game.HoldBackComponent>();
            imageMask = image;
        }
        ShowMask(true);
    }

    public void PopMask(UILayerIndex layer) => PopMask((int)layer);

    public void ShowMask(bool isShow)
    {
        if (imageMask != null && Node.Alive(imageMask.node)) imageMask.node.SetActive(isShow);
    }
}
