using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Missions;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Shop;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.View;

// The view's handles: each names one thing of the game and reads it when asked (so a handle kept over
// frames reads today's values). None gives the thing itself; two handles are equal when they name the same thing.

/// <summary>A button on screen: where it is and whether a press would take.</summary>
public readonly struct ButtonView : IEquatable<ButtonView>
{
    private readonly Button? _b;
    internal ButtonView(Button? b) => _b = b;

    /// <summary>No such button.</summary>
    public bool IsNone => _b == null;
    /// <summary>Switched on and shown.</summary>
    public bool Shown => _b != null && _b.IsActiveAndEnabled;
    public bool Interactable => _b != null && _b.Interactable;
    /// <summary>Shown and interactable: a press would take.</summary>
    public bool Pressable => _b != null && _b.IsActiveAndEnabled && _b.Interactable;
    /// <summary>The middle of the button, in the canvas's pixels (where the pointer goes).</summary>
    public Vector2 Center => _b!.CanvasCenter;

    public bool Equals(ButtonView other) => ReferenceEquals(_b, other._b);
    public override bool Equals(object? obj) => obj is ButtonView o && Equals(o);
    public override int GetHashCode() => _b?.GetHashCode() ?? 0;
    public static bool operator ==(ButtonView a, ButtonView b) => a.Equals(b);
    public static bool operator !=(ButtonView a, ButtonView b) => !a.Equals(b);
}

/// <summary>A thing in the world: a person, a pick-up, a car's body.</summary>
public readonly struct ObjectView : IEquatable<ObjectView>
{
    internal readonly SceneObject? Object;
    internal ObjectView(SceneObject? o) => Object = o;

    public bool IsNone => Object == null;
    /// <summary>There and switched on.</summary>
    public bool Active => Object != null && Object.ActiveInHierarchy;
    public Vector3 Position => Object!.Transform.Position;
    public string Name => Object!.Name;
    /// <summary>Has no health to lose, or has lost it all.</summary>
    public bool Dead
    {
        get
        {
            var h = Object!.GetComponent<Generic_Health_System>();
            return h == null || h.health <= 0;
        }
    }

    public bool Equals(ObjectView other) => ReferenceEquals(Object, other.Object);
    public override bool Equals(object? obj) => obj is ObjectView o && Equals(o);
    public override int GetHashCode() => Object?.GetHashCode() ?? 0;
    public static bool operator ==(ObjectView a, ObjectView b) => a.Equals(b);
    public static bool operator !=(ObjectView a, ObjectView b) => !a.Equals(b);
}

/// <summary>A car: traffic, parked, or a mission's.</summary>
public readonly struct CarView : IEquatable<CarView>
{
    private readonly main_car_ai_script? _car;
    internal CarView(main_car_ai_script? car) => _car = car;

    private main_car_ai_script C => _car!;
    public bool IsNone => _car == null;
    /// <summary>The car as a whole object (its root).</summary>
    public ObjectView Object => new(_car?.Object);
    public bool Active => _car != null && _car.Object.ActiveInHierarchy;
    public Vector3 Position => C.Transform.Position;
    public Vector3 Forward => C.Transform.Forward;
    public Vector3 Right => C.Transform.Right;
    /// <summary>A point of the world in the car's own frame (x right, z ahead).</summary>
    public Vector3 ToLocal(Vector3 world) => C.Transform.InverseTransformPoint(world);
    /// <summary>A point of the car's own frame in the world.</summary>
    public Vector3 ToWorld(Vector3 local) => C.Transform.TransformPoint(local);
    /// <summary>Its body's velocity (zero without one).</summary>
    public Vector3 Velocity => C.car_rigidbody?.Velocity ?? Vector3.Zero;
    /// <summary>Speed along its own length, metres a second (negative backing up).</summary>
    public float ForwardSpeed => C.zVel;
    public float Health => C.Car_health;
    /// <summary>Not yet blown up.</summary>
    public bool Intact => C.explode_once;
    /// <summary>The player sits in it.</summary>
    public bool PlayerInside => C.check_player;
    public bool IsPolice => C.police_car;
    public bool IsMissionCar => C.mission_car;
    /// <summary>One of the cars standing about the city (not traffic).</summary>
    public bool IsParked => C.environment_car;
    /// <summary>A driver is in it, switched on.</summary>
    public bool HasDriver => C.Driver != null && C.Driver.ActiveInHierarchy;

    public bool Equals(CarView other) => ReferenceEquals(_car, other._car);
    public override bool Equals(object? obj) => obj is CarView o && Equals(o);
    public override int GetHashCode() => _car?.GetHashCode() ?? 0;
    public static bool operator ==(CarView a, CarView b) => a.Equals(b);
    public static bool operator !=(CarView a, CarView b) => !a.Equals(b);
}

/// <summary>A traffic lane: its nodes in driving order.</summary>
public readonly struct LaneView : IEquatable<LaneView>
{
    private readonly Path_maker? _path;
    internal LaneView(Path_maker? path) => _path = path;

    public bool IsNone => _path == null;
    public int NodeCount => _path!.optimized_list_of_nodes.Count;
    public Vector3 Node(int i) => _path!.optimized_list_of_nodes[i].Transform.Position;

    public bool Equals(LaneView other) => ReferenceEquals(_path, other._path);
    public override bool Equals(object? obj) => obj is LaneView o && Equals(o);
    public override int GetHashCode() => _path?.GetHashCode() ?? 0;
}

/// <summary>One node of a lane: the lane, its place among the lane's nodes, where it is.</summary>
public readonly record struct LaneNode(LaneView Lane, int Index, Vector3 Position);

/// <summary>One of the player's guns, owned or in the shop, with its shop buttons.</summary>
public readonly struct GunView
{
    private readonly Guns? _g;
    internal GunView(Guns? g) => _g = g;

    private Guns G => _g!;
    public bool IsNone => _g == null;
    public string? Name => G.Name;
    public bool Owned => G.equipped_gun_bool;
    public int Price => G.gun_prize;
    public int Damage => G.damage;
    public int ClipSize => G.clip_size;
    public int Range => G.gun_Range;
    /// <summary>Rounds it holds besides the magazine.</summary>
    public int TotalBullets => G.total_bullets;

    /// <summary>What the next upgrade of a stat costs.</summary>
    public int UpgradeCost(GunStat s) => s switch
    {
        GunStat.Damage => G.damage_gain_cost,
        GunStat.ClipSize => G.clipsize_gain_cost,
        GunStat.Bullets => G.bullets_gain_cost,
        _ => G.range_gain_cost,
    };
    /// <summary>The next upgrade of a stat stays within its maximum (rounds have none).</summary>
    public bool CanUpgrade(GunStat s) => s switch
    {
        GunStat.Damage => G.damage + G.how_much_damage_add <= G.max_damage_reach,
        GunStat.ClipSize => G.clip_size + G.how_much_clipsize_add <= G.max_clipsize_reach,
        GunStat.Bullets => true,
        _ => G.gun_Range + G.how_much_range_add <= G.max_gunrange_reach,
    };
    public ButtonView UpgradeButton(GunStat s) => new(s switch
    {
        GunStat.Damage => G.damage_increment_btn,
        GunStat.ClipSize => G.clipsize_increment_btn,
        GunStat.Bullets => G.bullets_increment_btn,
        _ => G.range_increment_btn,
    });
    public ButtonView BuyButton => new(G.buy_btn);
    /// <summary>The card's button that takes it in hand.</summary>
    public ButtonView EquipButton => new(G.Eqp_btn?.GetComponent<Button>());
}

/// <summary>A gun's upgradable stats, in the market's order.</summary>
public enum GunStat { Damage, ClipSize, Bullets, Range }

/// <summary>A dress of the market.</summary>
public readonly struct DressView
{
    private readonly clothes_store_system _d;
    internal DressView(clothes_store_system d) => _d = d;

    public int Price => _d.amount_to_buy_this_dress;
    public bool Owned => Save_Playerpref.Get_Save_string(_d.texture) == _d.texture;
    /// <summary>Its buy button; none once it is bought (the button is hidden).</summary>
    public ButtonView BuyButton => _d.buy_button != null && _d.buy_button.ActiveSelf ? new ButtonView(_d.buy_button.GetComponent<Button>()) : default;
    /// <summary>The buy button is gone: bought.</summary>
    public bool BuyHidden => _d.buy_button == null || !_d.buy_button.ActiveSelf;
}

/// <summary>A dialogue place of a mission.</summary>
public readonly struct DialogueView
{
    private readonly Generic_Dialogues _z;
    internal DialogueView(Generic_Dialogues z) => _z = z;

    /// <summary>Its lines are on screen now.</summary>
    public bool Playing => _z.Playing;
    public bool Enabled => _z.IsActiveAndEnabled;
    public Vector3 Position => _z.Transform.Position;
    /// <summary>The dialogue's button (next line, accept).</summary>
    public ButtonView Button => new(_z.btn);
    /// <summary>One of its stages is still to play.</summary>
    public bool HasOpenStage
    {
        get
        {
            for (int i = 0; i < _z.dialogue_destination.Length; i++)
                if (_z.dialogue_destination[i] != null && !_z.dialogue_destination[i].destination_covered) return true;
            return false;
        }
    }
}

/// <summary>Where a mission sends the player: a person to beat, a car to take, the mission's gun, a place.</summary>
public readonly struct DestinationView
{
    private readonly SceneObject? _o;
    internal DestinationView(SceneObject? o) => _o = o;

    public bool IsNone => _o == null;
    public bool Active => _o != null && _o.ActiveInHierarchy;
    public Vector3 Position => _o!.Transform.Position;
    /// <summary>A marked person (it has health).</summary>
    public bool IsPerson => _o!.GetComponent<Generic_Health_System>() != null;
    /// <summary>The marked person's health.</summary>
    public int PersonHealth => _o!.GetComponent<Generic_Health_System>()!.health;
    /// <summary>Reached at the wheel of the mission's car.</summary>
    public bool WantsCar => _o!.GetComponentInChildren<Car_Trigger_Mission_based>() != null;
    /// <summary>A car to take.</summary>
    public bool IsCar => _o!.GetComponentInChildren<main_car_ai_script>() != null;
    /// <summary>The mission's gun, taken on contact.</summary>
    public bool IsMissionGun => _o!.GetComponentInChildren<gun_get_mission_based>() != null;
    /// <summary>A dialogue place.</summary>
    public bool IsDialogue => _o!.GetComponent<Generic_Dialogues>() != null;
}

/// <summary>Where each of <see cref="UiButton"/>'s buttons is: a root object of the scene and the path below it, by the builders' names.</summary>
internal static class ButtonPaths
{
    internal readonly record struct Path(string Root, string Below);

    private const string Sep = "/";

    public static Path Of(UiButton b) => b switch
    {
        UiButton.AdClose => new(HouseAdCards.CanvasName, HouseAdCards.FullScreenName + Sep + HouseAdCards.CardName + Sep + HouseAdCards.CloseButtonName),
        UiButton.HudWeapons => new(Hud.CanvasName, GamePanels.WeaponsButtonName),
        UiButton.HudMenu => new(Hud.CanvasName, Hud.MenuButtonName),
        UiButton.HudMarket => new(Hud.CanvasName, GamePanels.MarketButtonName),
        UiButton.QuickFists => new(Hud.CanvasName, GamePanels.InstantPanelName + Sep + GamePanels.CardName + Sep + GamePanels.ComboButtonPrefix + "1"),
        UiButton.PauseResume => new(GamePanels.PanelsName, GamePanels.PausePanelName + Sep + GamePanels.CardName + Sep + GamePanels.ResumeButtonName),
        UiButton.PauseMarket => new(GamePanels.PanelsName, GamePanels.PausePanelName + Sep + GamePanels.CardName + Sep + GamePanels.PauseMarketButtonName),
        UiButton.MarketGunsTab => new(MarketBuilder.CanvasName, MarketBuilder.GunsTabName),
        UiButton.MarketClothesTab => new(MarketBuilder.CanvasName, MarketBuilder.ClothesTabName),
        UiButton.MarketMeleeTab => new(MarketBuilder.CanvasName, MarketBuilder.MeleeTabName),
        UiButton.MarketExit => new(MarketBuilder.CanvasName, MarketBuilder.ExitName),
        UiButton.HealthUpgrade => new(MarketBuilder.CanvasName, MeleeBody + Sep + MarketBuilder.HealthBlockName + Sep + MarketBuilder.UpgradeButtonName),
        UiButton.StaminaUpgrade => new(MarketBuilder.CanvasName, MeleeBody + Sep + MarketBuilder.StaminaBlockName + Sep + MarketBuilder.UpgradeButtonName),
        _ => throw new ArgumentOutOfRangeException(nameof(b), b, "not a button found by its path"),
    };

    private const string MeleeBody = MarketBuilder.ContentName + Sep + MarketBuilder.MeleePageName + Sep + MarketBuilder.MeleeBodyName;
}

/// <summary>The scene tag of each kind of <see cref="Things"/>.</summary>
internal static class ThingTags
{
    public static string Of(Things kind) => kind switch
    {
        Things.Civilians => Tags.EnemyCivilian,
        Things.Gangsters => Tags.EnemyGangster,
        Things.Police => Tags.EnemyPolice,
        Things.Army => Tags.EnemyArmy,
        Things.GunPickups => Tags.PickableGuns,
        _ => Tags.PickableRifles,
    };
}
