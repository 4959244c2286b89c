/*
 * Builds the settings dialog in code and hands its controls to DialogSettings. Build takes one row
 * position after another from a running y, and the helpers Slider, Toggle and Stepper create a
 * row's label and control, wire the handlers and return the part that DialogSettings.Refresh later
 * fills in. The texts set here are placeholders until that first Refresh.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>The settings screen's layout: one row per setting, a label on the left and its control on the right.</summary>
public static class SettingsTemplates
{
    /// <summary>
    /// Controls are placed relative to ControlX. Taking positions as centres, the slider (110, 300
    /// wide), the toggle (60, 200 wide) and the stepper's left button (-15, 50 wide) all start at x
    /// = -40.
    /// </summary>
    const float RowHeight = 50, LabelX = -330, ControlX = 150;

    public static SceneObject Build()
    {
        var root = UiFrames.Dialog<DialogSettings>(DialogIndex.DialogSettings, new Vector2(820, 570), "Settings", out var panel, out var d, closeButton: true);
        // Larger y is lower. Nine rows run from -215 to 185 and leave y at 235, which puts Done at
        // 249, its lower edge at 281 in a panel reaching 285; another row needs a taller panel.
        float y = -215;
        // Returns the current row and moves on, so the order of the calls below is the order on
        // screen.
        float Next() { float at = y; y += RowHeight; return at; }

        d.sensitivity = Slider(panel, "Mouse sensitivity", Next(), d.OnSensitivity);
        d.txtInvert = Toggle(panel, "Invert up/down", Next(), d.OnInvert);
        d.music = Slider(panel, "Music volume", Next(), d.OnMusic);
        d.effects = Slider(panel, "Effects volume", Next(), d.OnEffects);
        d.txtWindowSize = Stepper(panel, "Window size", Next(), d.OnWindowSmaller, d.OnWindowLarger);
        d.txtFullscreen = Toggle(panel, "Fullscreen (F11)", Next(), d.OnFullscreen);
        d.txtMsaa = Toggle(panel, "Smooth edges (restart)", Next(), d.OnMsaa);
        d.txtShadows = Toggle(panel, "Sharp sun shadows", Next(), d.OnShadows);
        d.txtFrameRate = Stepper(panel, "Frame rate", Next(), d.OnFrameRateDown, d.OnFrameRateUp);
        Ui.Button(panel, "Done", new Vector2(0, y + 14), new Vector2(240, 64), d.OnDone, ButtonStyle.Success, name: "Done");
        return root;
    }

    static void Label(SceneObject panel, string text, float y) =>
        Ui.Label(panel, text, TypeSize.Body, new Vector2(LabelX + 140, y), new Vector2(300, 44), Palette.Text, TextAlign.Left, bold: true, name: "Label_" + text);

    static SettingsSlider Slider(SceneObject panel, string text, float y, Action<float> onChange)
    {
        Label(panel, text, y);
        var bar = Ui.Node(panel, "Slider_" + text, new Vector2(ControlX - 40, y), new Vector2(300, 26));
        var back = bar.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.07f, 0.12f, 0.9f); back.CornerRadius = 12; back.Outline = Palette.PanelOutline; back.OutlineWidth = 2;
        var hit = bar.AddComponent<Button>(b => b.PressedShade = 1f);
        // The fill covers the whole bar, so it must not take raycasts, or it would catch the
        // presses meant for the button beneath.
        var fill = Ui.FullScreen(bar, "Fill").AddComponent<Image>(i =>
        { i.Color = Palette.Primary; i.CornerRadius = 12; i.FillMethod = ImageFill.Horizontal; i.RaycastTarget = false; });
        var value = Ui.Label(panel, "", TypeSize.Body, new Vector2(ControlX + 170, y), new Vector2(90, 40), Palette.Gold, TextAlign.Left, bold: true, name: "Value_" + text);
        // Sits on the same object as the button, whose rectangle SettingsSlider measures the
        // pointer against.
        return bar.AddComponent<SettingsSlider>(s => { s.hit = hit; s.fill = fill; s.valueText = value; s.onChange = onChange; });
    }

    static Text Toggle(SceneObject panel, string text, float y, Action onClick)
    {
        Label(panel, text, y);
        var b = Ui.Button(panel, "OFF", new Vector2(ControlX - 90, y), new Vector2(200, 50), onClick, ButtonStyle.Secondary, name: "Toggle_" + text);
        // Returns the button's own caption, so Refresh switches ON and OFF by rewriting it.
        return b.GameObject.GetComponentInChildren<Text>()!;
    }

    static Text Stepper(SceneObject panel, string text, float y, Action less, Action more)
    {
        Label(panel, text, y);
        Ui.Button(panel, "<", new Vector2(ControlX - 165, y), new Vector2(50, 50), less, ButtonStyle.Secondary, name: "Smaller_" + text);
        var value = Ui.Label(panel, "", TypeSize.Body, new Vector2(ControlX - 40, y), new Vector2(190, 44), Palette.Text, bold: true, name: "Value_" + text);
        Ui.Button(panel, ">", new Vector2(ControlX + 85, y), new Vector2(50, 50), more, ButtonStyle.Secondary, name: "Larger_" + text);
        return value;
    }
}
