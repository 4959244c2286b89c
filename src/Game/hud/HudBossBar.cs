/*
 * Follows one living boss of the mission and mirrors its health into a bar and label. Build
 * creates the bar hidden and puts the component on the parent instead of on the bar, so hiding the
 * bar does not deactivate the component that must show it again. Update keeps its boss until that
 * one is dead or destroyed, then takes the first living one in the mission's enemy list.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// The boss's health across the top of the HUD: a wide bar with the boss's name, shown while a boss of the
/// mission is alive and hidden once it is down.
/// </summary>
public class HudBossBar : Component
{
    public SceneObject? panel;
    public Image? fill;
    public Text? textName;
    public EnemyControl? boss;
    int _shownHP = int.MinValue;
    EnemyControl? _shownBoss;

    /// <summary>Builds the bar under the HUD's controls panel, below the quest clock.</summary>
    public static HudBossBar Build(SceneObject parent)
    {
        var bar = Ui.Node(parent, "BossBar", new Vector2(0, 74), new Vector2(620, 42), Ui.Top);
        bar.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.05f, 0.07f, 0.8f); i.CornerRadius = 12; i.RaycastTarget = false; i.Outline = new Color(1, 0.8f, 0.3f, 0.55f); });
        var inset = Ui.Node(bar, "Fill area", Vector2.Zero, new Vector2(608, 30));
        inset.AddComponent<Image>(i => { i.Color = new Color(0.25f, 0.06f, 0.05f, 0.9f); i.CornerRadius = 8; i.RaycastTarget = false; });
        var fill = Ui.FullScreen(inset, "imgBossHP_FG").AddComponent<Image>(i =>
        { i.Color = Palette.Danger; i.CornerRadius = 8; i.FillMethod = ImageFill.Horizontal; i.RaycastTarget = false; });
        var name = Ui.Label(bar, "", TypeSize.Small, Vector2.Zero, new Vector2(600, 30), Palette.Text, bold: true, name: "textBossName");
        var control = parent.AddComponent<HudBossBar>(b => { b.panel = bar; b.fill = fill; b.textName = name; });
        bar.SetActive(false);
        return control;
    }

    public static bool IsBoss(EnemyType t) => t is EnemyType.BOSS_SHIP or EnemyType.BOSS_HELICOPTER or EnemyType.BOSS_SNIPER or EnemyType.BOSS_MACHINE;

    static bool Alive(EnemyControl? e) => e != null && !e.IsDestroyed && e.currentHP > 0;

    string _shownName = "";

    protected override void Update()
    {
        if (!Alive(boss))
        {
            // Dropping the old boss first means that a search finding nothing leaves null, which
            // hides the bar below; the search then repeats each frame.
            boss = null;
            if (MissionControl.HasInstance)
                foreach (var e in MissionControl.instance.enemies)
                    if (IsBoss(e.enemyType) && Alive(e)) { boss = e; break; }
        }
        bool show = boss != null;
        if (panel != null && panel.ActiveSelf != show) panel.SetActive(show);
        if (boss == null) return;
        // The cast avoids integer division: 150 of 600 fills 0.25, not 0. A total of zero gives an
        // empty bar.
        if (fill != null) fill.FillAmount = boss.totalHP > 0 ? MathUtil.Clamp01((float)boss.currentHP / boss.totalHP) : 0;
        if (textName != null && (boss != _shownBoss || boss.currentHP != _shownHP))
        {
            // Must run before _shownBoss is updated, since that comparison detects a new boss;
            // health changes alone reuse the upper-cased name.
            if (boss != _shownBoss) _shownName = (boss.enemyCreateData?.configEnemyData.name ?? "").ToUpperInvariant();
            _shownBoss = boss;
            _shownHP = boss.currentHP;
            textName.Value = $"{_shownName}   {Math.Max(0, boss.currentHP)}/{boss.totalHP}";
        }
    }
}
