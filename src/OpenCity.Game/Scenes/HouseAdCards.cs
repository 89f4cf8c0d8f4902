using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Content;
using OpenCity.Game.Flow;
using static OpenCity.Game.Scenes.UiKit;

namespace OpenCity.Game.Scenes;

/// <summary>
/// How the ad stand-in's house ads look, drawn over everything: a slim banner at the top, and a card
/// over the whole screen for an interstitial (its close button comes after a short countdown) or a
/// rewarded video (the reward after its own countdown). While a full-screen ad stands the game waits
/// under it (<see cref="FullScreenAdHold"/>).
/// </summary>
internal static class HouseAdCards
{
    // The names the full-screen ad's close button is found by.
    internal const string CanvasName = "HouseAds";
    internal const string FullScreenName = "FullScreen";
    internal const string CardName = "Card";
    internal const string CloseButtonName = "Close";

    public static HouseAdView Build(Scene scene)
    {
        var canvasObj = scene.CreateObject(CanvasName);
        canvasObj.AddComponent<Canvas>().SortOrder = 100;
        var root = canvasObj.Transform;
        var view = canvasObj.AddComponent<HouseAdView>();

        var banner = Button(scene, root, "Banner", "", Top, Vector2.Zero, new Vector2(420f, 44f), new Color(0.98f, 0.96f, 0.9f, 0.96f), null);
        banner.AddListener(() => view.Host.Ads.ClickBanner());
        Label(scene, banner.Transform, "Tag", "AD", Left, new Vector2(8f, 0f), new Vector2(34f, 22f), 15f, new Color(0.6f, 0.45f, 0.1f));
        Label(scene, banner.Transform, "Text", HouseAdCreatives.Banner, Left, new Vector2(44f, 0f), new Vector2(368f, 30f), 18f, new Color(0.12f, 0.13f, 0.18f), TextAlign.Left);
        view.banner = banner.Object;

        var full = scene.CreateObject(FullScreenName, root);
        Backdrop(scene, full.Transform, "Dim", 0.9f);
        var card = Panel(scene, full.Transform, CardName, Center, Vector2.Zero, new Vector2(780f, 460f), new Color(0.11f, 0.12f, 0.17f, 1f), 0.05f);
        var t = card.Transform;
        view.accent = Panel(scene, t, "Accent", TopLeft, Vector2.Zero, new Vector2(780f, 10f), Gold, 0f);
        view.kicker = Label(scene, t, "Kicker", "", TopLeft, new Vector2(40f, 34f), new Vector2(460f, 26f), 18f, Gold, TextAlign.Left);
        view.title = Label(scene, t, "Title", "", TopLeft, new Vector2(40f, 66f), new Vector2(480f, 64f), 50f, Ink, TextAlign.Left);
        view.body = Label(scene, t, "Body", "", TopLeft, new Vector2(40f, 150f), new Vector2(470f, 120f), 22f, Muted, TextAlign.Left);
        view.art = Image(scene, t, "Art", TopRight, new Vector2(-50f, 60f), new Vector2(190f, 190f), Gold, "star");
        view.action = Button(scene, t, "Action", "", BottomLeft, new Vector2(40f, -36f), new Vector2(300f, 62f), Go, view.Act, 24f);
        view.countdown = Label(scene, t, "Countdown", "", BottomRight, new Vector2(-40f, -50f), new Vector2(320f, 34f), 22f, Muted, TextAlign.Right);
        view.close = Button(scene, t, CloseButtonName, "Close", BottomRight, new Vector2(-40f, -36f), new Vector2(170f, 62f), Plain, () => view.Host.Ads.Close(), 24f);
        Label(scene, t, "Sponsor", "House ad", TopRight, new Vector2(-24f, 22f), new Vector2(160f, 22f), 15f, Muted, TextAlign.Right);
        view.full = full;
        full.SetActive(false);
        banner.Object.SetActive(false);
        canvasObj.AddComponent<FullScreenAdHold>().view = view;
        return view;
    }
}

/// <summary>Mirrors the ad stand-in: shows the banner and the full-screen card while they are up.</summary>
internal class HouseAdView : Behaviour
{
    public SceneObject? banner, full;
    public Label? kicker, title, body, countdown;
    public Panel? accent;
    public Image? art;
    public Button? action, close;
    private HouseAdCreatives.Ad? _shown;
    private int _secondsShown = -1;
    private static readonly string[] Closes = Texts("You can close this in ");
    private static readonly string[] Rewards = Texts("Reward in ");

    /// <summary>The card's call to action: the click is told to the service; once the countdown is over it also closes the card.</summary>
    public void Act()
    {
        var ads = Host.Ads;
        ads.ClickFullScreen();
        if (ads.CanClose) ads.Close();
    }

    private static string[] Texts(string head)
    {
        var s = new string[31];
        for (int i = 0; i < s.Length; i++) s[i] = head + i + " s";
        return s;
    }

    protected override void Update() => Sync();

    /// <summary>Brings the banner and the card in step with the service now (the hold calls it when an ad opens or closes).</summary>
    public void Sync()
    {
        var ads = Host.Ads;
        bool display = ads.DisplayEnabled;
        bool wantBanner = display && ads.BannerVisible;
        if (banner != null && banner.ActiveSelf != wantBanner) banner.SetActive(wantBanner);
        bool wantFull = display && ads.Showing != null;
        if (full != null && full.ActiveSelf != wantFull) full.SetActive(wantFull);
        if (!wantFull)
        {
            _shown = null;
            return;
        }
        var ad = HouseAdCreatives.For(ads);
        if (!ReferenceEquals(ad, _shown))
        {
            _shown = ad;
            _secondsShown = -1;
            if (kicker != null) kicker.Text = ad.Kicker;
            if (title != null) title.Text = ad.Title;
            if (body != null) body.Text = ad.Body;
            if (action != null) action.Caption = ad.Action;
            if (accent != null) accent.Color = ad.Accent;
            if (kicker != null) kicker.Color = ad.Accent;
            if (art != null)
            {
                art.Color = ad.Accent;
                art.Sprite = ad.Sprite;
            }
        }
        int left = Math.Clamp((int)MathF.Ceiling(ads.ShowingLeft), 0, Closes.Length - 1);
        bool canClose = ads.CanClose;
        if (close != null && close.Object.ActiveSelf != canClose) close.Object.SetActive(canClose);
        if (countdown != null && countdown.Object.ActiveSelf == canClose) countdown.Object.SetActive(!canClose);
        if (left != _secondsShown && countdown != null)
        {
            _secondsShown = left;
            countdown.Text = ads.Showing == AdKind.Rewarded ? Rewards[left] : Closes[left];
        }
    }
}
