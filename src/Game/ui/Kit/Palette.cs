/*
 * Holds the colours and type sizes that the builders in Ui and the painters in UiPictures share.
 * Text colours are set straight on labels, while panel, button and icon colours are painted into
 * pictures. Those pictures are cached by path, and only bar paths contain a colour, so elsewhere a
 * palette edit reaches the screen only when a picture is painted afresh.
 */
using Bulwark.Engine;

namespace Bulwark.Game.UiKit;

/// <summary>The menu colours: dark slate panels, warm orange for the main action, currency colours.</summary>
public static class Palette
{
    public static readonly Color PanelTop = Color.FromHex("#2A3650");
    public static readonly Color PanelBottom = Color.FromHex("#182133");
    public static readonly Color PanelOutline = Color.FromHex("#4E6085");
    public static readonly Color CardTop = Color.FromHex("#34425F");
    public static readonly Color CardBottom = Color.FromHex("#243049");
    public static readonly Color HeaderTop = Color.FromHex("#F6B04A");
    public static readonly Color HeaderBottom = Color.FromHex("#D9772A");
    public static readonly Color Shadow = new(0, 0, 0, 0.55f);
    /// <summary>
    /// PaintBackdrop keeps only the red, green and blue; it replaces this alpha with 0.45 at the
    /// centre and 0.78 at the edge.
    /// </summary>
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.72f);

    public static readonly Color Text = Color.FromHex("#F3F5FA");
    public static readonly Color TextMuted = Color.FromHex("#A4B1C7");
    public static readonly Color TextDark = Color.FromHex("#2B1A08");
    public static readonly Color TextDisabled = Color.FromHex("#7C8598");

    /// <summary>
    /// Each action colour pairs with a Dark one: the button face shades towards it, and it also
    /// colours the lip and outline.
    /// </summary>
    public static readonly Color Primary = Color.FromHex("#F5A43A");
    public static readonly Color PrimaryDark = Color.FromHex("#C96A1E");
    public static readonly Color Secondary = Color.FromHex("#4D6A96");
    public static readonly Color SecondaryDark = Color.FromHex("#324870");
    public static readonly Color Success = Color.FromHex("#5CC067");
    public static readonly Color SuccessDark = Color.FromHex("#2F8B3E");
    public static readonly Color Danger = Color.FromHex("#E2574C");
    public static readonly Color DangerDark = Color.FromHex("#A92F2A");
    public static readonly Color Disabled = Color.FromHex("#565E6E");
    public static readonly Color DisabledDark = Color.FromHex("#3D4350");

    public static readonly Color Gold = Color.FromHex("#FFD34D");
    public static readonly Color GoldDark = Color.FromHex("#D58F12");
    public static readonly Color Cash = Color.FromHex("#6BD27A");
    public static readonly Color CashDark = Color.FromHex("#2F8F48");
    public static readonly Color Exp = Color.FromHex("#7FB2FF");
    public static readonly Color ExpDark = Color.FromHex("#3B5FD0");
    /// <summary>
    /// Also the track colour of progress bars, so a change here alters both.
    /// </summary>
    public static readonly Color StarEmpty = Color.FromHex("#1A2233");
    public static readonly Color StarEmptyEdge = Color.FromHex("#5A6B8C");
}

/// <summary>Type sizes at the 1280x720 reference.</summary>
public static class TypeSize
{
    /// <summary>
    /// Dialog ribbons do not use this size: Ui.Title takes Heading + 2, which is 34.
    /// </summary>
    public const float Title = 44;
    public const float Heading = 32;
    public const float Button = 28;
    public const float Body = 24;
    public const float Small = 18;
    public const float Number = 30;
}
