using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Builds the persistent root with the core services that must survive scene loads.</summary>
public static class CoreServices
{
    public const string RootName = "GlobalObject";

    /// <summary>
    /// Registers the loading-screen pictures and the sounds, then creates the persistent root: GlobalObject,
    /// LoadSceneManager with its loading screen, CheckInternetConnection, SoundManager with its audio source
    /// and the four music loops, and PoolManager. Later services go under the returned object too.
    /// </summary>
    public static SceneObject CreatePersistentRoot()
    {
        // a windowed run makes pictures and sounds ahead on workers while the boot runs, so nothing stalls a
        // frame later; a headless run (tests) makes them only when something reads them
        bool ahead = !(World.Current?.Headless ?? true);
        // every picture a screen takes from now on is painted on workers in the order taken: the logo first
        if (ahead) Resources.PaintAhead();
        LoadingScreenArt.RegisterAll(paintAhead: ahead);
        GameSounds.RegisterAll();
        if (ahead) _ = GameSounds.PrepareAll();

        var root = new SceneObject(RootName);
        root.AddComponent<GlobalObject>();

        var loader = new SceneObject(nameof(LoadSceneManager), root).AddComponent<LoadSceneManager>();
        loader.CreateLoadingScreen();

        new SceneObject(nameof(CheckInternetConnection), root).AddComponent<CheckInternetConnection>();

        var soundObj = new SceneObject(nameof(SoundManager), root);
        var source = soundObj.AddComponent<AudioSource>(s => { s.Loop = true; s.Volume = 0f; s.SpatialBlend = 0f; });
        soundObj.AddComponent<SoundManager>(m => { m.audioSource = source; m.audioClip = GameSounds.LoadMusic(); });

        new SceneObject(nameof(PoolManager), root).AddComponent<PoolManager>();
        return root;
    }
}
