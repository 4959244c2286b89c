using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// Slides the achievement banner in from the top of the screen and out again three seconds after the latest
/// achievement. Heights are measured upwards from the top edge: parked above the screen, shown below it.
/// </summary>
public class PopupManager : Singleton<PopupManager>
{
    public const float ParkedHeight = 150f, ShownHeight = -75f, SlideSeconds = 1f, ShowSeconds = 3f;
    public const string HideSequence = "DelayShowPopup";

    public Text? textDescription;
    public Text? textGold;
    public UIRect? RootPopup;

    bool _started;
    Tween? _slide;

    /// <summary>The banner's anchored height (up positive), as the slide positions name it.</summary>
    public float PopupHeight => RootPopup == null ? 0 : -RootPopup.AnchoredPosition.Y;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        if (textDescription != null) textDescription.Value = "Congratulation!";
        SlideTo(ParkedHeight);
    }

    public void OnShowPopup(string idAchieve, string descript, int gold)
    {
        if (!ConfigManager.HasInstance || !ConfigManager.instance.IsLoaded) { Log.Warning("Achievement banner: tables not loaded."); return; }
        foreach (var record in ConfigManager.instance.configAchievement.GetRecords())
        {
            if (record.idAchievements != idAchieve) continue;
            if (textDescription != null) textDescription.Value = record.name;
            if (textGold != null) textGold.Value = record.rewardGold.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SlideTo(ShownHeight);
            StartSequence(HideSequence, DelayShowPopup());
        }
    }

    public void OnHidePopup() => SlideTo(ParkedHeight);

    IEnumerator<Wait> DelayShowPopup()
    {
        yield return Wait.Seconds(ShowSeconds);
        OnHidePopup();
    }

    void SlideTo(float height)
    {
        if (RootPopup == null) return;
        _slide?.Kill();
        var rect = RootPopup;
        _slide = Tween.Value(PopupHeight, height, SlideSeconds,
            h => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -h)).SetTarget(rect);
    }
}
