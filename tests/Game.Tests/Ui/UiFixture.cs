using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game.Tests.Ui;

/// <summary>A headless world with the whole menu interface built under a persistent root.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly World world = World.CreateHeadless();
    protected readonly SceneObject persistentRoot;

    protected UiFixture(Action? registerTemplates = null)
    {
        Time.TimeScale = 1f;
        registerTemplates?.Invoke();
        persistentRoot = new SceneObject("Persistent");
        new SceneObject("LoadSceneManager", persistentRoot).AddComponent<LoadSceneManager>();
        UiServices.CreateOn(persistentRoot);
    }

    public virtual void Dispose()
    {
        CheckInternetConnection.ProbeOverride = null;
        MenuFlow.SetupTopBar = null;
        Time.TimeScale = 1f;
        world.Dispose();
    }

    protected static ViewManager Views => ViewManager.instance;
    protected static DialogManager Dialogs => DialogManager.instance;

    /// <summary>Lets every show and hide transition finish.</summary>
    protected void Settle() => world.RunFor(0.5f);

    protected static Button FindButton(SceneObject root, string name) =>
        root.Transform.FindDeep(name)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("No button " + name);
}
