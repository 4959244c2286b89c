/*
 * Builds the node trees of the campaign screen, its chapters, the mission entries and the mission
 * details, and stores the created parts in the fields of their components. Campaign and Chapter
 * load their child templates by path through Resources instead of calling the builders here.
 * MissionItem uses Picture and Stars twice, once for the main mission and once for the extra.
 * Earned stars, the current-mission border and the boss label start hidden, and the components
 * reveal them from configuration and saved data.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>Layouts of the campaign strip, its chapters and mission entries, and the mission details.</summary>
public static class CampaignTemplates
{
    /// <summary>
    /// Shared by the strip in Campaign and the card in Chapter, so that one chapter fills the strip
    /// exactly.
    /// </summary>
    public const float ChapterWidth = 1240, ChapterHeight = 600;

    public static SceneObject Campaign()
    {
        var root = UiFrames.View<MissionView>(ViewIndex.MissionView, null, out var content, out var view, back: false);
        var header = Ui.Node(content, "Header", new Vector2(0, 84), new Vector2(520, 64), Ui.Top);
        Ui.Label(header, "CHAPTER", TypeSize.Heading, new Vector2(-60, 0), new Vector2(200, 56), Palette.Text, TextAlign.Right, bold: true);
        view.txtCurrentChapter = Ui.Label(header, "1", TypeSize.Title, new Vector2(78, 0), new Vector2(60, 60), Palette.Primary, TextAlign.Left, bold: true, name: "txtCurrentChapter");
        Ui.Icon(header, UiPictures.StarOn, new Vector2(140, 0), new Vector2(44), name: "StarIcon");
        // Right-aligned, with the next label left-aligned and starting with a slash, so the two
        // read as one fraction whatever their digit counts.
        view.txtTotalCurrentStar = Ui.Label(header, "0", TypeSize.Number, new Vector2(196, 0), new Vector2(60, 50), Palette.Gold, TextAlign.Right, bold: true, name: "txtTotalCurrentStar");
        view.txtTotalChapterStar = Ui.Label(header, "/0", TypeSize.Number, new Vector2(262, 0), new Vector2(80, 50), Palette.TextMuted, TextAlign.Left, bold: true, name: "txtTotalChapterStar");

        var strip = Ui.Node(content, "contentRect", new Vector2(0, 56), new Vector2(ChapterWidth, ChapterHeight));
        view.contentRect = strip.GetComponent<UIRect>();
        // Stored as a template here; the view gets chapters by instantiating it.
        view.chapterTemplate = Resources.LoadTemplate(MenuScreens.ChapterPath);
        view.buttonLeft = Ui.IconButton(content, MenuPictures.ArrowLeft, new Vector2(14, 40), 84, view.LeftArrow, anchor: Ui.Left, name: "buttonLeft");
        view.buttonRight = Ui.IconButton(content, MenuPictures.ArrowRight, new Vector2(-14, 40), 84, view.RightArrow, anchor: Ui.Right, name: "buttonRight");
        return root;
    }

    public static SceneObject Chapter()
    {
        var root = Ui.Node(null, "Chapter", Vector2.Zero, new Vector2(ChapterWidth, ChapterHeight));
        Ui.Panel(root, "Card", new Vector2(ChapterWidth, ChapterHeight), Vector2.Zero, PanelStyle.Card);
        var missions = Ui.FullScreen(root, "Missions");
        root.AddComponent<MissionChapter>(c =>
        {
            c.missionItemTemplate = Resources.LoadTemplate(MenuScreens.MissionItemPath);
            c.content = missions.Transform;
            // Five columns 240 apart starting at -480 end at 480, which centres the row. Entries
            // are 230 wide, leaving a gap of 10, and the row fits the chapter's 1240.
            c.placeItem = MenuKit.Grid(5, new Vector2(240, 0), new Vector2(-480, 0));
        });
        return root;
    }

    public static SceneObject MissionItem()
    {
        var root = Ui.Node(null, "MissionItem", Vector2.Zero, new Vector2(230, 560));
        // Added before its parts, because the buttons below need its methods as handlers and the
        // out arguments write straight into its fields.
        var item = root.AddComponent<MissionItem>();
        item.txtName = Ui.Label(root, "", TypeSize.Body - 2, new Vector2(0, 22), new Vector2(226, 34), Palette.Text, bold: true, anchor: Ui.Top, name: "txtName");

        var main = Picture(root, "btnMainMission", new Vector2(0, -150), new Vector2(210, 126), item.SelectMainMissionItem,
            out item.imgMainMission, out item.imgMainBorderNormal, out item.imgMainBorderCurrent, out item.imgMainLock);
        item.btnMainMission = main;
        item.imgMainStar = Stars(root, new Vector2(0, -52), 40, "MainStar");
        item.textBoss = Ui.Label(main.GameObject, "BOSS", TypeSize.Small, new Vector2(-8, 8), new Vector2(80, 28), Palette.Danger, TextAlign.Right, bold: true, anchor: Ui.TopRight, name: "textBoss");
        item.textBoss.Shadow = new Color(0, 0, 0, 0.9f);
        // Hidden until MissionItem.Init finds that this entry is the last of its chapter.
        item.textBoss.GameObject.SetActive(false);
        item.imgArrowRight = Ui.Icon(root, MenuPictures.ArrowRight, new Vector2(16, -150), new Vector2(34), anchor: Ui.Right, name: "imgArrowRight");
        item.imgArrowDown = Ui.Icon(root, MenuPictures.ArrowDown, new Vector2(0, 4), new Vector2(34), name: "imgArrowDown");
        // Points down to the extra mission, so it stays hidden until one is found.
        item.imgArrowDown.GameObject.SetActive(false);

        var extra = Ui.Node(root, "extraMission", new Vector2(0, 130), new Vector2(230, 230));
        Ui.Label(extra, "EXTRA", TypeSize.Small - 2, new Vector2(0, -86), new Vector2(120, 24), Palette.Primary, bold: true);
        var ex = Picture(extra, "btnExtraMission", new Vector2(0, -10), new Vector2(170, 100), item.SelectExtraMissionItem,
            out item.imgExtraMission, out item.imgExtraBorderNormal, out item.imgExtraBorderCurrent, out item.imgExtraLock);
        item.btnExtraMission = ex;
        item.imgExtraStar = Stars(extra, new Vector2(0, 70), 32, "ExtraStar");
        item.extraMission = extra;
        // Most of the extra block is built for every entry but hidden as a whole; Init shows it
        // when a configuration record names this mission.
        extra.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds a tappable picture with its two borders and its lock, and hands the parts out for the
    /// caller to keep. The overlays have RaycastTarget off, so a tap on them still reaches the
    /// button's picture.
    /// </summary>
    static Button Picture(SceneObject parent, string name, Vector2 pos, Vector2 size, Action tap,
        out Image? picture, out Image? normal, out Image? current, out Image? lockIcon)
    {
        var node = Ui.Node(parent, name, pos, size);
        picture = node.AddComponent<Image>();
        picture.CornerRadius = 14;
        var b = MenuKit.PictureButton(node, tap);
        normal = Ui.FullScreen(node, "BorderNormal").AddComponent<Image>();
        normal.Sprite = UiPictures.Load(MenuPictures.BorderNormal); normal.RaycastTarget = false;
        // Ten units larger than the picture, 5 beyond each edge: 220 by 136 around the main
        // mission's 210 by 126.
        current = Ui.Node(node, "BorderCurrent", Vector2.Zero, size + new Vector2(10)).AddComponent<Image>();
        current.Sprite = UiPictures.Load(MenuPictures.BorderCurrent); current.RaycastTarget = false;
        current.GameObject.SetActive(false);
        var shade = Ui.FullScreen(node, "LockShade").AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.03f, 0.06f, 0.55f); shade.CornerRadius = 14; shade.RaycastTarget = false;
        // the lock is the dark shade with its padlock: hiding it uncovers the picture
        Ui.Icon(shade.GameObject, MenuPictures.Lock, Vector2.Zero, new Vector2(size.Y * 0.5f), name: "LockIcon");
        lockIcon = shade;
        return b;
    }

    /// <summary>
    /// Returns the three lit stars, all hidden. Revealing the first n of them shows a rating of n.
    /// </summary>
    static Image[] Stars(SceneObject parent, Vector2 pos, float size, string name)
    {
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // With size 40 the step is 46, giving x offsets -46, 0 and 46; the middle star sits 4
            // higher.
            var at = pos + new Vector2((i - 1) * (size + 6), i == 1 ? -4 : 0);
            // The unlit star stays in place as the empty slot, and the lit one is put at the same
            // spot to cover it when earned. Just the lit one is returned.
            Ui.Star(parent, false, at, size, name + "Off_" + i);
            stars[i] = Ui.Star(parent, true, at, size, name + "_" + i);
            stars[i].GameObject.SetActive(false);
        }
        return stars;
    }

    /// <summary>
    /// Builds the details view: mission background, darkening shade, briefing panel and play
    /// button. Texts start empty or at 0 and are filled by MissionViewDetail.Load.
    /// </summary>
    public static SceneObject Detail()
    {
        var root = UiFrames.View<MissionViewDetail>(ViewIndex.MissionViewDetail, null, out var content, out var view, back: false);
        var bg = Ui.FullScreen(root, "imageBGMissionDetail").AddComponent<Image>();
        bg.RaycastTarget = false;
        view.imageBGMissionDetail = bg;
        // The background was added after content and would otherwise cover it.
        UiOrder.BringToFront(content.Transform);
        var shade = Ui.FullScreen(root, "Shade").AddComponent<Image>();
        shade.Sprite = Shade(); shade.RaycastTarget = false;
        // Repeated because the shade was added since; the final order is background, shade,
        // content.
        UiOrder.BringToFront(content.Transform);

        var panel = Ui.Panel(content, "Briefing", new Vector2(640, 500), new Vector2(60, 120), PanelStyle.Dialog, Ui.TopLeft);
        view.txtMissionName = Ui.Label(panel, "", TypeSize.Title - 4, new Vector2(28, 22), new Vector2(590, 56), Palette.Text, TextAlign.Left, bold: true, anchor: Ui.TopLeft, name: "txtMissionName");
        Ui.Label(panel, "OBJECTIVES", TypeSize.Small, new Vector2(30, 92), new Vector2(300, 28), Palette.TextMuted, TextAlign.Left, bold: true, anchor: Ui.TopLeft);
        // Rows start at 132, 202 and 272, each 60 high with a gap of 10. The count must not exceed
        // the length of txtQuest, which MissionViewDetail sets to 3, or the assignment goes out of
        // range.
        for (int i = 0; i < 3; i++)
        {
            var row = Ui.Panel(panel, "Quest_" + i, new Vector2(590, 60), new Vector2(0, 132 + i * 70), PanelStyle.Card, Ui.Top);
            Ui.Icon(row, UiPictures.StarOn, new Vector2(12, 0), new Vector2(36), anchor: Ui.Left, name: "Star");
            view.txtQuest[i] = Ui.Label(row, "", TypeSize.Body, new Vector2(60, 0), new Vector2(510, 50), Palette.Text, TextAlign.Left, anchor: Ui.Left, name: "txtQuest_" + i);
        }
        // Anchor (0, 1) is the panel's bottom left corner, hence the negative y.
        Ui.Label(panel, "REWARDS", TypeSize.Small, new Vector2(30, -84), new Vector2(300, 28), Palette.TextMuted, TextAlign.Left, bold: true, anchor: new Vector2(0, 1));
        view.txtCashReward = Ui.Amount(panel, UiPictures.Cash, "0", new Vector2(-150, 198), 220, color: Palette.Cash, name: "txtCashReward");
        view.txtExpReward = Ui.Amount(panel, UiPictures.Exp, "0", new Vector2(100, 198), 220, color: Palette.Exp, name: "txtExpReward");

        var play = Ui.Button(content, "PLAY", new Vector2(-60, -60), new Vector2(340, 104), view.PlayMission, ButtonStyle.Primary,
            anchor: new Vector2(1, 1), name: "btnPlayMIssion");
        // Finds the caption by the child name "Label". If the button's child were named
        // differently, this line would throw when the screen is built.
        play.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize = TypeSize.Title;
        play.GameObject.AddComponent<RunUI>();
        // The tag is how the tutorial can find this button.
        play.GameObject.Tag = TutorialTags.Play;
        view.btnPlayMIssion = play.GameObject;
        return root;
    }

    /// <summary>
    /// Paints a radial darkening, from alpha 0.15 to 0.75, that keeps text readable over the
    /// mission picture.
    /// </summary>
    static Sprite Shade()
    {
        // A small 16:9 bitmap is enough, because a smooth gradient survives stretching to full
        // screen.
        var p = new Painter(128, 72);
        // The rectangle runs from -4 to 132 and from -4 to 76, past the bitmap on each side, so no
        // softened edge shows at the border.
        p.Fill(Painter.RoundedRect(-4, -4, 136, 80, 0), Paint.Radial(new Color(0, 0, 0, 0.15f), new Color(0.02f, 0.03f, 0.06f, 0.75f)));
        return p.ToSprite();
    }
}

