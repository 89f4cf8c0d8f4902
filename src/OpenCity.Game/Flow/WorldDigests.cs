using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Shop;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Flow;

/// <summary>
/// The once-a-second digest a recording keeps of the game's world: where the player, every person and
/// every car is, their health, the money and the wanted level, hashed; and as named values that a replay
/// which reaches a different digest reports in words: the player's place and health, the money, the
/// wanted level and how many people and cars are about.
/// </summary>
internal static class WorldDigests
{
    public static readonly WorldDigester Take = Fill;

    private static void Fill(Host host, WorldDigest d)
    {
        var h = Fnv64.Start();
        var scene = host.ActiveScene;
        var player = Player_Tps_Controller.tps_controller;
        Vector3 at = default;
        float health = 0f;
        if (player != null && !player.IsDestroyed)
        {
            at = player.Transform.Position;
            health = player.player_health;
            h.Add(at);
            h.Add(player.Transform.Rotation.W);
            h.Add(player.Transform.Rotation.Y);
            h.Add(player.player_health);
            h.Add(player.player_stamina);
        }
        int money = Cash_Manager.cash != null ? Cash_Manager.cash.score : Save_Playerpref.Get_Save_int(Enum_save_var.score);
        int wanted = (int)AI_Manager.police_star;
        h.Add(money);
        h.Add(wanted);
        int people = 0, cars = 0;
        if (scene != null)
        {
            h.Add(scene.Name.Length);
            var all = scene.AllObjects;
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                if (!o.ActiveInHierarchy) continue;
                var person = o.GetComponent<Generic_Health_System>();
                if (person != null && o.GetComponent<EnemySubscribe>() != null)
                {
                    people++;
                    h.Add(i);
                    h.Add(o.Transform.Position);
                    h.Add(person.health);
                    continue;
                }
                var car = o.GetComponent<main_car_ai_script>();
                if (car != null)
                {
                    cars++;
                    h.Add(i);
                    h.Add(o.Transform.Position);
                    h.Add(car.Car_health);
                }
            }
        }
        d.Hash = h.Value;
        d.Add("player x", at.X);
        d.Add("player y", at.Y);
        d.Add("player z", at.Z);
        d.Add("health", health);
        d.Add("money", money);
        d.Add("wanted", wanted);
        d.Add("people", people);
        d.Add("cars", cars);
    }
}
