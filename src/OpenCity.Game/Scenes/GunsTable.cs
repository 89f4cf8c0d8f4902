/*
 * Holds the fixed stats of each weapon and reshapes them for the two places that need them. Rows
 * is the single source: Anims copies out name, size class and shot interval for the animation
 * code, and Entry copies prices, ammunition, upgrade steps and limits into a new Guns object.
 * Entry leaves the model, muzzle and clips unset, so a builder has to finish each entry before it
 * is complete.
 */
using OpenCity.Engine;
using OpenCity.Game.Player;

namespace OpenCity.Game.Scenes;

/// <summary>The weapons of the first city: stats, upgrades and how each looks and sounds.</summary>
internal static class GunsTable
{
    /// <summary>One row of the table: what a <see cref="Guns"/> entry gets from the scene.</summary>
    public sealed record Row(
        string Name, bool Big, float ShotInterval,
        int Price, int Reserve, int Clip, int Damage, int Range,
        int AddBullets, int AddDamage, int AddClip, int AddRange,
        int MaxDamage, int MaxClip, int MaxRange,
        int BulletsCost, int DamageCost, int ClipCost, int RangeCost,
        int OffX, int OffY, int OffZ,
        float Length, Color Body, string FireSound, string ReloadSound);

    /// <summary>
    /// Values are positional, so a new column must go into the record and each row at the same
    /// place. The name also selects the shape in GunModels.Dress, where a changed spelling falls to
    /// the plain default model. The fourth value is the price; only Pistol has 0, which makes Entry
    /// mark it as equipped. Upgrade figures read as start, step and limit: Pistol damage is 20,
    /// step 5, limit 45, so five steps reach the limit.
    /// </summary>
    public static readonly Row[] Rows =
    {
        new("Pistol", false, 0.32f, 0, 120, 12, 20, 60, 24, 5, 2, 10, 45, 20, 100, 300, 600, 500, 400, 0, 8, 0,
            0.22f, new Color(0.15f, 0.15f, 0.17f), "shot_pistol", "reload_pistol"),
        new("Rivolver", false, 0.6f, 2500, 60, 6, 45, 70, 12, 8, 1, 10, 90, 10, 110, 400, 900, 700, 500, 0, 8, 0,
            0.28f, new Color(0.55f, 0.55f, 0.6f), "shot_revolver", "reload_revolver"),
        new("Smg3", false, 0.09f, 6000, 240, 30, 12, 50, 60, 3, 5, 10, 30, 50, 90, 600, 1000, 800, 600, 0, 8, 0,
            0.34f, new Color(0.2f, 0.22f, 0.25f), "shot_smg", "reload_smg"),
        new("Rifle", true, 0.14f, 12000, 210, 30, 28, 120, 60, 4, 5, 20, 50, 50, 200, 800, 1500, 1200, 900, 0, 20, 0,
            0.8f, new Color(0.25f, 0.2f, 0.15f), "shot_rifle", "reload_rifle"),
        new("Shotgun", true, 0.85f, 9000, 48, 8, 70, 25, 16, 10, 2, 5, 120, 14, 45, 700, 1600, 1000, 800, 0, 20, 0,
            0.75f, new Color(0.35f, 0.22f, 0.12f), "shot_shotgun", "reload_shotgun"),
        new("MachineGun", true, 0.07f, 25000, 400, 100, 24, 100, 100, 4, 20, 20, 40, 200, 160, 1200, 2000, 1500, 1000, 0, 20, 0,
            1.0f, new Color(0.12f, 0.13f, 0.12f), "shot_heavy", "reload_heavy"),
    };

    /// <summary>The animation view of the table.</summary>
    public static PlayerAnimation.GunAnim[] Anims()
    {
        // The result keeps table order, so index i here and Rows[i] are the same gun.
        var a = new PlayerAnimation.GunAnim[Rows.Length];
        for (int i = 0; i < Rows.Length; i++) a[i] = new PlayerAnimation.GunAnim(Rows[i].Name, Rows[i].Big, Rows[i].ShotInterval);
        return a;
    }

    /// <summary>Fills a <see cref="Guns"/> entry from its row (the model, muzzle and clips are set by the builder).</summary>
    public static Guns Entry(Row r) => new()
    {
        gun_prize = r.Price,
        total_bullets = r.Reserve,
        clip_size = r.Clip,
        damage = r.Damage,
        gun_Range = r.Range,
        how_much_bullets_add = r.AddBullets,
        how_much_damage_add = r.AddDamage,
        how_much_clipsize_add = r.AddClip,
        how_much_range_add = r.AddRange,
        max_damage_reach = r.MaxDamage,
        max_clipsize_reach = r.MaxClip,
        max_gunrange_reach = r.MaxRange,
        bullets_gain_cost = r.BulletsCost,
        damage_gain_cost = r.DamageCost,
        clipsize_gain_cost = r.ClipCost,
        range_gain_cost = r.RangeCost,
        offsetX_for_spine = r.OffX,
        offsetY_for_spine = r.OffY,
        offsetZ_for_spine = r.OffZ,
        equipped_gun_bool = r.Price == 0,
    };
}
