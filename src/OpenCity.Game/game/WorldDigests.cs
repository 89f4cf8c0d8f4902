using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// The once-a-second digest a recording keeps of the game's world: where the player, every person and
/// every car is, their health, the money and the wanted level. A replay that reaches a different digest
/// has left the recorded play.
/// </summary>
public static class WorldDigests
{
    public static readonly WorldDigester Take = Fill;

    private static void Fill(Host host, ref WorldDigest d)
    {
        var h = Fnv64.Start();
        var scene = host.ActiveScene;
        var player = Player_Tps_Controller.tps_controller;
        if (player != null && !player.IsDestroyed)
        {
            d.Player = player.Transform.Position;
            d.Health = player.player_health;
            h.Add(d.Player);
            h.Add(player.Transform.Rotation.W);
            h.Add(player.Transform.Rotation.Y);
            h.Add(player.player_health);
            h.Add(player.player_stamina);
        }
        d.Money = Cash_Manager.cash != null ? Cash_Manager.cash.score : Save_Playerpref.Get_Save_int(Enum_save_var.score);
        d.Wanted = (int)AI_Manager.police_star;
        h.Add(d.Money);
        h.Add(d.Wanted);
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
                    d.People++;
                    h.Add(i);
                    h.Add(o.Transform.Position);
                    h.Add(person.health);
                    continue;
                }
                var car = o.GetComponent<main_car_ai_script>();
                if (car != null)
                {
                    d.Cars++;
                    h.Add(i);
                    h.Add(o.Transform.Position);
                    h.Add(car.Car_health);
                }
            }
        }
        d.Hash = h.Value;
    }
}
