using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Flow;

using Scenes = OpenCity.Game.Scenes.Scenes;

#pragma warning disable CS8981 // the game's own lower-case class name

/// <summary>The main menu: play (after the loading card's two seconds), the two store links, and quit.</summary>
internal class menu : Behaviour
{
    public SceneObject? loading;

    public const string developer_path = "/store/apps/developer";
    public const string details_path = "/store/apps/details";

    public void play()
    {
        Ads_Delivery.ads_?.Show_Init();
        loading?.SetActive(true);
        Invoke(nameof(level), 2f);
    }

    public void level() => Host.LoadScene(Scenes.Game);

    /// <summary>The developer's page in the store.</summary>
    public void moreapps() => Host.Urls.Open(GameConfig.Of(Host).StoreLink(developer_path, GameConfig.Of(Host).DeveloperId));

    /// <summary>The game's own page in the store.</summary>
    public void feedback() => Host.Urls.Open(GameConfig.Of(Host).StoreLink(details_path, GameConfig.Of(Host).PackageId));

    /// <summary>Quits once the interstitial it shows is closed.</summary>
    public void ExiT()
    {
        var ads = Ads_Delivery.ads_;
        if (ads == null) Host.Quit();
        else ads.Show_Init(_quit ??= Host.Quit);
    }

    private Action? _quit;
}
