/*
 * Shows the player's settings as sliders and texts, and turns presses on the controls into changes
 * of PlayerSettings. A control's handler stores the new value there and then calls Refresh, which
 * reads the values back, so the screen shows what was kept after rounding and clamping. A held
 * SettingsSlider sends its position through onChange and gets its fill and text back through Show.
 * Changes take effect while the dialog is open, and hiding it saves them.
 */
using System.Globalization;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The settings screen, opened from home and from the pause menu; it stores the choices when it closes.</summary>
public class DialogSettings : BaseDialog
{
    public SettingsSlider? sensitivity, music, effects;
    public Text? txtInvert, txtWindowSize, txtFullscreen, txtMsaa, txtShadows, txtFrameRate;

    public override void OnSetup(DialogParam? param) => Refresh();

    public override void OnHideDialog() => PlayerSettings.Save();

    public void Refresh()
    {
        sensitivity?.Show(SensitivityToSlider(PlayerSettings.MouseSensitivity), PlayerSettings.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        music?.Show(PlayerSettings.MusicVolume, Percent(PlayerSettings.MusicVolume));
        effects?.Show(PlayerSettings.EffectsVolume, Percent(PlayerSettings.EffectsVolume));
        if (txtInvert != null) txtInvert.Value = OnOff(PlayerSettings.InvertLookY);
        if (txtFullscreen != null) txtFullscreen.Value = OnOff(PlayerSettings.Fullscreen);
        if (txtMsaa != null) txtMsaa.Value = OnOff(PlayerSettings.Msaa);
        if (txtShadows != null) txtShadows.Value = OnOff(PlayerSettings.ShadowMap);
        if (txtFrameRate != null) txtFrameRate.Value = FrameRate.Describe(PlayerSettings.FrameRate);
        if (txtWindowSize != null)
        {
            // The index is that of the listed size nearest in width, so a window of another size
            // shows as its closest listed one.
            var (w, h) = Display.WindowSizes[PlayerSettings.WindowSizeIndex];
            txtWindowSize.Value = $"{w} x {h}";
        }
    }

    /// <summary>
    /// The label's own text serves as the last state shown, so no separate field has to be kept in
    /// step.
    /// </summary>
    protected override void Update()
    {
        // F11 may change the window while the screen is open
        if (txtFullscreen != null && txtFullscreen.Value != OnOff(PlayerSettings.Fullscreen)) Refresh();
    }

    static string OnOff(bool on) => on ? "ON" : "OFF";
    static string Percent(float v) => MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%";

    // the sensitivity slider is logarithmic around 1x: its middle is the standard speed
    public static float SensitivityToSlider(float s) =>
        (MathF.Log(s) - MathF.Log(GameSettingsFile.MinSensitivity)) / (MathF.Log(GameSettingsFile.MaxSensitivity) - MathF.Log(GameSettingsFile.MinSensitivity));

    public static float SliderToSensitivity(float t)
    {
        // Interpolates between the logarithms of the limits, so equal drags multiply the speed by
        // equal factors; t = 0.5 gives the square root of minimum times maximum.
        float s = MathF.Exp(MathF.Log(GameSettingsFile.MinSensitivity) + Math.Clamp(t, 0, 1) * (MathF.Log(GameSettingsFile.MaxSensitivity) - MathF.Log(GameSettingsFile.MinSensitivity)));
        // Keeps one decimal, matching the text shown: 1.26 becomes 1.3.
        return MathF.Round(s * 10) / 10;
    }

    public void OnSensitivity(float t) { PlayerSettings.MouseSensitivity = SliderToSensitivity(t); Refresh(); }
    /// <summary>
    /// Snaps to steps of 0.05: t = 0.33 gives 6.6, rounded to 7, so 0.35 is stored and 35% shown.
    /// </summary>
    public void OnMusic(float t) { PlayerSettings.MusicVolume = MathF.Round(t * 20) / 20; Refresh(); }
    public void OnEffects(float t) { PlayerSettings.EffectsVolume = MathF.Round(t * 20) / 20; Refresh(); }
    public void OnInvert() { PlayerSettings.InvertLookY = !PlayerSettings.InvertLookY; Refresh(); }
    public void OnFullscreen() { PlayerSettings.Fullscreen = !PlayerSettings.Fullscreen; Refresh(); }
    public void OnMsaa() { PlayerSettings.Msaa = !PlayerSettings.Msaa; Refresh(); }
    public void OnShadows() { PlayerSettings.ShadowMap = !PlayerSettings.ShadowMap; Refresh(); }
    /// <summary>
    /// The index setter clamps, so stepping down from the first choice stays there.
    /// </summary>
    public void OnFrameRateDown() { PlayerSettings.FrameRateIndex--; Refresh(); }
    public void OnFrameRateUp() { PlayerSettings.FrameRateIndex++; Refresh(); }
    public void OnWindowSmaller() { PlayerSettings.WindowSizeIndex--; Refresh(); }
    public void OnWindowLarger() { PlayerSettings.WindowSizeIndex++; Refresh(); }
    public void OnDone() => DialogManager.instance.HideDialog(index);
}

/// <summary>A bar the mouse or a finger sets by where it presses and drags; it reports 0 to 1.</summary>
public class SettingsSlider : Component
{
    public Button? hit;
    public Image? fill;
    public Text? valueText;
    public Action<float>? onChange;

    /// <summary>
    /// Does not raise onChange, so Refresh can call it from inside a change without looping.
    /// </summary>
    public void Show(float t, string text)
    {
        if (fill != null) fill.FillAmount = Math.Clamp(t, 0, 1);
        if (valueText != null) valueText.Value = text;
    }

    /// <summary>
    /// Reports on every frame of the press, moved or not. With the bar at x = 100 and 300 wide, a
    /// pointer at 175 gives 0.25; beyond the ends it stays at 0 or 1.
    /// </summary>
    protected override void Update()
    {
        if (hit == null || !hit.IsPressed) return;
        var rect = hit.GameObject.GetComponent<UIRect>()!.WorldRect;
        float t = rect.W > 0 ? Math.Clamp((Input.MousePosition.X - rect.X) / rect.W, 0, 1) : 0;
        // a finger's press is where the touch is
        foreach (var touch in Input.Touches)
            if (UIEventSystem.PressedBy(touch.FingerId) == hit) t = Math.Clamp((touch.Position.X - rect.X) / rect.W, 0, 1);
        onChange?.Invoke(t);
    }
}
