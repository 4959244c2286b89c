using System.Numerics;

namespace Bulwark.Engine;

/// <summary>Root of a UI tree. The reference size is 1280x720; the host scales it to the window.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    /// <summary>Canvas size in reference units (width grows on wide windows so the height stays 720).</summary>
    public static Vector2 CurrentSize
    {
        get => World.Current?.CanvasSize ?? ReferenceSize;
        set { if (World.Current is { } w) w.CanvasSize = value; }
    }
    /// <summary>Higher draws on top.</summary>
    public int SortOrder;
}

/// <summary>Alpha and input switch for a UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

public enum ImageFill { None, Horizontal, Vertical, Radial }

/// <summary>A picture or a flat rounded panel, with an optional fill amount.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public ImageFill FillMethod = ImageFill.None;
    public float FillAmount = 1f;
    /// <summary>Corner radius in reference pixels for panels without a sprite.</summary>
    public float CornerRadius;
    public bool PreserveAspect;
    /// <summary>Whether touches over it count as over the UI.</summary>
    public bool RaycastTarget = true;
    public Color? Outline;
    public float OutlineWidth = 2f;
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Component
{
    public string Value = "";
    public float FontSize = 24;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>Vertical placement: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign = 0.5f;
    public Color? Shadow = new Color(0, 0, 0, 0.5f);
}

/// <summary>A pressable control. Press and release fire on touch down and up; click on release over it.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public event Action? OnClick;
    public event Action? OnPress;
    public event Action? OnRelease;
    public bool IsPressed { get; internal set; }
    /// <summary>Tint multiplier while pressed (the host darkens the target image).</summary>
    public float PressedShade = 0.8f;
    /// <summary>Heard on every click (none: a silent button, as the in-game controls whose actions make their own sounds).</summary>
    public AudioClip? ClickSound;

    /// <summary>Runs the click as if tapped (keyboard shortcuts and tests use this).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (ClickSound != null) World.Audio.PlayFlat(ClickSound);
        OnClick?.Invoke();
    }

    internal void Press() { IsPressed = true; OnPress?.Invoke(); }
    internal void Release(bool over)
    {
        IsPressed = false;
        OnRelease?.Invoke();
        if (over) Click();
    }

    public void RemoveAllListeners() { OnClick = null; OnPress = null; OnRelease = null; }
}
