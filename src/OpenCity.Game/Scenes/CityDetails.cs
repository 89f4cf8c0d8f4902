using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Missions;
using OpenCity.Game.Player;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The small touches of the city: props zones (loose props shown only while the player is near), lamps
/// and a neon sign with flickering point lights, tracers on the muzzle flashes, and the cursor kept
/// locked during free play and free while a dialogue or a panel wants the pointer.
/// </summary>
internal static class CityDetails
{
    /// <summary>The layer of the props zones and of the player's props volume: they see only each other.</summary>
    public const int PropsZoneLayer = 21;

    public static void Build(Scene scene, Player_Tps_Controller player, MissionHud.Built hud)
    {
        PropsZones(scene, player.Object);
        Lights(scene, City.PlayerStart);
        MuzzleTracers(scene, player);
        Cursor(scene, player, hud);
    }

    // ----- props zones -----

    private static readonly (Vector3 at, bool wreck)[] ZoneSpots =
    {
        (new Vector3(-57f, 0f, 75f), false),  // the sidewalk two blocks north-west of the start
        (new Vector3(-33f, 0f, 9f), true),    // a building site by the crossing west of the start
        (new Vector3(57f, 0f, -40f), false),  // the market street south-east
    };

    private static void PropsZones(Scene scene, SceneObject player)
    {
        var physics = scene.Physics();
        for (int l = 0; l < 32; l++)
            if (l != PropsZoneLayer) physics.IgnoreLayerCollision(PropsZoneLayer, l);

        var volume = scene.CreateObject("dynamic_obj_player", player.Transform);
        volume.Tag = visible_invisible_object_script.PlayerVolumeTag;
        volume.Layer = PropsZoneLayer;
        var vc = volume.AddComponent<SphereCollider>();
        vc.IsTrigger = true;
        vc.Radius = 1f;
        vc.Center = new Vector3(0f, 1f, 0f);

        var root = scene.CreateObject("PropsZones");
        for (int i = 0; i < ZoneSpots.Length; i++)
        {
            var (at, wreck) = ZoneSpots[i];
            var zone = scene.CreateObject("props_zone_" + i, at, root.Transform);
            zone.Layer = PropsZoneLayer;
            var zc = zone.AddComponent<BoxCollider>();
            zc.IsTrigger = true;
            zc.Size = new Vector3(30f, 6f, 30f);
            zc.Center = new Vector3(0f, 3f, 0f);
            var group = scene.CreateObject("dynamic_objects", at, zone.Transform);
            Crates(scene, group.Transform, at + new Vector3(-1.2f, 0f, 2f));
            Barrels(scene, group.Transform, at + new Vector3(1.3f, 0f, -3f));
            Cones(scene, group.Transform, at + new Vector3(0.8f, 0f, 5f));
            if (wreck) Wreck(scene, group.Transform, at + new Vector3(-1.5f, 0f, -7f));
            zone.AddComponent<visible_invisible_object_script>().dynamic_objects = group;
            group.SetActive(false);
        }
    }

    private static void Crates(Scene scene, Transform group, Vector3 at)
    {
        var wood = new Color(0.62f, 0.45f, 0.25f);
        for (int i = 0; i < 4; i++)
        {
            var p = at + new Vector3((i % 2) * 0.9f, 0.4f + (i / 2) * 0.8f, 0f);
            Prop(scene, group, "crate", p, new Vector3(0.8f, 0.8f, 0.8f), wood, PrimitiveShape.Box, 25f);
        }
    }

    private static void Barrels(Scene scene, Transform group, Vector3 at)
    {
        var blue = new Color(0.2f, 0.35f, 0.65f);
        for (int i = 0; i < 3; i++)
            Prop(scene, group, "barrel", at + new Vector3(i * 0.75f, 0.5f, (i % 2) * 0.4f), new Vector3(0.6f, 1f, 0.6f), blue, PrimitiveShape.Cylinder, 40f);
    }

    private static void Cones(Scene scene, Transform group, Vector3 at)
    {
        var orange = new Color(1f, 0.45f, 0.1f);
        for (int i = 0; i < 4; i++)
            Prop(scene, group, "cone", at + new Vector3(0f, 0.35f, i * 1.1f), new Vector3(0.4f, 0.7f, 0.4f), orange, PrimitiveShape.Cone, 4f);
    }

    private static void Prop(Scene scene, Transform group, string name, Vector3 at, Vector3 size, Color color, PrimitiveShape shape, float mass)
    {
        var o = scene.CreateObject(name, at, group);
        o.Tag = Tags.Props;
        o.Layer = Layers.Props;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color);
        r.BlobShadow = true;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = mass;
    }

    /// <summary>A burnt-out car shell left in the group: it is a car, so the zone never puts it back.</summary>
    private static void Wreck(Scene scene, Transform group, Vector3 at)
    {
        var o = scene.CreateObject("wreck", at + new Vector3(0f, 0.6f, 0f), group);
        o.Tag = Tags.AiCars;
        o.Layer = Layers.Vehicle;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = new Vector3(1.9f, 1.2f, 4.2f);
        r.Material = new Material(new Color(0.22f, 0.2f, 0.19f));
        o.AddComponent<BoxCollider>().Size = r.Size;
    }

    // ----- lights -----

    private static void Lights(Scene scene, Vector3 around)
    {
        // Point lights on the street lamps near the start; every third lamp has a failing bulb.
        int n = 0;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count && n < 12; i++)
        {
            var o = all[i];
            if (o.Name != "street_lamp" || Vector3.Distance(o.Transform.Position, around) > 110f) continue;
            var lamp = scene.CreateObject("lamp_light", o.Transform);
            lamp.Transform.LocalPosition = new Vector3(0f, 5.6f, -1.3f);
            var l = lamp.AddComponent<Light>();
            l.Kind = LightKind.Point;
            l.Color = new Color(1f, 0.88f, 0.62f);
            l.Range = 14f;
            l.Intensity = 1.2f;
            if (n % 3 == 0)
            {
                var f = lamp.AddComponent<Lightflicker>();
                f.minFlickerIntensity = 0.2f;
                f.maxFlickerIntensity = 1.6f;
                f.mylight = l;
            }
            n++;
        }

        // A neon sign over the bar on the corner north-east of the start.
        var sign = scene.CreateObject("neon_sign", new Vector3(20f, 6.2f, 11.3f));
        var board = sign.AddComponent<MeshRenderer>();
        board.Shape = PrimitiveShape.Box;
        board.Size = new Vector3(3f, 0.8f, 0.12f);
        board.Material = new Material(new Color(1f, 0.25f, 0.7f)) { Unlit = true };
        var glow = scene.CreateObject("neon_light", sign.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, -0.4f, -1.5f);
        var nl = glow.AddComponent<Light>();
        nl.Kind = LightKind.Point;
        nl.Color = new Color(1f, 0.3f, 0.75f);
        nl.Range = 10f;
        var nf = glow.AddComponent<Lightflicker>();
        nf.mylight = nl;
    }

    // ----- tracers -----

    private static void MuzzleTracers(Scene scene, Player_Tps_Controller player)
    {
        var tracer = scene.CreatePrefab("sniper_bullet");
        var r = tracer.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = new Vector3(0.03f, 0.03f, 0.9f);
        r.Material = new Material(new Color(1f, 0.9f, 0.5f)) { Unlit = true };
        tracer.AddComponent<movethis_towardstarget>().speed = 220f;
        tracer.AddComponent<EffectLifetime>().lifetime = 0.3f;
        for (int i = 0; i < player.guns.Length; i++)
        {
            var fx = player.guns[i]?.muzzle_Effect;
            if (fx == null || fx.GetComponent<muzzleparticle_off>() != null) continue;
            var off = fx.AddComponent<muzzleparticle_off>();
            off.time_off = 0.08f;
            off.sniperbullet = tracer;
        }
    }

    // ----- cursor -----

    private static void Cursor(Scene scene, Player_Tps_Controller player, MissionHud.Built hud)
    {
        var lockObj = scene.CreateObject("cursor_lock");
        lockObj.AddComponent<CursorLockHide>();
        var panels = lockObj.AddComponent<PointerPanels>();
        Free(hud.DialogueBg, lockObj, panels);
        Free(hud.PassPanel, lockObj, panels);
        if (player.lose_panel != null) Free(player.lose_panel, lockObj, panels);
        var rig = scene.FindObjectOfType<FreeLookCam>();
        if (rig != null) rig.pointer_panels = panels;
        var fade = scene.FindObjectOfType<TouchControlsFade>();
        if (fade != null) fade.pointer_panels = panels;
    }

    private static void Free(SceneObject panel, SceneObject lockObj, PointerPanels panels)
    {
        var free = panel.AddComponent<FreeCursorWhileShown>();
        free.cursor_lock = lockObj;
        free.panels = panels;
    }
}

/// <summary>How many of the panels that want the pointer are shown (a dialogue can hand over to the passed panel).</summary>
internal class PointerPanels : Component
{
    public int shown;

    /// <summary>A panel wants the pointer: a click in the view does not take the cursor back.</summary>
    public bool Any => shown > 0;
}

/// <summary>While its panel is shown the pointer is free for its buttons; the free-play cursor lock waits for the last one to close.</summary>
internal class FreeCursorWhileShown : Behaviour
{
    public SceneObject? cursor_lock;
    public PointerPanels? panels;
    private bool _counted;

    protected override void OnEnable()
    {
        if (panels != null && !_counted)
        {
            panels.shown++;
            _counted = true;
        }
        cursor_lock?.SetActive(false);
        Input.CursorLocked = false;
        Input.CursorVisible = true;
    }

    protected override void OnDisable()
    {
        if (panels != null && _counted)
        {
            panels.shown = Math.Max(0, panels.shown - 1);
            _counted = false;
        }
        if (panels != null && panels.Any) return;
        if (cursor_lock != null && !cursor_lock.IsDestroyed && !Scene.IsUnloaded) cursor_lock.SetActive(true);
    }
}
