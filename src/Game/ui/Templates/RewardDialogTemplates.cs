/*
 * Builds the reward dialogs as scene objects in code. Each dialog method gets its shell from
 * UiFrames.Dialog, which attaches the dialog component and returns it with the panel; the method
 * then adds the content, stores the changing texts and stars in the component's fields and wires
 * buttons to its handlers. Those fields are therefore still unset while the component is being
 * attached. GoldAnimation stands apart: it makes a plain node on a given layer, with no dialog
 * behind it.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the mission result, level-up and congratulation dialogs.</summary>
public static class RewardDialogTemplates
{
    public static SceneObject MissionEnd()
    {
        var root = UiFrames.Dialog<DialogMission_End>(DialogIndex.DialogMission_End, new Vector2(760, 590), "Mission Report", out var panel, out var d);
        // The ribbon is made inside UiFrames.Dialog, so it has to be found by its node name. This
        // relies on a title having been passed; without a "Title" node the line throws.
        d.textHeader = panel.Transform.FindDeep("Title")!.GameObject.GetComponent<Text>();
        d.textResult = Ui.Label(panel, "", TypeSize.Title + 6, new Vector2(0, -212), new Vector2(500, 60), bold: true, name: "Result");

        // the middle star sits higher and larger, as a podium
        float[] x = { -130, 0, 130 }, y = { -120, -138, -120 }, size = { 96, 120, 96 };
        for (int i = 0; i < 3; i++)
        {
            // Each position gets an unlit and a lit star of the same size, the lit one inactive,
            // so the layout starts with three unlit stars. The component's starOff, starOn and
            // quest arrays need at least three slots before this runs.
            d.starOff[i] = Ui.Star(panel, false, new Vector2(x[i], y[i]), size[i], "StarOff_" + i);
            d.starOn[i] = Ui.Star(panel, true, new Vector2(x[i], y[i]), size[i], "StarOn_" + i);
            d.starOn[i]!.GameObject.SetActive(false);
        }
        for (int i = 0; i < 3; i++)
        {
            // Rows are 62 apart and 52 high, so they sit at y -38, 24 and 86 with gaps of 10.
            var row = Ui.Panel(panel, "Quest_" + i, new Vector2(660, 52), new Vector2(0, -38 + i * 62), PanelStyle.Card);
            Ui.Label(row, (i + 1).ToString(), TypeSize.Body, new Vector2(18, 0), new Vector2(30, 40), Palette.Gold, bold: true, anchor: Ui.Left);
            d.quest[i] = Ui.Label(row, "", TypeSize.Body, new Vector2(58, 0), new Vector2(580, 44), Palette.Text, TextAlign.Left,
                anchor: Ui.Left, name: "Description");
        }
        Ui.Label(panel, "Rewards", TypeSize.Small, new Vector2(-250, 158), new Vector2(140, 30), Palette.TextMuted, TextAlign.Left);
        d.xpNumber = Ui.Amount(panel, UiPictures.Exp, "0", new Vector2(-40, 158), 180, color: Palette.Exp, name: "Exp");
        d.cashReward = Ui.Amount(panel, UiPictures.Cash, "0", new Vector2(170, 158), 180, color: Palette.Cash, name: "Cash");
        Ui.Button(panel, "Continue", new Vector2(0, 238), new Vector2(300, 72), d.Continue, name: "Continue");
        return root;
    }

    public static SceneObject MissionEndTutorial()
    {
        var root = UiFrames.Dialog<DialogMission_End_Tutorial>(DialogIndex.DialogMission_End_Tutorial, new Vector2(620, 430),
            "Training Complete", out var panel, out var d);
        // The same podium as in MissionEnd, but lit from the start and not kept in fields, since
        // the tutorial result doesn't vary.
        for (int i = 0; i < 3; i++) Ui.Star(panel, true, new Vector2(-110 + i * 110, i == 1 ? -98 : -80), i == 1 ? 110 : 88);
        Ui.Label(panel, "Well done, soldier.\nYou are ready for the front line.", TypeSize.Body, new Vector2(0, 30),
            new Vector2(540, 80), Palette.TextMuted);
        // The tag tells this button apart from those in MissionEnd and Congratulation, which are
        // also named "Continue".
        Ui.Button(panel, "Continue", new Vector2(0, 140), new Vector2(300, 72), d.Continue, name: "Continue").GameObject.Tag = TutorialTags.Continue;
        return root;
    }

    public static SceneObject LevelUp()
    {
        var root = UiFrames.Dialog<DialogLevelUp>(DialogIndex.DialogLevelUp, new Vector2(560, 460), "Level Up!", out var panel, out var d);
        // Added by hand rather than through closeButton, because that option hides the dialog
        // directly, while this one has to go through the dialog's own OnClose.
        Ui.IconButton(panel, UiPictures.Close, new Vector2(16, -16), 60, d.OnClose, anchor: Ui.TopRight, name: "Close");
        Ui.Icon(panel, UiPictures.Exp, new Vector2(0, -105), new Vector2(110));
        d.textLevel = Ui.Label(panel, "", TypeSize.Heading, new Vector2(0, -20), new Vector2(400, 44), Palette.Exp, bold: true, name: "Level");
        Ui.Label(panel, "Reward", TypeSize.Small, new Vector2(0, 28), new Vector2(300, 28), Palette.TextMuted);
        // The row is exactly filled: a 60-wide icon, a gap of 10 and an 80-wide number make 150. A
        // wider number needs a wider row.
        var reward = Ui.Node(panel, "RewardRow", new Vector2(0, 78), new Vector2(150, 64));
        Ui.Icon(reward, UiPictures.Gold, new Vector2(0, 0), new Vector2(60), anchor: Ui.Left);
        d.textReward = Ui.Label(reward, "", TypeSize.Title, new Vector2(70, 0), new Vector2(80, 60), Palette.Gold, TextAlign.Left,
            bold: true, anchor: Ui.Left, name: "Reward");
        Ui.Button(panel, "Claim", new Vector2(0, 172), new Vector2(280, 72), d.OnClaimReward, ButtonStyle.Success, name: "Claim");
        return root;
    }

    /// <summary>
    /// Both texts are fixed, so the component is needed only for its OnContinue handler.
    /// </summary>
    public static SceneObject Congratulation()
    {
        var root = UiFrames.Dialog<DialogCongratulation>(DialogIndex.DialogCongratulation, new Vector2(640, 430),
            "Congratulations!", out var panel, out var d);
        Ui.Icon(panel, UiPictures.Medal, new Vector2(0, -80), new Vector2(130));
        Ui.Label(panel, "You have fought through the whole campaign.\nThe front line is yours.", TypeSize.Body,
            new Vector2(0, 45), new Vector2(580, 80), Palette.TextMuted);
        Ui.Button(panel, "Continue", new Vector2(0, 145), new Vector2(300, 72), d.OnContinue, name: "Continue");
        return root;
    }

    /// <summary>
    /// With no title, content or close button this is just the shell: backdrop, empty panel and the
    /// component.
    /// </summary>
    public static SceneObject Effect() => UiFrames.Dialog<DialogEffect>(DialogIndex.DialogEffect, new Vector2(400, 300), null, out _, out _);

    /// <summary>The coins shown when a gold reward is taken, on the layer above the dialogs.</summary>
    public static SceneObject GoldAnimation(SceneObject layer)
    {
        var burst = Ui.Node(layer, "GoldAnimation", new Vector2(0, 0), new Vector2(300, 200));
        // One group over the whole burst lets its coins fade together.
        burst.AddComponent<CanvasGroup>();
        // Offsets from the centre: one coin on the axis and three pairs mirrored left and right.
        Vector2[] at = { new(0, -40), new(-70, -10), new(70, -10), new(-40, 40), new(40, 40), new(-110, 40), new(110, 40) };
        foreach (var p in at) Ui.Icon(burst, UiPictures.Gold, p, new Vector2(64));
        // Stays hidden until the caller activates the returned node.
        burst.SetActive(false);
        return burst;
    }
}
