using System.Globalization;

namespace Bulwark.Engine;

/// <summary>
/// How fast the window draws: a cap in frames per second, <see cref="Uncapped"/> (as fast as it can) or
/// <see cref="VerticalSync"/> (one frame per refresh of the display). Per world; the window host applies a
/// change at the start of the next frame. A headless run ignores it.
/// </summary>
public static class FrameRate
{
    public const int Uncapped = 0;
    public const int VerticalSync = -1;
    public const int Default = 60;
    /// <summary>The choices a settings screen offers, in order.</summary>
    public static readonly int[] Choices = { 60, 144, Uncapped, VerticalSync };

    sealed class Setting { public int Target = Default; }

    static Setting Current => World.Current?.Services.GetOrAdd(static () => new Setting()) ?? (t_detached ??= new Setting());
    [ThreadStatic] static Setting? t_detached;

    /// <summary>Frames per second aimed at, or <see cref="Uncapped"/>, or <see cref="VerticalSync"/>.</summary>
    public static int Target
    {
        get => Current.Target;
        set => Current.Target = Normalise(value);
    }

    /// <summary>Anything below the vertical-sync marker is taken as vertical sync; caps stay at most 1000.</summary>
    public static int Normalise(int value) => value < 0 ? VerticalSync : Math.Min(value, 1000);

    /// <summary>"60", "144", "0" or "uncapped", "vsync".</summary>
    public static bool TryParse(string? text, out int value)
    {
        value = Default;
        string t = (text ?? "").Trim().ToLowerInvariant();
        if (t is "vsync" or "v-sync") { value = VerticalSync; return true; }
        if (t is "uncapped" or "unlimited" or "0") { value = Uncapped; return true; }
        if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps < 10 || fps > 1000) return false;
        value = fps;
        return true;
    }

    /// <summary>How a settings screen names the choice: "60 FPS", "Uncapped", "Vertical sync".</summary>
    public static string Describe(int value) => value switch
    {
        Uncapped => "Uncapped",
        VerticalSync => "Vertical sync",
        _ => value.ToString(CultureInfo.InvariantCulture) + " FPS",
    };
}
