using OpenCity.Engine;

namespace OpenCity.Game.Shop;

#pragma warning disable CS8981 // the game's own lower-case class name

/// <summary>An in-game store poster: its features start hidden each time it shows.</summary>
internal class stroreopen : Behaviour
{
    public SceneObject[] guns_poster_features = Array.Empty<SceneObject>();
    public SceneObject? store;

    protected override void OnEnable()
    {
        foreach (var f in guns_poster_features) f?.SetActive(false);
    }

    public void open_store() => store?.SetActive(true);
    public void cross() => store?.SetActive(false);
}
