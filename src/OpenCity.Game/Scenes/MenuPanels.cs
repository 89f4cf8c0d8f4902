using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using static OpenCity.Game.Scenes.UiKit;

namespace OpenCity.Game.Scenes;

/// <summary>The main menu's buttons (Play, the two store links, Quit), its loading card and the ads.</summary>
internal static class MenuPanels
{
    /// <summary>The caption of the menu's Play button (the automatic player finds the button by it).</summary>
    internal const string PlayCaption = "Play";

    public static menu Build(Scene scene, Transform band, SceneObject canvas)
    {
        var menuObj = scene.CreateObject("Menu");
        var m = menuObj.AddComponent<menu>();
        menuObj.AddComponent<Ads_start>();
        var ads = menuObj.AddComponent<Ads_Delivery>();
        Ads_Delivery.ads_ ??= ads;

        var play = MenuScene.MenuButton(scene, band, PlayCaption, 232, new Color(0.16f, 0.55f, 0.3f, 0.95f));
        play.AddListener(m.play);
        var more = Button(scene, band, "More games", "More games", Top, new Vector2(-77f, 318f), new Vector2(146f, 60f), Plain, m.moreapps, 22f);
        var rate = Button(scene, band, "Rate us", "Rate us", Top, new Vector2(77f, 318f), new Vector2(146f, 60f), Plain, m.feedback, 22f);
        var quit = MenuScene.MenuButton(scene, band, "Quit", 392, new Color(0.55f, 0.18f, 0.18f, 0.95f));
        quit.Size = new Vector2(300f, 60f);
        quit.FontSize = 30f;
        quit.AddListener(m.ExiT);
        _ = more;
        _ = rate;

        // The loading card: over everything while the city is being made.
        var loading = scene.CreateObject("Loading", canvas.Transform);
        Backdrop(scene, loading.Transform, "Dim", 0.96f);
        Label(scene, loading.Transform, "Title", "<b>Open City</b>", Center, new Vector2(0f, -70f), new Vector2(600f, 90f), 64f, Gold).RichText = true;
        Label(scene, loading.Transform, "Text", "Loading the city...", Center, new Vector2(0f, 10f), new Vector2(600f, 40f), 28f, Ink);
        var track = Image(scene, loading.Transform, "Track", Center, new Vector2(0f, 70f), new Vector2(420f, 16f), new Color(1f, 1f, 1f, 0.15f), null, 0.5f);
        var fill = Image(scene, track.Transform, "Fill", Left, Vector2.Zero, new Vector2(420f, 16f), Gold, null, 0.5f);
        fill.Fill = FillMode.Horizontal;
        fill.FillAmount = 0f;
        loading.AddComponent<LoadingBar>().fill = fill;
        Label(scene, loading.Transform, "Tip", "Tip: the market sells guns, clothes, combos and health upgrades.", Center, new Vector2(0f, 130f), new Vector2(760f, 30f), 20f, Muted);
        loading.SetActive(false);
        m.loading = loading;

        // Said on screen when a store link cannot be opened here (no browser on the system).
        var notice = Panel(scene, canvas.Transform, "Link Notice", BottomRight, new Vector2(-30f, -30f), new Vector2(700f, 78f), new Color(0.08f, 0.09f, 0.13f, 0.94f), 0.15f);
        var noticeText = Label(scene, notice.Transform, "Text", "", Center, Vector2.Zero, new Vector2(680f, 70f), 18f, Ink);
        var watch = menuObj.AddComponent<LinkNotice>();
        watch.panel = notice.Object;
        watch.text = noticeText;
        notice.Object.SetActive(false);
        HouseAdCards.Build(scene);
        return m;
    }
}

/// <summary>
/// Says so on the menu when More games or Rate us could not open their page (the system has no browser
/// to open it with), with the address to visit by hand.
/// </summary>
internal class LinkNotice : Behaviour
{
    public SceneObject? panel;
    public Label? text;
    /// <summary>Seconds the notice stays up.</summary>
    public float seconds = 8f;

    public const string Head = "No web browser could be opened here.";

    private int _seen;
    private float _until = -1f;

    protected override void Start() => _seen = Host.Urls.Failures;

    protected override void Update()
    {
        var urls = Host.Urls;
        int failures = urls.Failures;
        if (failures != _seen)
        {
            _seen = failures;
            _until = Time.UnscaledTime + seconds;
            if (text != null) text.Text = urls.LastFailed is { } url ? Head + " The page is at\n" + url : Head;
        }
        bool show = Time.UnscaledTime < _until;
        if (panel != null && panel.ActiveSelf != show) panel.SetActive(show);
    }
}

/// <summary>Fills the loading bar over the two seconds the card shows.</summary>
internal class LoadingBar : Behaviour
{
    public Image? fill;
    public float seconds = 2f;
    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (fill != null) fill.FillAmount = Mathx.Clamp01(_t / seconds);
    }
}
