using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Missions;
using OpenCity.Game.People;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Shop;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.View;

using Scenes = OpenCity.Game.Scenes.Scenes;

/// <summary>
/// The game as a player outside it sees it: read-only values of the running game (the player, the
/// wanted level, the people, the cars, the market, the missions, the ads) and the buttons a person
/// presses, by name. It is all the automatic player knows of the game; it acts only through the
/// virtual input. Nothing here changes the game, and nothing allocates per call: lists are the
/// caller's, filled; the handles (<see cref="ButtonView"/>, <see cref="CarView"/>, ...) are structs that
/// read their thing when asked.
/// </summary>
public sealed class PlayView
{
    private readonly Host _host;
    private Scene? _scene;
    private bool _uiLooked, _missionsLooked, _dispatchLooked;
    private UI_Manager? _ui;
    private Mission_Generic_System? _missions;
    private police_car_dispatch? _dispatch;
    private readonly Dictionary<string, SceneObject> _roots = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _objects = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Generic_Dialogues> _zones = new();

    public PlayView(Host host) => _host = host;

    /// <summary>The scene's own finds are kept while the scene lasts; a new scene looks again.</summary>
    private void Sync()
    {
        var scene = _host.ActiveScene;
        if (scene == _scene) return;
        _scene = scene;
        _uiLooked = _missionsLooked = _dispatchLooked = false;
        _ui = null;
        _missions = null;
        _dispatch = null;
        _roots.Clear();
    }

    private static Player_Tps_Controller P => Player_Tps_Controller.tps_controller!;

    // ----- the screen -----

    /// <summary>The main menu is the scene on screen.</summary>
    public bool OnMenu => _host.ActiveScene?.Name == Scenes.Menu;

    /// <summary>A full-screen ad is on screen (it holds the game).</summary>
    public bool AdShowing => _host.Ads.Showing != null;

    /// <summary>The full-screen ad's countdown is over: its close button shows.</summary>
    public bool AdCanClose => _host.Ads.CanClose;

    /// <summary>The game is paused.</summary>
    public bool Paused => Pause_functionality.pause;

    /// <summary>One of the buttons a person presses, found by the names its builder gives it; none when it is not there.</summary>
    public ButtonView Button(UiButton which)
    {
        var p = Player_Tps_Controller.tps_controller;
        switch (which)
        {
            case UiButton.Play: return new ButtonView(FindByCaption(MenuPanels.PlayCaption));
            case UiButton.ReviveWithMoney: return new ButtonView(p?.retrieve_money_btn);
            case UiButton.ReviveWithVideo: return new ButtonView(p?.retrieve_rewarded_btn);
            case UiButton.CarDrive: return ActiveButton(p?.car_drive_btn);
            case UiButton.CarExit: return ActiveButton(p?.car_exit_btn);
            case UiButton.QuickCombo2: return new ButtonView(p?.Combo_2_instant_btn);
            case UiButton.QuickCombo3: return new ButtonView(p?.Combo_3_instant_btn);
            case UiButton.MissionContinue: return FirstPressable(Missions()?.mission_pass_panel);
        }
        var path = ButtonPaths.Of(which);
        return new ButtonView(FindAt(path.Root, path.Below));
    }

    /// <summary>The button at a path below a root object of the scene. Roots are kept while they stay switched on.</summary>
    private Button? FindAt(string rootName, string below)
    {
        Sync();
        var scene = _scene;
        if (scene == null) return null;
        if (!_roots.TryGetValue(rootName, out var root) || root.IsDestroyed || !root.ActiveInHierarchy)
        {
            var found = scene.Find(rootName);
            if (found == null)
            {
                _roots.Remove(rootName);
                return null;
            }
            _roots[rootName] = root = found;
        }
        return root.Transform.Find(below)?.Object.GetComponent<Button>();
    }

    private Button? FindByCaption(string caption)
    {
        var scene = _host.ActiveScene;
        if (scene == null) return null;
        foreach (var root in scene.Roots)
        {
            _buttons.Clear();
            root.Object.GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
                if (b.Caption == caption && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    private static ButtonView ActiveButton(SceneObject? o) =>
        o != null && o.ActiveInHierarchy ? new ButtonView(o.GetComponent<Button>()) : default;

    private ButtonView FirstPressable(SceneObject? panel)
    {
        if (panel == null) return default;
        _buttons.Clear();
        panel.GetComponentsInChildren(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].IsActiveAndEnabled && _buttons[i].Interactable) return new ButtonView(_buttons[i]);
        return default;
    }

    // ----- the player -----

    /// <summary>There is a player (it may be switched off or gone from the scene).</summary>
    public bool PlayerExists => Player_Tps_Controller.tps_controller != null;

    /// <summary>The player is in the scene and switched on.</summary>
    public bool PlayerUp
    {
        get
        {
            var p = Player_Tps_Controller.tps_controller;
            return p != null && !p.IsDestroyed && p.Object.ActiveInHierarchy;
        }
    }

    public Vector3 PlayerPosition => P.Transform.Position;
    public Quaternion PlayerRotation => P.Transform.Rotation;
    /// <summary>The player sits in a car (its transform hangs under the car's).</summary>
    public bool SeatedInCar
    {
        get
        {
            var t = P.Transform;
            return t.Root != t;
        }
    }
    public float Health => P.player_health;
    /// <summary>The lose panel is up: the player is dead and may pay to revive.</summary>
    public bool LosePanelShown => P.lose_panel is { } panel && panel.ActiveInHierarchy;
    /// <summary>The player is knocked down, limp.</summary>
    public bool Ragdolled => P.ragdoll_script_functionality is { } rag && rag.ragdolled;
    /// <summary>The fists are out (a combo taken in place of a gun).</summary>
    public bool FistsOut => P.melee_attack;

    /// <summary>The name of the gun in hand; null for the fists.</summary>
    public string? GunInHand => P.gun_name_selected;
    public int BulletsInClip => P.bullets_in_clip;
    /// <summary>Rounds of the gun in hand left beside the magazine.</summary>
    public int BulletsInReserve => P.total_bullets_selected;
    public int GunCount => P.guns.Length;
    /// <summary>The player's gun <paramref name="i"/> (owned or in the shop).</summary>
    public GunView Gun(int i) => new(P.guns[i]);

    /// <summary>The quick weapon panel is open.</summary>
    public bool QuickWeaponsOpen => P.instant_action_gun_combo_panel is { } panel && panel.ActiveInHierarchy;

    /// <summary>The player is taken up with a car: walking to its door, seated, or getting out.</summary>
    public bool Drive => P.Drive;
    /// <summary>The player's own walking is held (an entry or exit of a car under way).</summary>
    public bool WalkLocked => Player_Tps_Controller.not_allowed_to_walk;
    /// <summary>The camera follows the car: the player is at the wheel.</summary>
    public bool CameraOnCar => Player_Tps_Controller.switch_camera_towards_car;
    /// <summary>The car the player's trigger touches is <paramref name="car"/>.</summary>
    public bool Touches(CarView car)
    {
        var hit = P.object_that_hit;
        return hit != null && hit.Transform.Parent?.Object == car.Object.Object;
    }

    /// <summary>How far the view turns for one unit of the mouse's X or Y axis; null with no camera rig.</summary>
    public float? CameraTurnSpeed => FreeLookCam.cam_script?.m_TurnSpeed;

    // ----- money and the market -----

    /// <summary>The player's balance.</summary>
    public int Money => Save_Playerpref.Get_Save_int(Enum_save_var.score);
    /// <summary>Combo 2 or 3 is bought.</summary>
    public bool OwnsCombo(int combo) => combo == 2
        ? Save_Playerpref.Get_Save_string("Combo2") == "Combo2"
        : Save_Playerpref.Get_Save_string("Combo3") == "Combo3";
    public int ComboPrice(int combo) => combo == 2 ? P.price_combo_2 : P.price_combo_3;
    /// <summary>The market's buy button of combo 2 or 3; none once it is bought (the button is hidden).</summary>
    public ButtonView ComboBuyButton(int combo)
    {
        var o = combo == 2 ? P.buy_combo2_btn : P.buy_combo3_btn;
        return o != null && o.ActiveSelf ? new ButtonView(o.GetComponent<Button>()) : default;
    }
    public int HealthUpgradePrice => P.buy_price_health_storething;
    public int StaminaUpgradePrice => P.buy_price_stamina_storething;
    public int DressCount => P.clothes_system.Length;
    public DressView Dress(int i) => new(P.clothes_system[i]);

    /// <summary>The game's panels are in the scene (the pause panel, the market).</summary>
    public bool HasPanels => Ui() != null;
    public bool PausePanelShown => Ui() is { pausepanel: { } p } && p.ActiveSelf;
    public bool MarketOpen => Ui()?.MarketOpen == true;
    public bool MarketOpening => Ui()?.MarketOpening == true;
    public bool MarketClosing => Ui()?.MarketClosing == true;
    public bool MarketPageShown(MarketPage page)
    {
        var ui = Ui();
        var o = ui == null ? null : page switch { MarketPage.Guns => ui.guns_system, MarketPage.Melee => ui.melee_combat_system, _ => ui.clothes_system };
        return o != null && o.ActiveSelf;
    }
    /// <summary>The gun the market's gun page shows (-1 for none); null without the page's list.</summary>
    public int? MarketGunShown => Ui()?.guns_system?.GetComponent<MarketGunList>()?.shown;
    /// <summary>The gun page's entry of gun <paramref name="i"/>, the button that shows its card.</summary>
    public ButtonView MarketGunEntry(int i) => new(Ui()?.guns_system?.GetComponent<MarketGunList>()?.entries[i]);

    private UI_Manager? Ui()
    {
        Sync();
        if (!_uiLooked)
        {
            _uiLooked = true;
            _ui = _scene?.Find(GamePanels.ManagerName)?.GetComponent<UI_Manager>();
        }
        return _ui;
    }

    // ----- the wanted level and the police -----

    /// <summary>The wanted level in stars (0 to 5).</summary>
    public int WantedStars => (int)AI_Manager.police_star;
    /// <summary>The population (people, traffic and police) runs in this scene.</summary>
    public bool PopulationUp => AI_Manager.ai_manager_singleton != null;
    /// <summary>Police cars after the player now.</summary>
    public int PoliceCarsChasing
    {
        get
        {
            Sync();
            if (!_dispatchLooked)
            {
                _dispatchLooked = true;
                _dispatch = _scene?.FindObjectOfType<police_car_dispatch>();
            }
            return _dispatch != null && !_dispatch.IsDestroyed ? _dispatch.CarsChasing() : 0;
        }
    }

    // ----- people, pick-ups and cars -----

    /// <summary>Fills <paramref name="into"/> with the things of a kind, in the scene's order.</summary>
    public void FindAll(Things kind, List<ObjectView> into)
    {
        var scene = _host.ActiveScene;
        if (scene == null) return;
        _objects.Clear();
        scene.FindAllWithTag(ThingTags.Of(kind), _objects);
        for (int i = 0; i < _objects.Count; i++) into.Add(new ObjectView(_objects[i]));
        _objects.Clear();
    }

    /// <summary>Fills <paramref name="into"/> with the cars (traffic, parked and mission cars, not the police), in the scene's order.</summary>
    public void Cars(List<CarView> into)
    {
        var scene = _host.ActiveScene;
        if (scene == null) return;
        _objects.Clear();
        scene.FindAllWithTag(main_car_ai_script.AiCarsTag, _objects);
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i].Name != CarTemplates.MainBodyName) continue;
            var car = _objects[i].Transform.Parent?.Parent?.Object.GetComponent<main_car_ai_script>();
            if (car != null) into.Add(new CarView(car));
        }
        _objects.Clear();
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the whole objects that carry a car's body (every car part, so a car
    /// may come more than once), in the scene's order.
    /// </summary>
    public void CarBodies(List<ObjectView> into)
    {
        var scene = _host.ActiveScene;
        if (scene == null) return;
        _objects.Clear();
        scene.FindAllWithTag(main_car_ai_script.AiCarsTag, _objects);
        for (int i = 0; i < _objects.Count; i++)
        {
            var root = _objects[i].Transform.Parent?.Parent?.Object;
            if (root != null) into.Add(new ObjectView(root));
        }
        _objects.Clear();
    }

    /// <summary>Fills <paramref name="into"/> with the nodes of the traffic lanes less than <paramref name="within"/> metres from <paramref name="near"/> across the ground, in the scene's order.</summary>
    public void LaneNodes(Vector3 near, float within, List<LaneNode> into)
    {
        var scene = _host.ActiveScene;
        if (scene == null) return;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.Layer != Content.Layers.LaneForward && o.Layer != Content.Layers.LaneBackward) continue;
            var path = o.Transform.Parent?.Object.GetComponent<Path_maker>();
            if (path == null) continue;
            var at = o.Transform.Position;
            if (Mathx.Flat(at - near).Length() >= within) continue;
            into.Add(new LaneNode(new LaneView(path), o.Transform.GetSiblingIndex(), at));
        }
    }

    // ----- missions -----

    /// <summary>The mission chain runs in this scene.</summary>
    public bool HasMissions => Missions() is { IsDestroyed: false };
    /// <summary>Missions passed so far in this run.</summary>
    public long MissionsPassed => _host.Stats.Get(Mission_Generic_System.MissionsPassedStat);
    /// <summary>Times the player got out of a car so far in this run.</summary>
    public long CarExits => _host.Stats.Get(CarStats.CarExits);
    public bool MissionPassedShown => Missions() is { mission_pass_panel: { } p } && p.ActiveInHierarchy;
    /// <summary>A mission is still to pass.</summary>
    public bool HasMission => Missions()?.CurrentMission != null;
    /// <summary>The current mission's group of places and people is switched on.</summary>
    public bool MissionShown => Missions()?.CurrentMission?.current_misssion_gameobject is { } g && g.ActiveInHierarchy;
    /// <summary>Where the current mission sends the player now; none between steps.</summary>
    public DestinationView Destination => new(Missions()?.destiny_point_selected);

    /// <summary>Fills <paramref name="into"/> with the current mission's dialogue places; false when it has no group.</summary>
    public bool MissionDialogues(List<DialogueView> into)
    {
        var g = Missions()?.CurrentMission?.current_misssion_gameobject;
        if (g == null) return false;
        _zones.Clear();
        g.GetComponentsInChildren(_zones);
        for (int i = 0; i < _zones.Count; i++) into.Add(new DialogueView(_zones[i]));
        _zones.Clear();
        return true;
    }

    private Mission_Generic_System? Missions()
    {
        Sync();
        if (!_missionsLooked)
        {
            _missionsLooked = true;
            _missions = _scene?.FindObjectOfType<Mission_Generic_System>();
        }
        return _missions;
    }
}

/// <summary>The buttons the automatic player presses, as a person does.</summary>
public enum UiButton
{
    /// <summary>The main menu's Play.</summary>
    Play,
    /// <summary>The full-screen ad's Close.</summary>
    AdClose,
    HudWeapons,
    HudMenu,
    HudMarket,
    /// <summary>The quick weapon panel's fists (combo 1).</summary>
    QuickFists,
    QuickCombo2,
    QuickCombo3,
    PauseResume,
    PauseMarket,
    MarketGunsTab,
    MarketClothesTab,
    MarketMeleeTab,
    MarketExit,
    HealthUpgrade,
    StaminaUpgrade,
    /// <summary>The lose panel's revive for money.</summary>
    ReviveWithMoney,
    /// <summary>The lose panel's revive for a video.</summary>
    ReviveWithVideo,
    /// <summary>The drive button by a car's door (none while it is hidden).</summary>
    CarDrive,
    /// <summary>The exit button at the wheel (none while it is hidden).</summary>
    CarExit,
    /// <summary>The passed panel's first button that can be pressed.</summary>
    MissionContinue,
}

/// <summary>The market's counters.</summary>
public enum MarketPage { Guns, Melee, Clothes }

/// <summary>The kinds of things the automatic player looks for.</summary>
public enum Things { Civilians, Gangsters, Police, Army, GunPickups, RiflePickups }

/// <summary>The physics layers of the world, for the engine's ray and overlap queries.</summary>
public static class PlayLayers
{
    public const int Default = Content.Layers.Default;
    public const int Ground = Content.Layers.Ground;
    public const int Buildings = Content.Layers.Buildings;
    public const int Vehicle = Content.Layers.Vehicle;
    public const int FiveStarCop = Content.Layers.FiveStarCop;
    public const int Enemy = Content.Layers.Enemy;
    public const int PedestrianPath = Content.Layers.PedestrianPath;
}
