/*
 * Shares player state through static fields, so other behaviours, such as the character motor, can
 * read shoot_pressed without a reference. Damage is subtracted from player_health, which may pass
 * below zero.
 */
using OpenCity.Engine;

namespace OpenCity.Game;

public partial class Player_Tps_Controller : Behaviour
{
    public static Player_Tps_Controller? tps_controller;
    public static bool shoot_pressed;
    public static bool not_allowed_to_walk;
    public static bool switch_camera_towards_car;
    public static bool run_player;
    public static SceneObject? nearest_enemy_target_melee;

    public float player_health = 100f;

    public float player_health_functionality(int damage) => player_health -= damage;
    public void show_score_or_money() { }
}
