namespace OpenCity.Game.Shop;

/// <summary>The unarmed combo the player plays.</summary>
internal enum Melee_Combos_Selection
{
    melee_combo1 = 0,
    melee_combo2 = 1,
    melee_combo3 = 2,
    melee_combo4 = 3,
}
