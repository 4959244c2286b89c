using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>The shared shells of every view and dialog template.</summary>
public static class UiFrames
{
    /// <summary>
    /// A dialog: full-screen root with its fade group, the dimmed backdrop, a centred panel (returned in
    /// <paramref name="panel"/>) that pops in, an optional title ribbon and an optional close button.
    /// </summary>
    public static SceneObject Dialog<T>(DialogIndex index, Vector2 panelSize, string? title, out SceneObject panel,
        out T dialog, bool closeButton = false) where T : BaseDialog, new()
    {
        var root = Ui.FullScreen(null, index.ToString());
        var group = root.AddComponent<CanvasGroup>();
        Ui.Backdrop(root);
        var p = Ui.Panel(root, "Panel", panelSize, new Vector2(0, 10));
        if (title != null) Ui.Title(p, title);
        if (closeButton)
            Ui.IconButton(p, UiPictures.Close, new Vector2(16, -16), 60, () => DialogManager.instance.HideDialog(index, null),
                anchor: Ui.TopRight, name: "Close");
        root.AddComponent<BaseDialogAnimation>(a => { a.group = group; a.content = p.GetComponent<UIRect>(); a.transition = new(); });
        dialog = root.AddComponent<T>(d => d.index = index);
        panel = p;
        return root;
    }

    /// <summary>
    /// A view: full-screen root with its fade group, the screen background, a content layer (returned in
    /// <paramref name="content"/>) that zooms in slightly, a title and an optional back button.
    /// </summary>
    public static SceneObject View<T>(ViewIndex index, string? title, out SceneObject content, out T view,
        bool back = true, bool background = true) where T : BaseView, new()
    {
        var root = Ui.FullScreen(null, index.ToString());
        var group = root.AddComponent<CanvasGroup>();
        if (background)
        {
            var bg = root.AddComponent<Image>();
            bg.Sprite = UiPictures.Load(UiPictures.ScreenBackground);
        }
        var c = Ui.FullScreen(root, "Content");
        if (title != null)
            Ui.Label(c, title, TypeSize.Title, new Vector2(0, 44), new Vector2(700, 64), bold: true, anchor: Ui.Top, name: "Title");
        if (back)
            Ui.Button(c, "Back", new Vector2(28, 24), new Vector2(170, 62), () => ViewManager.instance.OnPreviousView(null, null),
                ButtonStyle.Secondary, anchor: Ui.TopLeft, name: "Back");
        root.AddComponent<BaseViewAnimation>(a => { a.group = group; a.content = c.GetComponent<UIRect>(); a.transition = new() { hiddenScale = 0.97f }; });
        view = root.AddComponent<T>(v => { v.viewIndex = index; v.nameView = title ?? index.ToString(); });
        content = c;
        return root;
    }
}
