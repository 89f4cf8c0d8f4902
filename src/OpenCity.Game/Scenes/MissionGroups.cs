/*
 * Builds the seven missions as a chain of scene objects driven by Mission_Generic_System. Build
 * makes one group per row of MissionsTable, links each row to the next group, then lets one method
 * per mission fill its group. Those methods work backwards, from the last destination to the
 * opening call, because every zone, gate or enemy needs a reference to what follows it. Later
 * destinations start hidden, and all groups but the first are switched off at the end. The small
 * part methods at the bottom share their inputs through Ctx, while FollowDestination keeps one map
 * icon on the current destination.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Missions;
using OpenCity.Game.People;
using static OpenCity.Game.Scenes.MissionsTable;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

using Missions = OpenCity.Game.Missions.Missions;

/// <summary>
/// Lays the mission chain out in the city: the mission system with its table, and one group per mission
/// with its dialogue zones, destinations, triggers, enemies, cars and money pick-ups.
/// </summary>
internal static class MissionGroups
{
    public sealed class Built
    {
        /// <summary>
        /// Set by Build before anything else uses it, so callers never see the null.
        /// </summary>
        public Mission_Generic_System System = null!;
        /// <summary>
        /// In table order: Groups[i] belongs to Rows[i].
        /// </summary>
        public readonly List<SceneObject> Groups = new();
    }

    /// <summary>
    /// Used for the rings and beams of dialogue zones. The alpha counts for the ring only, since
    /// Beam puts in its own.
    /// </summary>
    private static readonly Color ZoneColor = new(1f, 0.8f, 0.15f, 0.55f);
    /// <summary>
    /// Marks destinations that are not dialogue zones, such as the gun, the garage gate and the
    /// chop yard. It is only passed to Beam, which keeps the red, green and blue and replaces the
    /// alpha.
    /// </summary>
    private static readonly Color PointColor = new(0.3f, 0.85f, 1f, 0.5f);

    public static Built Build(Scene scene, SceneObject player, MissionHud.Built hud, PeopleTemplates.Shared shared)
    {
        var b = new Built();
        var root = scene.CreateObject("Missions");
        var sys = root.AddComponent<Mission_Generic_System>();
        b.System = sys;
        sys.mission_pass_panel = hud.PassPanel;
        sys.mission_pass_things_text = hud.PassText;
        sys.textmesh_display = hud.DialogueText;
        sys.distance_to_destination = hud.Distance;
        sys.myRectTransform = hud.Marker;
        sys.offset = new Vector3(0f, 2.2f, 0f);
        // Made once the system has its HUD references; every mission method below takes its scene,
        // system and HUD from here.
        var ctx = new Ctx(scene, sys, hud, shared, player, hud.Minimap.MinimapSize);

        var rows = new Missions[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            var g = scene.CreateObject(Rows[i].Name + "_group", root.Transform);
            b.Groups.Add(g);
            rows[i] = new Missions
            {
                mission_name = Rows[i].Name, mission_number = i + 1, mission_clear_reward = Rows[i].Reward,
                current_misssion_gameobject = g,
            };
            // Each group is linked from the row before it, so the last row gets no next group
            // here.
            if (i > 0) rows[i - 1].Next_misssion_gameobject = g;
        }
        sys.missions = rows;

        // The index must match the mission's row in the table, as each method also reads its own
        // Rows entry for the start point. Reordering the rows means reordering these calls, and a
        // new row needs a method of its own or its group stays empty.
        Welcome(ctx, b.Groups[0].Transform);
        Hardware(ctx, b.Groups[1].Transform);
        LooseLips(ctx, b.Groups[2].Transform);
        Boots(ctx, b.Groups[3].Transform);
        Joyride(ctx, b.Groups[4].Transform);
        ChopShop(ctx, b.Groups[5].Transform);
        CleanSweep(ctx, b.Groups[6].Transform);
        // Leaves only the first mission's group active. Objects hidden inside a group keep their
        // own inactive state when the group is switched on later.
        for (int i = 1; i < b.Groups.Count; i++) b.Groups[i].SetActive(false);

        // Parented to the root rather than to a group, so it outlives the change from one mission
        // to the next.
        DestinationIcon(ctx, root.Transform);
        var objective = root.AddComponent<MissionObjective>();
        objective.mission = sys;
        objective.label = hud.Objective;
        objective.box = hud.ObjectiveBox;
        Icon(ctx, player.Transform, "player_icon", MinimapIconKind.Player, true);
        return b;
    }

    /// <summary>
    /// The things the part methods need, bundled to keep their parameter lists short. MapSize is
    /// copied from the minimap once, when the missions are built.
    /// </summary>
    private sealed record Ctx(Scene Scene, Mission_Generic_System System, MissionHud.Built Hud, PeopleTemplates.Shared Shared, SceneObject Player, float MapSize);

    // ----- the seven missions -----

    private static void Welcome(Ctx c, Transform g)
    {
        // Order of play is rico_call, fountain_meet, Complete, the reverse of the order in which
        // they are made.
        var done = Complete(c, g);
        var meet = Zone(c, g, "fountain_meet", FountainMeet, Stage(WelcomeMeet, done), Says(MeetRicoFountain));
        // Rico waits between the ring and the fountain's rim, looking up the path the player comes down.
        Contact(c, meet.Transform, "Rico", Rico, FountainMeet + new Vector3(0f, 0f, -2.4f), 0f);
        meet.SetActive(false);
        Zone(c, g, "rico_call", Rows[0].Start, Stage(WelcomeCall, meet), Says(AnswerPhone), icon: true);
        // Hangs directly under the group, not under a destination, so the money is there from the
        // start of the mission whatever stage the player has reached.
        MoneyPickUp(c, g, "envelope", FountainMeet + new Vector3(2.6f, 0f, -1.2f), 250);
    }

    private static void Hardware(Ctx c, Transform g)
    {
        // Order of play is Dita's call, the gun, Dita again, the buyer, then Complete. Dita's zone
        // and the gun point at each other, so one link has to be filled in after both exist.
        var done = Complete(c, g);
        var buyer = Zone(c, g, "dita_corner", GunBuyer, Stage(HardwareBuyer, done), Says(MeetJoe));
        // Joe waits at the site's hoarding.
        Contact(c, buyer.Transform, "Joe", Joe, GunBuyer + new Vector3(-1.6f, 0f, 1.4f), 180f);
        buyer.SetActive(false);
        // Dita's zone plays its first stage before the gun and its second once the gun is picked up.
        var dita = Zone(c, g, "dita_call", Rows[1].Start, Stage(HardwareCall, null), Says(MeetDita, BackToDita), icon: true);
        Contact(c, g, "Dita", Dita, Rows[1].Start + new Vector3(-1.5f, 0f, 1.2f), 90f);
        var package = c.Scene.CreateObject("mission_gun", GunSpot, g);
        // Takes the third row of the guns table, so reordering that table changes the mission's
        // gun. The pick-up is made at its spot and then moved under the package, to be shown and
        // hidden with it.
        PlayerBuilder.PickUp(c.Scene, GunsTable.Rows[2], GunSpot).Transform.SetParent(package.Transform, true);
        var grab = c.Scene.CreateObject("gun_get_trigger", GunSpot, package.Transform);
        grab.Layer = Layers.Trigger;
        var gc = grab.AddComponent<SphereCollider>();
        gc.IsTrigger = true;
        // The trigger that sends the player back to Dita; it hangs under the package, so it is
        // only live while the gun is the destination.
        gc.Radius = 1.6f;
        gc.Center = new Vector3(0f, 0.9f, 0f);
        var get = grab.AddComponent<gun_get_mission_based>();
        get.mission = c.System;
        get.next_destiny = dita;
        // The gun goes from its spot when the player walks over it; its column goes with the wider grab.
        get.shown_until_taken = Beam(c, package.Transform, PointColor);
        SetObjective(package, FetchPackage);
        package.SetActive(false);
        var stages = dita.GetComponent<Generic_Dialogues>()!;
        // Closes the loop: the first stage was made with null because the package did not exist
        // yet.
        stages.dialogue_destination[0].Next_Destination = package;
        // Adds the second stage behind the first. The zone was given two objective lines, MeetDita
        // and BackToDita, one per stage and in the same order; keep the counts equal.
        stages.dialogue_destination = new[] { stages.dialogue_destination[0], Stage(HardwareStage2, buyer) };
        MoneyPickUp(c, g, "stash", new Vector3(-9f, 0f, 36f), 300);
    }

    private static void LooseLips(Ctx c, Transform g)
    {
        // The kind is edited before Enemy builds from it; changes made after that call would come
        // too late for this man.
        var k = PeopleTemplates.Gangsters().First();
        k.Name = "Tommy_Two_Tone";
        k.Price = 400;
        k.Look.Shirt = new Color(0.15f, 0.55f, 0.2f);
        var snitch = Enemy(c, g, k, SnitchSpot);
        // This mission has no Complete object. The call leads to the snitch, and his death script,
        // which holds the mission system, takes it from there.
        var death = snitch.AddComponent<enemy_death_mission_based>();
        death.missions_system = c.System;
        SetObjective(snitch, KillTommy);
        snitch.SetActive(false);
        Zone(c, g, "rico_snitch_call", Rows[2].Start, Stage(LooseLipsCall, snitch), Says(MeetRicoBar), icon: true);
        Contact(c, g, "Rico", Rico, Rows[2].Start + new Vector3(1.2f, 0f, 1.6f), 200f);
        MoneyPickUp(c, g, "bar_tab", new Vector3(57f, 0f, 30f), 300);
    }

    private static void Boots(Ctx c, Transform g)
    {
        var bk = PeopleTemplates.Gangsters().Last();
        bk.Name = "Grunvald_Bookkeeper";
        bk.Price = 800;
        bk.Health = 140;
        bk.Look.Shirt = new Color(0.85f, 0.85f, 0.8f);
        // The boss is made before the soldier because the soldier's death script needs a reference
        // to him.
        var boss = Enemy(c, g, bk, BossSpot);
        boss.AddComponent<enemy_death_mission_based>().missions_system = c.System;
        SetObjective(boss, KillBookkeeper);
        boss.SetActive(false);
        var sk = PeopleTemplates.Soldier();
        sk.Name = "Grunvald_Soldier";
        var soldier = Enemy(c, g, sk, SoldierSpot);
        var army = soldier.AddComponent<enemy_death_mission_based>();
        army.missions_system = c.System;
        // Only the soldier has goto_boss set, which makes the order of play call, soldier,
        // bookkeeper. Both stay hidden until their turn.
        army.goto_boss = boss;
        SetObjective(soldier, KillSoldier);
        soldier.SetActive(false);
        Zone(c, g, "sal_call", Rows[3].Start, Stage(BootsCall, soldier), Says(MeetSal), icon: true);
        Contact(c, g, "Sal", Sal, Rows[3].Start + new Vector3(-1.4f, 0f, -1.4f), 45f);
        MoneyPickUp(c, g, "ammo_money", new Vector3(-57f, 0f, 58f), 400);
    }

    private static void Joyride(Ctx c, Transform g)
    {
        // Order of play is Vic's call, the parked car, the garage gate, Vic at the garage, then
        // Complete.
        var done = Complete(c, g);
        var meet = Zone(c, g, "vic_garage", GarageMeet, Stage(JoyrideGarage, done), Says(TalkToVic));
        Contact(c, meet.Transform, "Vic", Vic, GarageMeet + new Vector3(-2.1f, 0f, 0f), 90f);
        meet.SetActive(false);
        // The garage's forecourt: driving the car onto it sends the player on to Vic.
        var gate = Gate(c, g, "garage_gate", GarageGate, new Vector3(2.6f, 3f, 10f), meet);
        Beam(c, gate.Transform, PointColor);
        SetObjective(gate, DriveToGarage);
        gate.SetActive(false);
        // The parked car, walled in by four gates: driving it away through any of them sends the player on.
        var spot = c.Scene.CreateObject("joyride_car_spot", JoyrideCar, g);
        MissionCars.Parked(c.Scene, spot.Transform, "joyride_car", JoyrideCar, 0f, 0);
        // The gates form a square 16 wide, centred on the car. Each is as long as the full side,
        // so they overlap at the corners and leave no gap to slip through. All four lead to the
        // same next gate, so the way out makes no difference.
        Gate(c, spot.Transform, "gate_north", JoyrideCar + new Vector3(0f, 0f, 8f), new Vector3(16f, 3f, 1f), gate);
        Gate(c, spot.Transform, "gate_south", JoyrideCar + new Vector3(0f, 0f, -8f), new Vector3(16f, 3f, 1f), gate);
        Gate(c, spot.Transform, "gate_east", JoyrideCar + new Vector3(8f, 0f, 0f), new Vector3(1f, 3f, 16f), gate);
        Gate(c, spot.Transform, "gate_west", JoyrideCar + new Vector3(-8f, 0f, 0f), new Vector3(1f, 3f, 16f), gate);
        // The second text is for a player within 7 units of the car.
        SetObjective(spot, TakeCar, TakeCarNear, 7f);
        spot.SetActive(false);
        Zone(c, g, "vic_call", Rows[4].Start, Stage(JoyrideCall, spot), Says(MeetVic), icon: true);
        Contact(c, g, "Vic", Vic, Rows[4].Start + new Vector3(-1.5f, 0f, 1.3f), 90f);
        MoneyPickUp(c, g, "glovebox_cash", new Vector3(-9f, 0f, 96f), 300);
    }

    private static void ChopShop(Ctx c, Transform g)
    {
        var yard = c.Scene.CreateObject("chop_yard", ChopYard, g);
        yard.Layer = Layers.Trigger;
        // The yard is 0.6 narrower than the quay. Collider and painted floor both take their X and
        // Z from this value, so the marked area is the area that counts.
        var size = new Vector3(QuayOuter - QuayInner - 0.6f, 4f, ChopYardLength);
        var yc = yard.AddComponent<BoxCollider>();
        yc.IsTrigger = true;
        yc.Size = size;
        // Half the height of 4, so that the volume starts at the ground.
        yc.Center = new Vector3(0f, 2f, 0f);
        var stay = yard.AddComponent<Car_Trigger_stay_mission_based>();
        // There is no Complete object here either: this script gets the mission system and the HUD
        // text, and deals with the cars brought in.
        stay.mission_system = c.System;
        stay.steal_car_text = c.Hud.StealCarText;
        var floor = yard.AddComponent<MeshRenderer>();
        floor.Shape = PrimitiveShape.Box;
        floor.Size = new Vector3(size.X, 0.04f, size.Z);
        floor.Offset = new Vector3(0f, 0.04f, 0f);
        floor.Material = new Material(new Color(0.9f, 0.55f, 0.15f, 0.45f)) { Unlit = true };
        Beam(c, yard.Transform, PointColor);
        SetObjective(yard, DeliverCars, DeliverCarsNear, 40f);
        // The cars to steal: five parked on the quay north of the yard, there as soon as Vic has asked.
        var lot = c.Scene.CreateObject("chop_lot_cars", ChopLot, yard.Transform);
        for (int i = 0; i < 5; i++)
            MissionCars.Parked(c.Scene, lot.Transform, "chop_car_" + i, ChopLot + new Vector3(0f, 0f, i * 8f), 180f, i + 1);
        yard.SetActive(false);
        Zone(c, g, "vic_chop_call", Rows[5].Start, Stage(ChopShopCall, yard), Says(MeetVicAgain), icon: true);
        Contact(c, g, "Vic", Vic, Rows[5].Start + new Vector3(-2.1f, 0f, 0f), 90f);
        // Lies 4 units beyond the yard's southern edge, outside the trigger.
        MoneyPickUp(c, g, "port_tip", ChopYard + new Vector3(0f, 0f, -ChopYardLength / 2f - 4f), 500);
    }

    private static void CleanSweep(Ctx c, Transform g)
    {
        // The judge sits directly under the group and is active with it, while the men it watches
        // are still hidden.
        var judgeObj = c.Scene.CreateObject("kill_all_judge", Hideout, g);
        var judge = judgeObj.AddComponent<multiple_enemy_death_judge_mission_based>();
        judge.mission = c.System;
        judge.win_text = c.Hud.PassText;
        judge.kill_people_text_off = c.Hud.KillText.Object;
        var gang = c.Scene.CreateObject("grunvald_gang", Hideout, g);
        var kinds = new[] { PeopleTemplates.Thug(), PeopleTemplates.Gangsters().First(), PeopleTemplates.Gangsters().Last() };
        // In front of the old garage's door and by its corners.
        var spots = new[] { Hideout + new Vector3(0f, 0f, 5f), Hideout + new Vector3(0.5f, 0f, -4f), Hideout + new Vector3(1f, 0f, -11f) };
        // One slot per man, in step with kinds and spots; changing the number of enemies means
        // changing all three and the loop. A man without a health component would leave a null
        // slot.
        var health = new Generic_Health_System?[3];
        for (int i = 0; i < 3; i++)
        {
            kinds[i].Name = "Grunvald_Man_" + (i + 1);
            kinds[i].Price = 350;
            var man = Enemy(c, gang.Transform, kinds[i], spots[i]);
            // Every man points back at the same judge object and the same HUD text.
            var give = man.AddComponent<Give_player_target_to_enemy_mission_based>();
            give.multi_enemy_count_judge = judgeObj;
            give.kill_people_text = c.Hud.KillText;
            health[i] = man.GetComponent<Generic_Health_System>();
        }
        // Handed over only after the loop has filled it.
        judge.enemy_health = health;
        gang.SetActive(false);
        var hideout = c.Scene.CreateObject("old_garage", Hideout, g);
        hideout.Layer = Layers.Trigger;
        var hc = hideout.AddComponent<SphereCollider>();
        hc.IsTrigger = true;
        hc.Radius = 14f;
        // Despite the field's name, the object given here is the gang, not cars. The gang hangs
        // under the mission group and not under the hideout, so hiding the hideout does not hide
        // the men.
        hideout.AddComponent<cars_active_mission_based>().cars_object = gang;
        Beam(c, hideout.Transform, new Color(1f, 0.3f, 0.25f, 0.45f));
        // The near text uses the same 14 units as the trigger's radius above; change the two
        // together.
        SetObjective(hideout, GoToHideout, KillThree, 14f);
        hideout.SetActive(false);
        Zone(c, g, "rico_last_call", Rows[6].Start, Stage(CleanSweepCall, hideout), Says(MeetRicoLast), icon: true);
        Contact(c, g, "Rico", Rico, Rows[6].Start + new Vector3(1.4f, 0f, 1.4f), 225f);
        MoneyPickUp(c, g, "canal_cash", new Vector3(-75f, 0f, -60f), 500);
    }

    // ----- parts -----

    private static dialogues_and_destinations Stage(string[] lines, SceneObject? next) => new() { dialogues = lines, Next_Destination = next };

    /// <summary>The "Complete" destination: reaching it in a dialogue passes the mission.</summary>
    private static SceneObject Complete(Ctx c, Transform g)
    {
        // An empty object that is kept inactive. Its name is all that marks it, so it must stay
        // CompleteName.
        var o = c.Scene.CreateObject(Generic_Dialogues.CompleteName, g);
        o.SetActive(false);
        return o;
    }

    /// <summary>A dialogue zone: a ring on the ground and a beam of light, with its stages.</summary>
    private static string[] Says(params string[] perStage) => perStage;

    /// <summary>What the objective line says while an object is the destination (or, a zone, the next to walk into).</summary>
    private static void SetObjective(SceneObject o, string text, string near = "", float nearRadius = 0f)
    {
        // A single text, since these destinations have one stage. Dialogue zones get their texts
        // from Zone instead, one per stage.
        var ob = o.AddComponent<Objective>();
        ob.texts = new[] { text };
        ob.near_text = near;
        ob.near_radius = nearRadius;
    }

    /// <summary>Someone to meet, standing by a ring (under <paramref name="parent"/>, shown and hidden with it).</summary>
    private static SceneObject Contact(Ctx c, Transform parent, string name, HumanoidLook look, Vector3 at, float yaw)
    {
        // The position is in world space even though a parent is given: callers pass a spot such
        // as FountainMeet plus an offset for a child of the zone standing there.
        var o = c.Scene.CreateObject(name, at, parent);
        o.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        HumanoidRig.Build(o, look);
        var anim = o.AddComponent<Animator>();
        // Keeps the standing animation from moving the figure off its spot.
        anim.ApplyRootMotion = false;
        anim.Controller = PeopleAnimation.Standing;
        var cap = o.AddComponent<CapsuleCollider>();
        // Scales the collider with the figure and lifts it by half its height so that it starts at
        // the feet: a look of height 1 gives 1.8 tall, centred at 0.9.
        float h = 1.8f * look.Height;
        cap.Radius = 0.3f;
        cap.Height = h;
        cap.Center = new Vector3(0f, h / 2f, 0f);
        o.AddComponent<MissionContact>();
        return o;
    }

    /// <summary>
    /// Makes an active zone with one stage; callers hide the ones that come later in a mission. The
    /// icon is asked for only by each mission's opening zone, as the others are marked by the
    /// destination icon when their turn comes.
    /// </summary>
    private static SceneObject Zone(Ctx c, Transform g, string name, Vector3 at, dialogues_and_destinations stage, string[] objective, bool icon = false)
    {
        var o = c.Scene.CreateObject(name, at, g);
        o.AddComponent<Objective>().texts = objective;
        o.Layer = Layers.Trigger;
        var col = o.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        col.Radius = 2.2f;
        col.Center = new Vector3(0f, 1f, 0f);
        var d = o.AddComponent<Generic_Dialogues>();
        d.dialogue_destination = new[] { stage };
        d.missions_system = c.System;
        // Each zone gets a button of its own, named after it, while the dialogue background is
        // shared by all zones.
        d.btn = c.Hud.NewDialogueButton(name);
        d.dialogues_bg_img = c.Hud.DialogueBg;
        var ring = o.AddComponent<MeshRenderer>();
        ring.Shape = PrimitiveShape.Cylinder;
        // The ring is 4.4 across, twice the trigger's radius of 2.2, so it shows how far the zone
        // reaches. Change both together.
        ring.Size = new Vector3(4.4f, 0.05f, 4.4f);
        ring.Offset = new Vector3(0f, 0.06f, 0f);
        ring.Material = new Material(ZoneColor) { Unlit = true };
        Beam(c, o.Transform, ZoneColor);
        if (icon) Icon(c, o.Transform, name + "_icon", MinimapIconKind.Place, false);
        return o;
    }

    /// <summary>A tall faint column that shows a place from down the street.</summary>
    private static SceneObject Beam(Ctx c, Transform parent, Color color)
    {
        var o = c.Scene.CreateObject("beam", parent);
        o.Transform.LocalPosition = Vector3.Zero;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Size = new Vector3(0.9f, 30f, 0.9f);
        // Half of the 30 units of height, so the column rises from the ground instead of being
        // centred on it.
        r.Offset = new Vector3(0f, 15f, 0f);
        r.Material = new Material(new Color(color.R, color.G, color.B, 0.28f)) { Unlit = true };
        return o;
    }

    /// <summary>A car gate: the player driving a car through it is sent to the next destination.</summary>
    private static SceneObject Gate(Ctx c, Transform parent, string name, Vector3 at, Vector3 size, SceneObject next)
    {
        // The next destination must exist already, which is why callers build a gate after the
        // place it leads to. A gate starts active unless the caller or a hidden parent switches it
        // off.
        var o = c.Scene.CreateObject(name, at, parent);
        o.Layer = Layers.Trigger;
        var col = o.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = size;
        // Stands the box on the ground: a gate 3 high is centred at 1.5.
        col.Center = new Vector3(0f, size.Y / 2f, 0f);
        var t = o.AddComponent<Car_Trigger_Mission_based>();
        t.mission = c.System;
        t.Next_destiny = next;
        return o;
    }

    private static SceneObject Enemy(Ctx c, Transform parent, PeopleTemplates.Kind k, Vector3 at)
    {
        // Made at its world position first and only then moved under the parent. The enemy comes
        // back active, so callers hide it themselves or hide the parent.
        var o = PeopleTemplates.Make(c.Scene, k, c.Shared, mission: true, at: at);
        o.Transform.SetParent(parent, true);
        Icon(c, o.Transform, "enemy_icon", MinimapIconKind.Enemy, true);
        return o;
    }

    private static void MoneyPickUp(Ctx c, Transform g, string name, Vector3 at, int amount)
    {
        var o = c.Scene.CreateObject(name, at, g);
        o.Layer = Layers.Trigger;
        var col = o.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        col.Radius = 0.9f;
        col.Center = new Vector3(0f, 0.8f, 0f);
        o.AddComponent<Get_Money_from_missions>().money = amount;
        // The spinning model is a child of its own, so the spin turns the mesh and leaves the
        // trigger alone.
        var model = c.Scene.CreateObject("cash_bundle", o.Transform);
        var r = model.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = new Vector3(0.45f, 0.2f, 0.3f);
        r.Material = new Material(new Color(0.35f, 0.8f, 0.35f));
        model.AddComponent<PickUpSpin>();
    }

    /// <summary>A minimap icon under an object.</summary>
    private static SceneObject Icon(Ctx c, Transform parent, string name, MinimapIconKind kind, bool follow) =>
        AddIcon(c.Scene, parent, name, kind, follow, c.Player.Transform, c.MapSize);

    /// <summary>
    /// Takes the player and map size as plain arguments, so icons can also be added by code that
    /// has no Ctx.
    /// </summary>
    public static SceneObject AddIcon(Scene scene, Transform parent, string name, MinimapIconKind kind, bool follow, Transform player, float mapSize)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = Vector3.Zero;
        var icon = o.AddComponent<Clamped_inside_minimap>();
        icon.player = player;
        icon.MinimapSize = mapSize;
        icon.kind = kind;
        icon.follow_parent = follow;
        return o;
    }

    /// <summary>The icon of the current destination: it rides on whatever the mission points to.</summary>
    private static void DestinationIcon(Ctx c, Transform parent)
    {
        var holder = c.Scene.CreateObject("destination_icon", parent);
        // The script sits on the holder and the icon on a child. FollowDestination hides only
        // children, so the holder stays active and its Update keeps running to show the icon
        // again.
        holder.AddComponent<FollowDestination>().mission = c.System;
        Icon(c, holder.Transform, "destination_icon_mark", MinimapIconKind.Destination, true);
    }
}

/// <summary>Keeps its object on the mission's current destination; its children are hidden while there is none.</summary>
internal class FollowDestination : Behaviour
{
    public Mission_Generic_System? mission;

    protected override void Update()
    {
        var d = mission?.destiny_point_selected;
        // ActiveInHierarchy also covers a destination whose group is switched off. The Complete
        // object is inactive, so the icon disappears when it becomes the destination.
        bool show = d != null && d.ActiveInHierarchy;
        // Moved only while shown; otherwise the holder stays at the last place.
        if (show) Transform.Position = d!.Transform.Position;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Object;
            // Acts only on a change, so SetActive is not called again every frame.
            if (child.ActiveSelf != show) child.SetActive(show);
        }
    }
}
