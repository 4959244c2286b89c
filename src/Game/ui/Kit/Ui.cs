using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.UiKit;

/// <summary>
/// Short builders for menu layouts at the 1280x720 reference. Positions are offsets of the element's centre
/// from its parent's centre (y down) unless an anchor is given; then the pivot sits on that anchor.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A bare UI element.</summary>
    public static SceneObject Node(SceneObject? parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        var a = anchor ?? Centre;
        o.AddComponent<UIRect>().Place(a, pos, size, a);
        return o;
    }

    /// <summary>An element stretched over its parent (or the whole canvas).</summary>
    public static SceneObject FullScreen(SceneObject? parent, string name)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.AddComponent<UIRect>().Fill();
        return o;
    }

    /// <summary>
    /// A rounded panel with its outline and shadow. The returned element has the panel's size; the picture
    /// (with room for the shadow) is its first child.
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Vector2 pos = default,
        PanelStyle style = PanelStyle.Dialog, Vector2? anchor = null)
    {
        var panel = Node(parent, name, pos, size, anchor);
        int w = (int)size.X, h = (int)size.Y;
        var skin = Node(panel, "Skin", Vector2.Zero, size + new Vector2(2 * UiPictures.PanelMargin));
        var img = skin.AddComponent<Image>();
        img.Sprite = UiPictures.Panel(style, w, h);
        img.RaycastTarget = true;
        return panel;
    }

    public static Text Label(SceneObject parent, string text, float fontSize, Vector2 pos, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, Vector2? anchor = null, string name = "Label")
    {
        var o = Node(parent, name, pos, box, anchor);
        var t = o.AddComponent<Text>();
        t.Value = text; t.FontSize = fontSize; t.Color = color ?? Palette.Text; t.Align = align; t.Bold = bold;
        return t;
    }

    /// <summary>A title on a ribbon straddling the top edge of a dialog panel.</summary>
    public static Text Title(SceneObject panel, string text)
    {
        float panelWidth = panel.GetComponent<UIRect>()!.Size.X;
        float width = MathF.Min(panelWidth - 60, MathF.Max(280, text.Length * 22 + 90));
        var ribbon = Panel(panel, "Header", new Vector2(width, 66), new Vector2(0, -30), PanelStyle.Header, anchor: Top);
        var t = Label(ribbon, text, TypeSize.Heading + 2, new Vector2(0, -2), new Vector2(width - 30, 60), Palette.TextDark, bold: true, name: "Title");
        t.Shadow = new Color(1, 1, 1, 0.3f);
        return t;
    }

    /// <summary>A labelled button with normal, pressed and disabled looks.</summary>
    public static Button Button(SceneObject parent, string label, Vector2 pos, Vector2 size, Action? onClick,
        ButtonStyle style = ButtonStyle.Primary, Vector2? anchor = null, string? name = null)
    {
        var o = Node(parent, name ?? "Button_" + label, pos, size, anchor);
        var skin = Node(o, "Skin", Vector2.Zero, size + new Vector2(2 * UiPictures.ButtonMargin));
        var img = skin.AddComponent<Image>();
        // the touch area is the button itself, not the picture with its shadow margin
        img.RaycastTarget = false;
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var b = o.AddComponent<Button>();
        b.PressedShade = 1f;
        b.ClickSound = GameSounds.ButtonClick;
        if (onClick != null) b.OnClick += onClick;
        Text? text = null;
        if (label.Length > 0)
        {
            text = Label(o, label, TypeSize.Button, new Vector2(0, -2), size - new Vector2(16, 8),
                style == ButtonStyle.Primary ? Palette.TextDark : Palette.Text, bold: true);
            if (style == ButtonStyle.Primary) text.Shadow = new Color(1, 1, 1, 0.25f);
        }
        o.AddComponent<KitButton>(k => { k.style = style; k.skin = img; k.label = text; k.size = size; });
        return b;
    }

    /// <summary>A round icon-only button (close, pause, back).</summary>
    public static Button IconButton(SceneObject parent, string picture, Vector2 pos, float size, Action? onClick,
        Vector2? anchor = null, string name = "IconButton")
    {
        var o = Node(parent, name, pos, new Vector2(size), anchor);
        var img = o.AddComponent<Image>();
        img.Sprite = UiPictures.Load(picture);
        img.PreserveAspect = true;
        var b = o.AddComponent<Button>();
        b.PressedShade = 0.75f;
        b.ClickSound = GameSounds.ButtonClick;
        if (onClick != null) b.OnClick += onClick;
        return b;
    }

    public static Image Icon(SceneObject parent, string picture, Vector2 pos, Vector2 size, Vector2? anchor = null, string name = "Icon")
    {
        var img = Node(parent, name, pos, size, anchor).AddComponent<Image>();
        img.Sprite = UiPictures.Load(picture);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The dimmed full-screen layer behind a dialog; it swallows touches meant for what lies under it.</summary>
    public static Image Backdrop(SceneObject parent)
    {
        var o = FullScreen(parent, "Backdrop");
        var img = o.AddComponent<Image>();
        img.Sprite = UiPictures.Load(UiPictures.Backdrop);
        img.RaycastTarget = true;
        return img;
    }

    public static Image Star(SceneObject parent, bool filled, Vector2 pos, float size, string? name = null) =>
        Icon(parent, filled ? UiPictures.StarOn : UiPictures.StarOff, pos, new Vector2(size), name: name ?? (filled ? "StarOn" : "StarOff"));

    /// <summary>A rounded progress bar; set the returned image's FillAmount (0 to 1).</summary>
    public static Image Bar(SceneObject parent, Vector2 pos, Vector2 size, Color fill, Vector2? anchor = null, string name = "Bar")
    {
        var track = Node(parent, name, pos, size, anchor);
        var back = track.AddComponent<Image>();
        back.Sprite = UiPictures.Bar(Palette.StarEmpty, (int)size.X, (int)size.Y);
        back.RaycastTarget = false;
        var img = Node(track, "Fill", Vector2.Zero, size).AddComponent<Image>();
        img.Sprite = UiPictures.Bar(fill, (int)size.X, (int)size.Y);
        img.FillMethod = ImageFill.Horizontal;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>An icon followed by a number, e.g. a currency amount.</summary>
    public static Text Amount(SceneObject parent, string picture, string value, Vector2 pos, float width = 200,
        float fontSize = TypeSize.Number, Color? color = null, string name = "Amount")
    {
        var row = Node(parent, name, pos, new Vector2(width, 48));
        Icon(row, picture, new Vector2(0, 0), new Vector2(44), anchor: Left);
        return Label(row, value, fontSize, new Vector2(54, 0), new Vector2(width - 54, 44), color, TextAlign.Left, bold: true, anchor: Left, name: "Value");
    }
}

/// <summary>Shows a kit button's normal, pressed or disabled picture as its state changes.</summary>
public sealed class KitButton : Component
{
    public ButtonStyle style;
    public Image? skin;
    public Text? label;
    public Vector2 size;
    Button? _button;
    ButtonLook _shown = (ButtonLook)(-1);
    Color _labelColour;
    Color? _labelShadow;

    protected override void Awake()
    {
        _button = GameObject.GetComponent<Button>();
        if (label != null) { _labelColour = label.Color; _labelShadow = label.Shadow; }
        Apply();
    }

    protected override void OnEnable() => Apply();
    protected override void LateUpdate() => Apply();

    public ButtonLook Look => _button == null || !_button.Interactable ? ButtonLook.Disabled
        : _button.IsPressed ? ButtonLook.Pressed : ButtonLook.Normal;

    void Apply()
    {
        var look = Look;
        if (look == _shown || skin == null) return;
        _shown = look;
        skin.Sprite = UiPictures.Button(style, look, (int)size.X, (int)size.Y);
        if (label != null)
        {
            label.Color = look == ButtonLook.Disabled ? Palette.TextDisabled : _labelColour;
            label.Shadow = look == ButtonLook.Disabled ? null : _labelShadow;
            var rect = label.GameObject.GetComponent<UIRect>()!;
            rect.AnchoredPosition = new Vector2(0, look == ButtonLook.Pressed ? 2 : -2);
        }
    }
}
