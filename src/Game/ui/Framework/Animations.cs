using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// Show and hide transition of a view or a dialog: plays <see cref="transition"/> on <see cref="group"/> and
/// <see cref="content"/>, or completes at once when it has none.
/// </summary>
public abstract class ScreenTransitionAnimation : Component
{
    public CanvasGroup? group;
    public UIRect? content;
    public FadeScaleTransition? transition;

    public virtual void OnShowAnim(Action? callback) => Play(true, callback);
    public virtual void OnHideAnim(Action? callback) => Play(false, callback);
    /// <summary>Ends a transition still playing, running its completion now.</summary>
    public virtual void CompleteNow() => transition?.CompleteNow();

    void Play(bool show, Action? callback)
    {
        if (transition == null) callback?.Invoke();
        else transition.Play(GameObject, group, content, show, callback);
    }
}

/// <summary>The views' transition; the menu's views use a quick fade with a slight zoom of their content.</summary>
public class BaseViewAnimation : ScreenTransitionAnimation { }

/// <summary>The dialogs' transition; the menu's dialogs fade the backdrop while the panel pops in.</summary>
public class BaseDialogAnimation : ScreenTransitionAnimation { }

/// <summary>
/// A fade of a UI group with a slight scale of its content, on real time so it also plays while the game
/// is paused. Starting a transition first completes the one still playing, so completions never pile up
/// or run out of order. An object that is not shown completes at once.
/// </summary>
public sealed class FadeScaleTransition
{
    public float showSeconds = 0.25f, hideSeconds = 0.2f;
    public float hiddenScale = 0.9f;

    Tween? _tween;
    Action? _completion;

    public bool IsPlaying => _tween is { IsActive: true };

    public void Play(SceneObject owner, CanvasGroup? group, UIRect? content, bool show, Action? completion)
    {
        CompleteNow();
        float seconds = show ? showSeconds : hideSeconds;
        if (!owner.ActiveInHierarchy || seconds <= 0)
        {
            Apply(group, content, show, 1f);
            completion?.Invoke();
            return;
        }
        if (group != null) group.Interactable = group.BlocksRaycasts = show;
        Apply(group, content, show, 0f);
        _completion = completion;
        _tween = Tween.Custom(seconds, p => Apply(group, content, show, p))
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(owner)
            .OnComplete(() =>
            {
                _tween = null;
                var done = _completion;
                _completion = null;
                done?.Invoke();
            });
    }

    public void CompleteNow()
    {
        if (_tween is { IsActive: true } t) t.Kill(complete: true);
        _tween = null;
    }

    void Apply(CanvasGroup? group, UIRect? content, bool show, float p)
    {
        if (group != null)
        {
            group.Alpha = show ? Tween.Evaluate(Ease.OutQuad, p) : 1f - Tween.Evaluate(Ease.InQuad, p);
            if (p >= 1f) group.Interactable = group.BlocksRaycasts = show;
        }
        if (content != null)
        {
            content.Scale = show
                ? MathUtil.LerpUnclamped(hiddenScale, 1f, Tween.Evaluate(Ease.OutBack, p))
                : MathUtil.LerpUnclamped(1f, 1f - (1f - hiddenScale) * 0.6f, Tween.Evaluate(Ease.InQuad, p));
            if (!show && p >= 1f) content.Scale = 1f;
        }
    }
}
