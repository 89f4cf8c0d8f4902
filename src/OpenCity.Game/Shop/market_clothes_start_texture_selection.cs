/*
 * On start, looks for the saved dress name in the clothes list and puts the matching texture on
 * the figure.
 */
using OpenCity.Engine;
using OpenCity.Game.Persistence;

namespace OpenCity.Game.Shop;

/// <summary>The preview figure starts in the dress the player wears.</summary>
internal class market_clothes_start_texture_selection : MeleeEventSink
{
    public string[] clothes = Array.Empty<string>();
    public MeshRenderer? player_clone;

    protected override void Start()
    {
        string worn = Save_Playerpref.Get_Save_string("Clothes_save");
        if (player_clone == null || string.IsNullOrEmpty(worn)) return;
        foreach (var t in clothes)
        {
            // A saved name missing from the list matches nothing, so the figure keeps its texture.
            if (t != worn) continue;
            player_clone.Material.MainTexture = t;
            return;
        }
    }
}
