using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Shows the running mission's time quest clock at the top of the HUD: its text and colour, copied from the
/// quest's own clock label every frame. Hidden while the mission has no time quest.
/// </summary>
public class HudQuestClock : Component
{
    public SceneObject? clockPanel;
    public Text? textClock;
    public QuestTime? quest;

    protected override void Awake() => clockPanel?.SetActive(false);

    protected override void LateUpdate()
    {
        // the quest log creates its quests a second after the mission starts, and clears them at home
        if (quest == null || quest.IsDestroyed)
            quest = QuestLog.HasInstance ? QuestLog.instance.GameObject.GetComponentInChildren<QuestTime>() : null;
        bool show = quest != null && quest.IsActiveAndEnabled;
        if (clockPanel != null && clockPanel.ActiveSelf != show) clockPanel.SetActive(show);
        if (!show || textClock == null) return;
        var source = quest!.textClock;
        textClock.Value = source?.Value ?? QuestTime.ClockText(quest.clockCountDown);
        if (source != null) textClock.Color = source.Color;
    }
}
