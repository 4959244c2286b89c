namespace Bulwark.Game;

/// <summary>The views the view manager creates, in creation order.</summary>
public static class ViewConfig
{
    public static readonly List<ViewIndex> viewIndexes = Enum.GetValues<ViewIndex>().OrderBy(v => (int)v).ToList();
}

/// <summary>The dialogs the dialog manager creates, in creation order.</summary>
public static class DialogConfig
{
    public static readonly List<DialogIndex> dialogIndexes = Enum.GetValues<DialogIndex>().OrderBy(v => (int)v).ToList();
}
