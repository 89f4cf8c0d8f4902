using OpenCity.Engine;

namespace OpenCity.Game.Shop;

/// <summary>One dress on sale: its texture (whose name is its identity), price and its two buttons.</summary>
[Serializable]
internal class clothes_store_system
{
    public string texture = "";
    public int amount_to_buy_this_dress;
    public SceneObject? buy_button;
    public SceneObject? equipped_btn;
}
