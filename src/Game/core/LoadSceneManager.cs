using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Loads scenes behind the loading screen. The bar always fills over about 3.33 seconds of frame time and
/// the new scene is activated only then, however fast it loaded. The loader scene "DatabaseLoader" is loaded
/// without touching the screen (during boot the company logo stays up) and never calls back.
/// </summary>
public class LoadSceneManager : Singleton<LoadSceneManager>
{
    public const string LoaderScene = "DatabaseLoader";
    public const string LoadLoopName = "LoadSceneLoop";
    public const float FillRate = 0.3f;
    public const float BarWidth = 1500f, BarHeight = 6f;

    // the loading screen (built by CreateLoadingScreen; a bare instance has none)
    public SceneObject? UI;
    public SceneObject? companyLogo;
    public Image? imageBG;
    public Image? imageProgress;
    public Text? txtProgress;

    public float progress;
    public SceneLoadOperation? asyncOperation;
    public bool isDone_asyncOperation = true;

    /// <summary>Background shown when no picture is found for the drawn number.</summary>
    public Sprite? defaultBackground;

    UIRect? _progressRect;
    bool _logging;

    // every scene change goes into the log, so a player's log tells where the game was
    protected override void OnAwake()
    {
        SceneManager.SceneLoaded += LogSceneLoaded;
        _logging = true;
    }

    protected override void OnDestroy()
    {
        if (_logging && World.Current == World) SceneManager.SceneLoaded -= LogSceneLoaded;
        _logging = false;
    }

    static void LogSceneLoaded(Scene scene) => RunLog.SceneLoaded(scene.Name);

    static readonly string[] Percent = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();

    /// <summary>Loads a scene in single mode behind the loading screen; calls back once it is active
    /// (never for "DatabaseLoader").</summary>
    public void LoadSceneByName(string nameScene, Action? callback)
    {
        int n = Rng.Range(1, 10);
        bool loader = nameScene == LoaderScene;
        if (!loader)
        {
            companyLogo?.SetActive(false);
            UI?.SetActive(true);
            if (imageBG != null) imageBG.Sprite = Resources.LoadSprite(LoadingScreenArt.BackgroundPrefix + n) ?? defaultBackground;
        }
        StopSequence(LoadLoopName);
        if (asyncOperation != null && !asyncOperation.IsDone)
        {
            // the earlier request is abandoned; its held load must not block this one
            SceneManager.CancelLoad(asyncOperation);
            isDone_asyncOperation = true;
        }
        StartSequence(LoadLoopName, LoadLoop(nameScene, () =>
        {
            if (loader) return;
            UI?.SetActive(false);
            callback?.Invoke();
        }));
    }

    IEnumerator<Wait> LoadLoop(string nameScene, Action completion)
    {
        progress = 0;
        asyncOperation = SceneManager.LoadSceneAsync(nameScene);
        if (asyncOperation == null)
        {
            // not in the build: take the screen down rather than leave the player behind a bar that never ends
            isDone_asyncOperation = true;
            if (nameScene != LoaderScene) UI?.SetActive(false);
            yield break;
        }
        asyncOperation.AllowSceneActivation = false;
        isDone_asyncOperation = false;
        while (!asyncOperation.IsDone) yield return Wait.Frame;
        completion();
    }

    protected override void Update()
    {
        if (isDone_asyncOperation) return;
        if (progress <= 1f)
        {
            progress += Time.DeltaTime * FillRate;
            SetBar(progress);
        }
        else
        {
            progress = 1f;
            if (asyncOperation != null) asyncOperation.AllowSceneActivation = true;
            isDone_asyncOperation = true;
        }
    }

    void SetBar(float p)
    {
        if (imageProgress != null)
        {
            _progressRect ??= imageProgress.GameObject.GetComponent<UIRect>();
            if (_progressRect != null) _progressRect.SizeDelta = new Vector2(MathF.Min(p, 1f) * BarWidth, BarHeight);
        }
        if (txtProgress != null)
            txtProgress.Value = Percent[Math.Clamp((int)MathF.Round(p * 100f, MidpointRounding.AwayFromZero), 0, 100)];
    }

    public string GetCurrentSceneName() => SceneManager.ActiveScene.Name;

    /// <summary>The line that says why the boot cannot go on.</summary>
    public Text? txtBootProblem;

    /// <summary>Shows why the boot is held (a table that does not load); null hides the line.</summary>
    public void ShowBootProblem(string? text)
    {
        if (txtBootProblem == null) return;
        txtBootProblem.Value = text ?? "";
        txtBootProblem.GameObject.Transform.Parent!.GameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>
    /// Builds the loading screen under this object: a canvas above everything, the company logo panel
    /// (shown at start) and the panel with a background, the bar and the percentage (hidden until a load).
    /// </summary>
    public void CreateLoadingScreen()
    {
        var canvasObj = new SceneObject("LoadingCanvas", GameObject);
        canvasObj.AddComponent<Canvas>().SortOrder = 1000;
        canvasObj.AddComponent<UIRect>().Fill();

        // company logo: dark backdrop, a rounded panel with the shield and the wordmark
        var logo = new SceneObject("CompanyLogo", canvasObj);
        logo.AddComponent<UIRect>().Fill();
        logo.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(LoadingScreenArt.BootBackground); i.Color = Color.White; });
        var panel = new SceneObject("LogoPanel", logo);
        panel.AddComponent<UIRect>().Place(new(0.5f, 0.5f), Vector2.Zero, new(440, 300), new(0.5f, 0.5f));
        panel.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.07f, 0.1f, 0.14f, 0.85f); i.CornerRadius = 28;
            i.Outline = Color.FromHex("#c9a54a"); i.OutlineWidth = 2;
        });
        var emblem = new SceneObject("Emblem", panel);
        emblem.AddComponent<UIRect>().Place(new(0.5f, 0f), new(0, 28), new(140, 140), new(0.5f, 0f));
        emblem.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(LoadingScreenArt.CompanyLogo); i.PreserveAspect = true; });
        var word = new SceneObject("Wordmark", panel);
        word.AddComponent<UIRect>().Place(new(0.5f, 1f), new(0, -44), new(400, 70), new(0.5f, 1f));
        word.AddComponent<Text>(t => { t.Value = "BULWARK"; t.FontSize = 60; t.Bold = true; t.Color = Color.FromHex("#f0e6c8"); });
        var rule = new SceneObject("Rule", panel);
        rule.AddComponent<UIRect>().Place(new(0.5f, 1f), new(0, -30), new(220, 3), new(0.5f, 1f));
        rule.AddComponent<Image>(i => { i.Color = Color.FromHex("#c9a54a"); i.CornerRadius = 1.5f; });

        // loading panel: full-screen background, then a 1920x1080 layout scaled onto the 1280x720 canvas
        var ui = new SceneObject("UI", canvasObj);
        ui.AddComponent<UIRect>().Fill();
        var bg = new SceneObject("ImageBG", ui);
        bg.AddComponent<UIRect>().Fill();
        defaultBackground = Resources.LoadSprite(LoadingScreenArt.BootBackground);
        var bgImage = bg.AddComponent<Image>(i => i.Sprite = defaultBackground);
        var frame = new SceneObject("Frame", ui);
        frame.AddComponent<UIRect>(r => { r.Place(new(0.5f, 0.5f), Vector2.Zero, new(1920, 1080), new(0.5f, 0.5f)); r.Scale = 720f / 1080f; });
        var label = new SceneObject("Label", frame);
        label.AddComponent<UIRect>().Place(new(0.5f, 1f), new(-750, -150), new(600, 50), new(0f, 1f));
        label.AddComponent<Text>(t => { t.Value = "LOADING"; t.FontSize = 34; t.Bold = true; t.Align = TextAlign.Left; t.Color = Color.FromHex("#f0e6c8"); });
        var pct = new SceneObject("TxtProgress", frame);
        pct.AddComponent<UIRect>().Place(new(0.5f, 1f), new(750, -150), new(300, 50), new(1f, 1f));
        var pctText = pct.AddComponent<Text>(t => { t.Value = "0%"; t.FontSize = 34; t.Bold = true; t.Align = TextAlign.Right; t.Color = Color.White; });
        var track = new SceneObject("BarTrack", frame);
        track.AddComponent<UIRect>().Place(new(0.5f, 1f), new(0, -124), new(BarWidth + 8, BarHeight + 8), new(0.5f, 1f));
        track.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.CornerRadius = 7; i.Outline = new Color(1, 1, 1, 0.25f); i.OutlineWidth = 1.5f; });
        var fill = new SceneObject("ImageProgress", track);
        fill.AddComponent<UIRect>().Place(new(0f, 0.5f), new(4, 0), new(0, BarHeight), new(0f, 0.5f));
        var fillImage = fill.AddComponent<Image>(i => { i.Color = Color.FromHex("#f2c14e"); i.CornerRadius = 3; });
        ui.SetActive(false);

        // a boot that cannot go on says why, over the logo as well as over the bar
        var problem = new SceneObject("BootProblem", canvasObj);
        problem.AddComponent<UIRect>().Place(new(0.5f, 1f), new(0, -40), new(1160, 90), new(0.5f, 1f));
        problem.AddComponent<Image>(i => { i.Color = new Color(0.35f, 0.05f, 0.05f, 0.85f); i.CornerRadius = 12; });
        var problemText = new SceneObject("Text", problem);
        problemText.AddComponent<UIRect>().Fill();
        txtBootProblem = problemText.AddComponent<Text>(t => { t.FontSize = 20; t.Color = Color.FromHex("#ffd9d0"); });
        problem.SetActive(false);

        UI = ui;
        companyLogo = logo;
        imageBG = bgImage;
        imageProgress = fillImage;
        txtProgress = pctText;
        _progressRect = null;
    }
}
