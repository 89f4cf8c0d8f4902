using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// The root of a screen-space user interface. Everything under it is laid out in reference pixels of a
/// 1280×720 canvas (origin top left, y down) that scales uniformly with the window.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    private int _sortOrder;
    private bool _listed;

    /// <summary>
    /// Where the canvas is drawn and hit among the others: higher is on top; equal orders keep the order
    /// they were switched on in. A change takes effect at once (a canvas is usually given its order just
    /// after it was made, when it is already switched on).
    /// </summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (!_listed) return;
            Scene.Canvases.Remove(this);
            Insert();
        }
    }

    protected internal override void OnEnable()
    {
        Insert();
        _listed = true;
        Scene.GetSystem<UISystem>();
    }

    protected internal override void OnDisable()
    {
        Scene.Canvases.Remove(this);
        _listed = false;
    }

    /// <summary>Into the scene's list after every canvas of the same or a lower order.</summary>
    private void Insert()
    {
        var list = Scene.Canvases;
        int at = list.Count;
        while (at > 0 && list[at - 1]._sortOrder > _sortOrder) at--;
        list.Insert(at, this);
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => SortOrder = ((Canvas)source).SortOrder;

    /// <summary>Pixels per reference pixel for a screen size.</summary>
    public static float ScaleFor(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>The canvas size in reference pixels for a screen size (wider screens get more width).</summary>
    public static Vector2 SizeFor(int width, int height)
    {
        float s = ScaleFor(width, height);
        return s <= 0 ? new Vector2(ReferenceWidth, ReferenceHeight) : new Vector2(width / s, height / s);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A rectangle of the user interface, placed against its parent element (or the canvas).</summary>
public abstract class UIElement : Behaviour
{
    /// <summary>Point of the parent's rectangle this element hangs from, 0..1 (0,0 top left).</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);
    /// <summary>Point of this element placed on the anchor, 0..1.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset from the anchor in reference pixels.</summary>
    public Vector2 Position;
    public Vector2 Size = new(100, 40);
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget;
    /// <summary>How opaque the front end draws the element, 0 to 1 (on-screen controls fade with it).</summary>
    public float Opacity = 1f;

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopyPublicFields(source, this, map);

    /// <summary>The rectangle in canvas reference pixels: x, y (top left), width, height.</summary>
    public Vector4 CanvasRect
    {
        get
        {
            Vector4 parent;
            var pe = Transform.Parent?.Object.GetComponent<UIElement>();
            if (pe != null) parent = pe.CanvasRect;
            else
            {
                var size = Canvas.SizeFor(Host.Screen.Width, Host.Screen.Height);
                parent = new Vector4(0, 0, size.X, size.Y);
            }
            float x = parent.X + Anchor.X * parent.Z + Position.X - Pivot.X * Size.X;
            float y = parent.Y + Anchor.Y * parent.W + Position.Y - Pivot.Y * Size.Y;
            return new Vector4(x, y, Size.X, Size.Y);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var r = CanvasRect;
        return canvasPoint.X >= r.X && canvasPoint.Y >= r.Y && canvasPoint.X <= r.X + r.Z && canvasPoint.Y <= r.Y + r.W;
    }

    public Vector2 CanvasCenter
    {
        get
        {
            var r = CanvasRect;
            return new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        }
    }
}

/// <summary>A filled rectangle (a panel's background).</summary>
public sealed class Panel : UIElement
{
    public float CornerRadius = 0.15f;
    public Panel() => Color = new Color(0, 0, 0, 0.55f);
}

/// <summary>A text label. Rich text is limited to &lt;b&gt;, &lt;color=#rrggbb&gt; and &lt;size=n&gt; tags, drawn by the front end.</summary>
public sealed class Label : UIElement
{
    [KeepOnClone] private string _text = "";
    public float FontSize = 24f;
    public TextAlign Align = TextAlign.Center;
    public bool RichText;
    public bool Outline = true;

    /// <summary>The label's text; null is taken as the empty text.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The same as <see cref="Text"/>, under the lower-case name the game's behaviours use.</summary>
    public string text { get => Text; set => Text = value; }
}

public enum FillMode { None, Horizontal, Vertical, Radial }

/// <summary>An image: a colour, an optional named sprite the front end draws, and a fill amount.</summary>
public sealed class Image : UIElement
{
    public string? Sprite;
    public FillMode Fill = FillMode.None;
    [KeepOnClone] private float _fillAmount = 1f;
    public float CornerRadius;

    /// <summary>How much of the image is drawn along its fill, kept in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathx.Clamp01(value);
    }

    /// <summary>The same as <see cref="FillAmount"/>, under the lower-case name the game's behaviours use.</summary>
    public float fillAmount { get => FillAmount; set => FillAmount = value; }
}

/// <summary>A button: click listeners run when the pointer goes down and up on it while it is interactable.</summary>
public sealed class Button : UIElement
{
    [NoClone] private readonly List<Action> _listeners = new();
    public bool Interactable = true;
    public string Caption = "";
    public float FontSize = 24f;
    public Color TextColor = Color.White;
    public string? Sprite;

    public bool Pressed { get; internal set; }

    public Button()
    {
        RaycastTarget = true;
        Color = new Color(0.15f, 0.18f, 0.25f, 0.85f);
    }

    /// <summary>The same as <see cref="Interactable"/>, under the lower-case name the game's behaviours use.</summary>
    public bool interactable { get => Interactable; set => Interactable = value; }

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is active and interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"button {Object.Name}");
            }
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // Listeners are wiring set by the scene builder, not settings; a clone is wired anew.
    }
}

/// <summary>Behaviours on a user-interface object that want pointer down and up.</summary>
public interface IPointerHandler
{
    void OnPointerDown();
    void OnPointerUp();
}

/// <summary>
/// An on-screen stick: dragging it writes its two axes and its touch flag into the virtual input.
/// A stick whose parent object's name contains "Move" is the movement stick; the first other stick
/// registered is the action stick.
/// </summary>
public sealed class OnScreenStick : UIElement
{
    /// <summary>The axes the stick writes (none while empty).</summary>
    public string HorizontalAxis = "";
    public string VerticalAxis = "";
    /// <summary>Whether the stick writes its axes (the action stick only reports its touch).</summary>
    public bool WritesAxes = true;
    public float Radius = 70f;

    public bool Touched { get; internal set; }
    public Vector2 Value { get; internal set; }
    public bool IsMoveStick => Transform.Parent != null && Transform.Parent.Object.Name.Contains("Move", StringComparison.Ordinal);

    public OnScreenStick()
    {
        RaycastTarget = true;
        Size = new Vector2(180, 180);
        Color = new Color(1, 1, 1, 0.18f);
    }

    protected internal override void OnEnable() => Scene.GetSystem<UISystem>().Register(this);
    protected internal override void OnDisable()
    {
        Touched = false;
        Value = Vector2.Zero;
    }
}

/// <summary>An on-screen button that holds a named virtual button while pressed.</summary>
public sealed class OnScreenButton : UIElement
{
    /// <summary>The virtual button held while pressed (none while empty).</summary>
    public string ButtonName = "";
    public string Caption = "";
    public float FontSize = 22f;
    public bool Held { get; internal set; }

    public OnScreenButton()
    {
        RaycastTarget = true;
        Size = new Vector2(90, 90);
        Color = new Color(1, 1, 1, 0.22f);
    }

    protected internal override void OnDisable() => Held = false;
}

/// <summary>Turns the pointer into clicks, pointer events, stick values and on-screen button presses.</summary>
public sealed class UISystem : SceneSystem
{
    private readonly List<OnScreenStick> _sticks = new();
    private readonly List<UIElement> _hitList = new();
    private UIElement? _pressed;
    private OnScreenStick? _dragging;
    private readonly List<Behaviour> _handlerScratch = new();

    internal void Register(OnScreenStick s)
    {
        if (!_sticks.Contains(s)) _sticks.Add(s);
    }

    /// <summary>The action stick: the first registered stick that is not the movement stick.</summary>
    public OnScreenStick? ActionStick
    {
        get
        {
            foreach (var s in _sticks)
                if (!s.IsMoveStick) return s;
            return null;
        }
    }

    protected internal override void BeginFrame(float deltaTime)
    {
        var input = Scene.Host.Input;
        input.ResolvePointerEdges();
        var p = input.Pointer;

        if (input.PointerDown)
        {
            var hit = HitTest(p);
            if (hit != null)
            {
                input.PointerOverUI = true;
                _pressed = hit;
                if (hit is OnScreenStick st) _dragging = st;
                if (hit is Button b) b.Pressed = true;
                SendPointer(hit, true);
            }
        }

        if (_pressed != null) input.PointerOverUI = true;

        if (input.PointerUp && _pressed != null)
        {
            var was = _pressed;
            _pressed = null;
            if (was is Button b)
            {
                b.Pressed = false;
                if (b.Contains(p)) b.Click();
            }
            SendPointer(was, false);
            if (was == _dragging) _dragging = null;
        }

        if (_pressed != null && !_pressed.IsActiveAndEnabled)
        {
            if (_pressed is Button b) b.Pressed = false;
            SendPointer(_pressed, false);
            if (_pressed == _dragging) _dragging = null;
            _pressed = null;
        }

        // Sticks write their state every frame.
        for (int i = 0; i < _sticks.Count; i++)
        {
            var s = _sticks[i];
            if (!s.IsActiveAndEnabled)
            {
                s.Touched = false;
                continue;
            }
            bool touched = s == _dragging && input.PointerHeld;
            s.Touched = touched;
            if (touched)
            {
                var d = (p - s.CanvasCenter) / MathF.Max(1f, s.Radius);
                if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
                s.Value = d;
                if (s.WritesAxes)
                {
                    if (s.HorizontalAxis.Length > 0) input.AddAxis(s.HorizontalAxis, d.X);
                    if (s.VerticalAxis.Length > 0) input.AddAxis(s.VerticalAxis, -d.Y);
                }
                if (s.IsMoveStick) input.MoveStickTouched = true;
                else if (s == ActionStick) input.ActionStickTouched = true;
            }
            else s.Value = Vector2.Zero;
        }

        // On-screen buttons hold their named button while the pointer holds them.
        var canvases = Scene.Canvases;
        for (int c = 0; c < canvases.Count; c++) HoldButtons(canvases[c].Object, input);
    }

    private void HoldButtons(SceneObject o, InputState input)
    {
        if (!o.ActiveInHierarchy) return;
        var ob = o.GetComponent<OnScreenButton>();
        if (ob != null && ob.Enabled)
        {
            ob.Held = _pressed == ob && input.PointerHeld;
            if (ob.Held && ob.ButtonName.Length > 0) input.PressButton(ob.ButtonName);
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) HoldButtons(ch[i].Object, input);
    }

    private void SendPointer(UIElement e, bool down)
    {
        _handlerScratch.Clear();
        e.Object.GetComponents(_handlerScratch);
        foreach (var b in _handlerScratch)
        {
            if (b is not IPointerHandler h || !b.Enabled) continue;
            try
            {
                if (down) h.OnPointerDown();
                else h.OnPointerUp();
            }
            catch (Exception ex)
            {
                Scene.Host.Log.Exception(ex, b.GetType().Name);
            }
        }
    }

    /// <summary>The topmost active element under a canvas point that takes the pointer.</summary>
    public UIElement? HitTest(Vector2 p)
    {
        _hitList.Clear();
        var canvases = Scene.Canvases;
        for (int c = 0; c < canvases.Count; c++) Collect(canvases[c].Object);
        for (int i = _hitList.Count - 1; i >= 0; i--)
            if (_hitList[i].Contains(p)) return _hitList[i];
        return null;
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var e = o.GetComponent<UIElement>();
        if (e != null && e.Enabled && e.RaycastTarget) _hitList.Add(e);
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Object);
    }
}
