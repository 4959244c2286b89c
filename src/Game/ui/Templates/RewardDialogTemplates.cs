using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the mission result, level-up and congratulation dialogs.</summary>
public static class RewardDialogTemplates
{
    public static SceneObject MissionEnd() => UiFrames.Dialog<BaseDialog>(DialogIndex.DialogMission_End, new Vector2(760, 540), "Mission report", out _, out _);
    public static SceneObject MissionEndTutorial() => UiFrames.Dialog<BaseDialog>(DialogIndex.DialogMission_End_Tutorial, new Vector2(620, 400), "Training complete", out _, out _);
    public static SceneObject Congratulation() => UiFrames.Dialog<BaseDialog>(DialogIndex.DialogCongratulation, new Vector2(620, 400), "Congratulations", out _, out _);
    public static SceneObject Effect() => UiFrames.Dialog<BaseDialog>(DialogIndex.DialogEffect, new Vector2(400, 300), null, out _, out _);
    public static SceneObject LevelUp() => UiFrames.Dialog<BaseDialog>(DialogIndex.DialogLevelUp, new Vector2(560, 420), "Level up!", out _, out _);
}
