using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Shop;

/// <summary>
/// A dropped money pick-up (a pooled copy): retires itself 15 seconds after each enable, picked up or not. It carries
/// what it pays; since a pick-up pays the price of the most recent death, whichever body dropped it,
/// every death re-prices the pick-ups still lying in the street.
/// </summary>
internal class money_spawned_for_player : Behaviour
{
    public float life_time = 15f;
    /// <summary>What the player is paid on picking this up.</summary>
    public int pays;
    /// <summary>Picked up on this trip out: it pays once, though the player's body and pick-up volume may both touch it.</summary>
    public bool taken;

    protected override void OnEnable()
    {
        taken = false;
        Scene.Release(Object, life_time);
        GameState.Of(Scene).lying_money.Add(this);
    }

    protected override void OnDisable() => GameState.Of(Scene).lying_money.Remove(this);

    /// <summary>A death of price <paramref name="price"/>: every pick-up lying in the scene now pays it.</summary>
    public static void price_all_pickups(Scene scene, int price)
    {
        var lying = GameState.Of(scene).lying_money;
        for (int i = 0; i < lying.Count; i++) lying[i].pays = price;
    }
}
