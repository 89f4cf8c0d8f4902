/*
 * Builds the market in two steps, the room first and the panel second, because the combo buttons
 * bind to the preview figure the room step makes. Buttons call the player controller, and the
 * labels and buttons it has to update are stored in its fields or in its gun and dress entries.
 * The small behaviours below work the other way: each frame they read the controller, the gun
 * entries or the save, and touch a label or mark only when something has changed. Room and canvas
 * are both left switched off, and the caller gets their parts in a Built.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using static OpenCity.Game.Scenes.UiKit;

namespace OpenCity.Game.Shop;

/// <summary>
/// The market: a shop room of its own, well below the city, with its own camera and a preview figure
/// of the player, and the market's panel with its three counters (guns, clothes, melee and health).
/// Every shop label and button is wired to the player controller's entries here.
/// </summary>
internal static class MarketBuilder
{
    /// <summary>The dresses on sale: texture name (its identity), what the shop calls it, and its price.</summary>
    public sealed record Dress(string Texture, string Title, int Price, Color Swatch);

    /// <summary>
    /// The order here is the order of the tiles, the clothes on the rail and the texture lists
    /// handed to the controller and the preview figure. Texture is also what the saved worn dress
    /// is compared with, so renaming one loses the match with existing saves.
    /// </summary>
    public static readonly Dress[] Dresses =
    {
        new("dress_red_stripes", "Red Racer", 3000, new Color(0.78f, 0.16f, 0.16f)),
        new("dress_blue_checks", "Blue Checks", 5000, new Color(0.16f, 0.31f, 0.78f)),
        new("dress_camo", "Camo Fatigues", 8000, new Color(0.33f, 0.39f, 0.22f)),
        new("dress_yellow_dots", "Sunny Dots", 12000, new Color(0.92f, 0.78f, 0.16f)),
    };

    /// <summary>Where the room stands: far under the streets, out of every city camera's reach.</summary>
    public static readonly Vector3 RoomPosition = new(0f, -400f, 0f);

    /// <summary>
    /// The fields are null until the build step that sets them has run, and all are filled once
    /// Build returns. The three tabs and Exit have no listener at that point, so they are here for
    /// the caller to wire.
    /// </summary>
    public sealed class Built
    {
        public SceneObject Room = null!;
        public Camera Camera = null!;
        public SceneObject Ui = null!;
        public SceneObject Guns = null!, Clothes = null!, Melee = null!;
        public Label Balance = null!;
        public Button GunsTab = null!, ClothesTab = null!, MeleeTab = null!, Exit = null!, Bonus = null!;
        public Melee_combat_system_market_ui Preview = null!;
        public MarketGunList GunList = null!;
    }

    /// <summary>
    /// The controller's guns must be in place before this runs: the gun page sizes its lists from
    /// them and writes labels into each one. Combo prices and upgrade steps are also read now, so
    /// later changes to them do not reach the captions.
    /// </summary>
    public static Built Build(Scene scene, Player_Tps_Controller ctl)
    {
        var b = new Built();
        BuildRoom(scene, ctl, b);
        BuildUi(scene, ctl, b);
        return b;
    }

    // ----- the room -----

    private static void BuildRoom(Scene scene, Player_Tps_Controller ctl, Built b)
    {
        var room = scene.CreateObject("MarketRoom");
        // Objects parented to the room take local positions, while Box and the camera's LookAt add
        // RoomPosition themselves. To move the market, change the constant; changing only this
        // line would leave those two aiming at the old place.
        room.Transform.Position = RoomPosition;
        b.Room = room;
        // Boxes are given by centre and full size: 0.2 thick and centred at -0.1, the floor has
        // its top at 0, where the figure's feet, the walls and the counter start.
        var floor = Box(scene, room, "Floor", new Vector3(0f, -0.1f, 1f), new Vector3(16f, 0.2f, 12f), new Color(0.9f, 0.88f, 0.84f), "tiles", 2f);
        Box(scene, room, "BackWall", new Vector3(0f, 2.5f, 4.5f), new Vector3(16f, 5f, 0.3f), new Color(0.42f, 0.3f, 0.36f), "brick", 3f);
        Box(scene, room, "LeftWall", new Vector3(-6.5f, 2.5f, 1f), new Vector3(0.3f, 5f, 12f), new Color(0.36f, 0.3f, 0.4f), "brick", 3f);
        Box(scene, room, "RightWall", new Vector3(8f, 2.5f, 1f), new Vector3(0.3f, 5f, 12f), new Color(0.36f, 0.3f, 0.4f), "brick", 3f);
        _ = floor;

        // A rack of guns on the back wall, a counter, a mirror and a rail of clothes.
        Box(scene, room, "Rack", new Vector3(2.6f, 2.2f, 4.2f), new Vector3(6f, 2.4f, 0.2f), new Color(0.3f, 0.22f, 0.16f), "wood", 1.5f);
        // Guns hang three to a row. Gun 4 is in row 1, column 1: x = 0.8 + 1.8 = 2.6 and y = 1.4 +
        // 0.9 + 0.3 = 2.6. The rack reaches up to 3.4, so it has room for two rows; a seventh gun
        // would hang at 3.5, above its edge. At z 4.05 the guns sit just in front of the rack's
        // face at 4.1.
        for (int i = 0; i < GunsTable.Rows.Length; i++)
        {
            var r = GunsTable.Rows[i];
            float y = 1.4f + (i / 3) * 0.9f, x = 0.8f + (i % 3) * 1.8f;
            var gun = Box(scene, room, "Rack_" + r.Name, new Vector3(x, y + 0.3f, 4.05f), new Vector3(r.Length * 1.6f, 0.14f, 0.08f), r.Body, null, 0f);
            gun.GetComponent<MeshRenderer>()!.Material.Unlit = false;
        }
        Box(scene, room, "Counter", new Vector3(3.2f, 0.5f, 2.2f), new Vector3(4.2f, 1f, 0.8f), new Color(0.2f, 0.22f, 0.26f), "metal", 1f);
        Box(scene, room, "CounterTop", new Vector3(3.2f, 1.03f, 2.2f), new Vector3(4.4f, 0.06f, 0.95f), new Color(0.75f, 0.62f, 0.4f), "wood", 1f);
        Box(scene, room, "Mirror", new Vector3(-3.2f, 1.8f, 4.25f), new Vector3(1.6f, 2.6f, 0.08f), new Color(0.7f, 0.85f, 0.95f), null, 0f);
        Box(scene, room, "Rail", new Vector3(-5.2f, 2.1f, 1.5f), new Vector3(0.08f, 0.08f, 3.6f), new Color(0.6f, 0.6f, 0.62f), "metal", 1f);
        // Dress 0 hangs at z 0.2 and dress 3 at 2.75, each 0.6 wide, under a rail that runs from
        // -0.3 to 3.3. A fifth, at 3.6, would hang past its end.
        for (int i = 0; i < Dresses.Length; i++)
            Box(scene, room, "Hanging_" + Dresses[i].Texture, new Vector3(-5.2f, 1.55f, 0.2f + i * 0.85f), new Vector3(0.12f, 1f, 0.6f), Color.White, Dresses[i].Texture, 0f);
        Box(scene, room, "Rug", new Vector3(-2.2f, 0.01f, 1.2f), new Vector3(2.6f, 0.02f, 2.6f), new Color(0.55f, 0.12f, 0.16f), null, 0f);

        // The preview figure: the player's body, the player's melee clips, and the dress being tried on.
        var figure = scene.CreateObject("PlayerClone", room.Transform);
        figure.Transform.LocalPosition = new Vector3(-1.9f, 0f, 1.2f);
        // Half a turn less 15 degrees: the figure looks towards the camera, which stands at
        // negative z, and slightly to the side.
        figure.Transform.LocalRotation = Rotations.Euler(0f, 165f, 0f);
        var skeleton = HumanoidRig.Build(figure, new HumanoidLook
        {
            Shirt = new Color(0.85f, 0.85f, 0.82f),
            Trousers = new Color(0.16f, 0.22f, 0.4f),
            Hair = new Color(0.1f, 0.07f, 0.05f),
        });
        var anim = figure.AddComponent<Animator>();
        // The clips must play on the spot, or a combo with steps in it would carry the figure off
        // its rug and out of the camera's view.
        anim.ApplyRootMotion = false;
        anim.Controller = PlayerAnimation.Preview();
        var preview = figure.AddComponent<Melee_combat_system_market_ui>();
        preview.dummy_player_anim = anim;
        b.Preview = preview;
        // The dress is painted on the chest's renderer. The start script and the controller get
        // the same one, so the dress put on at the start and the one tried on later replace each
        // other. It is null if the rig has no chest or the chest has no renderer.
        var clone = skeleton.Get(HumanBone.Chest)?.Object.GetComponent<MeshRenderer>();
        var start = figure.AddComponent<market_clothes_start_texture_selection>();
        start.player_clone = clone;
        start.clothes = DressTextures();
        ctl.Player_clone_render_market = clone;

        var camObj = scene.CreateObject("MarketCamera", room.Transform);
        // The camera carries the main camera tag but is a child of the room, so it goes on and off
        // with the room and is not active while the market is closed.
        camObj.Tag = Tags.MainCamera;
        camObj.Transform.LocalPosition = new Vector3(0.6f, 1.55f, -3.3f);
        // LookAt takes a world point, hence RoomPosition, and needs the camera's own position set
        // first. Both points have x 0.6, so the view runs straight down the room, dropping 0.5
        // over a distance of 4.5.
        camObj.Transform.LookAt(RoomPosition + new Vector3(0.6f, 1.05f, 1.2f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 40f;
        cam.Background = new Color(0.16f, 0.13f, 0.17f);
        b.Camera = cam;
        room.SetActive(false);
    }

    /// <summary>
    /// Makes a new array at each call, so the figure, the controller and the tiles hold separate
    /// copies in the order of Dresses, and a change to one is not seen by the others.
    /// </summary>
    public static string[] DressTextures()
    {
        var t = new string[Dresses.Length];
        for (int i = 0; i < t.Length; i++) t[i] = Dresses[i].Texture;
        return t;
    }

    /// <summary>A box of the room, placed relative to the room.</summary>
    private static SceneObject Box(Scene scene, SceneObject room, string name, Vector3 local, Vector3 size, Color color, string? texture, float tile) =>
        MenuScene.Box(scene, room, name, RoomPosition + local, size, color, texture, tile);

    // ----- the panel -----

    // The names the market's panel and its buttons are found by (the automatic player shops by them).
    internal const string CanvasName = "MarketUI";
    internal const string GunsTabName = "GunsTab";
    internal const string ClothesTabName = "ClothesTab";
    internal const string MeleeTabName = "MeleeTab";
    internal const string ExitName = "Exit";
    internal const string ContentName = "Content";
    internal const string MeleePageName = "MeleePage";
    /// <summary>
    /// Names the right-hand panel of the melee page, the parent of the two upgrade blocks, and has
    /// nothing to do with the preview figure.
    /// </summary>
    internal const string MeleeBodyName = "Body";
    /// <summary>
    /// This and the stamina name are also the titles the player reads on the blocks, as
    /// UpgradeBlock uses one string for both. Rewording a title therefore changes the name the
    /// block is found by.
    /// </summary>
    internal const string HealthBlockName = "Max health";
    internal const string StaminaBlockName = "Max stamina";
    /// <summary>
    /// Both blocks use this name for their button, so a search has to start from the block. The
    /// rows on the gun cards have buttons of the same name as well.
    /// </summary>
    internal const string UpgradeButtonName = "Upgrade";

    private static void BuildUi(Scene scene, Player_Tps_Controller ctl, Built b)
    {
        var canvasObj = scene.CreateObject(CanvasName);
        canvasObj.AddComponent<Canvas>().SortOrder = 10;
        var root = canvasObj.Transform;
        b.Ui = canvasObj;

        // The bar covers y 50 to 122, which leaves 12 pixels above and below the 48-pixel tabs at
        // 62. Its width of 4000 is meant to outrun the screen, and as a raycast target it takes
        // the pointer between the buttons too.
        var bar = Panel(scene, root, "TopBar", Top, new Vector2(0f, 50f), new Vector2(4000f, 72f), new Color(0.05f, 0.06f, 0.09f, 0.94f), 0f);
        bar.RaycastTarget = true;
        Label(scene, root, "Title", "MARKET", TopLeft, new Vector2(28f, 62f), new Vector2(220f, 48f), 38f, Gold, TextAlign.Left, true);
        // Offsets at Top are to a tab's centre: Guns covers -305 to -155, Clothes -145 to 5 and
        // Melee 15 to 245, with 10 pixels between them. Widening one means shifting its
        // neighbours.
        b.GunsTab = Button(scene, root, GunsTabName, "Guns", Top, new Vector2(-230f, 62f), new Vector2(150f, 48f), Plain, null, 24f);
        b.ClothesTab = Button(scene, root, ClothesTabName, "Clothes", Top, new Vector2(-70f, 62f), new Vector2(150f, 48f), Plain, null, 24f);
        b.MeleeTab = Button(scene, root, MeleeTabName, "Melee & Health", Top, new Vector2(130f, 62f), new Vector2(230f, 48f), Plain, null, 24f);
        b.Balance = Label(scene, root, "Balance", "$0", TopRight, new Vector2(-170f, 64f), new Vector2(260f, 44f), 32f, Cash, TextAlign.Right, true);
        // The controller holds this label as its balance text; the "$0" stands until something
        // writes to it.
        ctl.total_score = b.Balance;
        b.Exit = Button(scene, root, ExitName, "Exit", TopRight, new Vector2(-20f, 62f), new Vector2(130f, 48f), Stop, null, 24f);

        // Under the preview figure: what it is, and the bonus video.
        Label(scene, root, "FigureHint", "Try on clothes and preview combos here", BottomLeft, new Vector2(24f, -96f), new Vector2(380f, 30f), 18f, Muted, TextAlign.Center, true);
        // The amount in the caption is plain text and is not read from getdollar, so the two have
        // to be changed together.
        b.Bonus = Button(scene, root, "Bonus", "Watch a video: +$1000", BottomLeft, new Vector2(54f, -28f), new Vector2(320f, 54f), new Color(0.55f, 0.4f, 0.1f, 0.97f), ctl.getdollar, 22f);

        var content = Add<Panel>(scene, root, ContentName, TopRight, new Vector2(-20f, 136f), new Vector2(830f, 570f));
        content.Color = new Color(0f, 0f, 0f, 0f);
        var hint = Panel(scene, content.Transform, "Welcome", TopLeft, new Vector2(262f, 0f), new Vector2(568f, 200f), Sheet);
        Label(scene, hint.Transform, "WelcomeTitle", "Welcome in!", TopLeft, new Vector2(0f, 40f), new Vector2(568f, 50f), 36f, Ink);
        Label(scene, hint.Transform, "WelcomeText", "Pick a counter above: Guns, Clothes or Melee & Health.", TopLeft, new Vector2(0f, 110f), new Vector2(568f, 40f), 21f, Muted);

        b.Guns = BuildGuns(scene, content.Transform, ctl, b);
        b.Clothes = BuildClothes(scene, content.Transform, ctl);
        b.Melee = BuildMelee(scene, content.Transform, ctl, b.Preview);
        // The pages go off as well as the canvas, so that switching on the canvas by itself brings
        // up the bar and the welcome panel, and a page appears when it is switched on in turn.
        b.Guns.SetActive(false);
        b.Clothes.SetActive(false);
        b.Melee.SetActive(false);
        canvasObj.SetActive(false);
    }

    private static SceneObject BuildGuns(Scene scene, Transform content, Player_Tps_Controller ctl, Built b)
    {
        var page = Page(scene, content, "GunsPage");
        var list = page.AddComponent<MarketGunList>();
        list.player = ctl;
        b.GunList = list;
        // One index ties everything together: entry, state label and card i belong to the
        // controller's gun i, and MarketGunList relies on that. Adding or reordering guns after
        // this point would break the pairing.
        int n = ctl.guns.Length;
        list.entries = new Button[n];
        list.entry_states = new Label[n];
        list.cards = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var g = ctl.guns[i];
            string name = g.Name ?? "";
            // Entries are 88 high at steps of 96, so six of them end at 5 * 96 + 88 = 568, just
            // inside the page's 570.
            var entry = Button(scene, page.Transform, "Entry_" + name, "", TopLeft, new Vector2(0f, i * 96f), new Vector2(250f, 88f), Card, null);
            Label(scene, entry.Transform, "Name", name, TopLeft, new Vector2(16f, 10f), new Vector2(220f, 36f), 26f, Ink, TextAlign.Left);
            list.entry_states[i] = Label(scene, entry.Transform, "State", "", TopLeft, new Vector2(16f, 50f), new Vector2(220f, 28f), 19f, Gold, TextAlign.Left);
            list.entries[i] = entry;
            // A for loop has a single i shared by its lambdas. Without this copy each entry would
            // call Show with the final value, n, which matches no card.
            int index = i;
            entry.AddListener(() => list.Show(index));
            list.cards[i] = GunCard(scene, page.Transform, ctl, g, name);
        }
        return page;
    }

    /// <summary>
    /// Fills in the store fields of g, the same object the controller holds, which is how the
    /// controller reaches this card's texts and buttons. The handlers pass the gun's name and not
    /// its index, so names have to be unique.
    /// </summary>
    private static SceneObject GunCard(Scene scene, Transform page, Player_Tps_Controller ctl, Guns g, string name)
    {
        var card = Panel(scene, page, "Card_" + name, TopLeft, new Vector2(262f, 0f), new Vector2(568f, 570f), Sheet);
        var t = card.Transform;
        Label(scene, t, "Name", name, TopLeft, new Vector2(24f, 16f), new Vector2(300f, 52f), 40f, Ink, TextAlign.Left);
        g.gun_price_text = Label(scene, t, "Price", "", TopRight, new Vector2(-24f, 20f), new Vector2(220f, 44f), 34f, Gold, TextAlign.Right);
        var owned = Label(scene, t, "Owned", "Owned: upgrade it below", TopLeft, new Vector2(24f, 70f), new Vector2(520f, 28f), 19f, Cash, TextAlign.Left);
        // Takes the same place as the owned mark; MarketGunCard keeps one of the two showing,
        // according to whether the gun is owned.
        var locked = Label(scene, t, "Locked", "Locked: buy it to use and upgrade it", TopLeft, new Vector2(24f, 70f), new Vector2(520f, 28f), 19f, Muted, TextAlign.Left);

        // StatRow moves y on by 90 each time, so the rows start at 106, 196, 286 and 376. The last
        // ends at 456, clear of the Buy button, whose top is at 570 - 22 - 62 = 486.
        float y = 106f;
        g.gun_damage_text_store = StatRow(scene, t, "Damage", ref y, out g.gun_max_damage_text_store, out g.damage_increment_cost_text_store, out g.damage_increment_btn, () => ctl.damage_increment_store(name));
        g.gun_clipsize_text_store = StatRow(scene, t, "ClipSize", ref y, out g.gun_max_clipsize_text_store, out g.clipsize_increment_cost_text_store, out g.clipsize_increment_btn, () => ctl.clipsize_increment_store(name));
        g.gun_bullets_text_store = StatRow(scene, t, "Bullets", ref y, out var noCap, out g.bullets_increment_cost_text_store, out g.bullets_increment_btn, () => ctl.bullets_increment_store(name));
        // Bullets have no maximum for the controller to write, so this label is kept in no field
        // of the gun and gets its fixed text here.
        noCap!.Text = "(No limit)";
        g.gun_range_text_store = StatRow(scene, t, "Range", ref y, out g.gun_max_range_text_store, out g.range_increment_cost_text_store, out g.range_increment_btn, () => ctl.gunrange_increment_store(name));

        g.buy_btn = Button(scene, t, "Buy", "Buy", BottomLeft, new Vector2(24f, -22f), new Vector2(520f, 62f), Go, () => ctl.Buy(name), 28f);
        // Equip lies exactly over Buy and starts hidden. MarketGunCard changes its caption and
        // colour but not which of the two shows; that goes through the references stored in g.
        var eqp = Button(scene, t, "Equip", MarketGunCard.EquipCaption, BottomLeft, new Vector2(24f, -22f), new Vector2(520f, 62f), Blue, () => ctl.Equipped(name), 28f);
        g.Eqp_btn = eqp.Object;
        eqp.Object.SetActive(false);
        var state = card.Object.AddComponent<MarketGunCard>();
        state.player = ctl;
        state.gun = g;
        state.owned = owned.Object;
        state.locked = locked.Object;
        state.equip = eqp;
        card.Object.SetActive(false);
        return card.Object;
    }

    /// <summary>
    /// Returns the value label and hands the row's other parts back through the out parameters, so
    /// the caller can store them straight in the gun's fields. The ref y moves on past the row, 80
    /// pixels plus a gap of 10, so the order of the calls is the order on the card.
    /// </summary>
    private static Label StatRow(Scene scene, Transform card, string what, ref float y, out Label? cap, out Label? cost, out Button? button, Action upgrade)
    {
        var row = Panel(scene, card, what + "Row", TopLeft, new Vector2(24f, y), new Vector2(520f, 80f), Card);
        var value = Label(scene, row.Transform, "Value", "", TopLeft, new Vector2(18f, 8f), new Vector2(310f, 34f), 25f, Ink, TextAlign.Left);
        cap = Label(scene, row.Transform, "Max", "", TopLeft, new Vector2(18f, 44f), new Vector2(310f, 26f), 18f, Muted, TextAlign.Left);
        button = Button(scene, row.Transform, "Upgrade", "", Right, new Vector2(-14f, 0f), new Vector2(168f, 56f), Go, upgrade);
        // The button's own caption is empty and this child label stands in for it, so the price
        // can be written without touching the button.
        cost = Label(scene, button.Transform, "Cost", "", Center, Vector2.Zero, new Vector2(160f, 34f), 24f, Ink);
        y += 90f;
        return value;
    }

    private static SceneObject BuildClothes(Scene scene, Transform content, Player_Tps_Controller ctl)
    {
        var page = Page(scene, content, "ClothesPage");
        var shop = new clothes_store_system[Dresses.Length];
        var tiles = page.AddComponent<MarketDressTiles>();
        tiles.wearing = new SceneObject[Dresses.Length];
        tiles.textures = DressTextures();
        for (int i = 0; i < Dresses.Length; i++)
        {
            var d = Dresses[i];
            // Two tiles to a row: dress 3 goes to (425, 295) and ends at 830 by 570, exactly
            // filling the page. A fifth dress would need smaller tiles or a scrolling page.
            var pos = new Vector2((i % 2) * 425f, (i / 2) * 295f);
            var tile = Panel(scene, page.Transform, "Dress_" + d.Texture, TopLeft, pos, new Vector2(405f, 275f), Sheet);
            var tt = tile.Transform;
            Image(scene, tt, "Swatch", TopLeft, new Vector2(22f, 22f), new Vector2(130f, 130f), d.Swatch, null, 0.2f);
            Label(scene, tt, "Name", d.Title, TopLeft, new Vector2(172f, 26f), new Vector2(220f, 38f), 28f, Ink, TextAlign.Left);
            Label(scene, tt, "Price", "$" + IntText.Of(d.Price), TopLeft, new Vector2(172f, 70f), new Vector2(220f, 32f), 24f, Gold, TextAlign.Left);
            var wearing = Label(scene, tt, "Wearing", "Wearing", TopLeft, new Vector2(172f, 110f), new Vector2(220f, 28f), 19f, Cash, TextAlign.Left);
            tiles.wearing[i] = wearing.Object;
            string texture = d.Texture;
            Button(scene, tt, "TryOn", "Try on", BottomLeft, new Vector2(22f, -22f), new Vector2(170f, 56f), Plain, () => ctl.just_show_reel_on_player(texture));
            var buy = Button(scene, tt, "Buy", "Buy", BottomRight, new Vector2(-22f, -22f), new Vector2(170f, 56f), Go, () => ctl.change_material_texture(texture));
            // Wear calls the same controller entry as Buy, with the same texture, so that entry
            // has to tell a first purchase from a dress already owned. The two share one place,
            // and Wear starts hidden.
            var wear = Button(scene, tt, "Wear", "Wear", BottomRight, new Vector2(-22f, -22f), new Vector2(170f, 56f), Blue, () => ctl.change_material_texture(texture));
            wear.Object.SetActive(false);
            // Gives the controller the price and both buttons. The price comes from the same Dress
            // as the label above, so the amount shown and the amount handed over cannot drift
            // apart.
            shop[i] = new clothes_store_system
            {
                texture = d.Texture,
                amount_to_buy_this_dress = d.Price,
                buy_button = buy.Object,
                equipped_btn = wear.Object,
            };
        }
        ctl.clothes_system = shop;
        ctl.clothes_texture = DressTextures();
        return page;
    }

    private static SceneObject BuildMelee(Scene scene, Transform content, Player_Tps_Controller ctl, Melee_combat_system_market_ui preview)
    {
        var page = Page(scene, content, MeleePageName);
        var left = Panel(scene, page.Transform, "Combos", TopLeft, Vector2.Zero, new Vector2(405f, 570f), Sheet);
        Label(scene, left.Transform, "Header", "Melee combos", TopLeft, new Vector2(22f, 16f), new Vector2(360f, 40f), 30f, Ink, TextAlign.Left);
        // The first combo is free and has no buy action, so its use button shows from the start.
        // The reel methods are bound here, which needs the preview to exist, while Icon runs
        // inside the lambda and looks the icon up at the click.
        ComboRow(scene, left.Transform, 0, "Street Brawler", "Jabs and low kicks", 0, null, null, preview.Show_Reel_combo1, () => ctl.fight_combo1_Equipped(Icon(ctl, "Combo1")), ctl);
        ComboRow(scene, left.Transform, 1, "Heavy Hitter", "Hooks and an uppercut", ctl.price_combo_2, ctl.fight_combo2_Buy, "Combo2", preview.Show_Reel_combo2, () => ctl.fight_combo2_Equipped(Icon(ctl, "Combo2")), ctl);
        ComboRow(scene, left.Transform, 2, "Kick Master", "Spinning kicks, high and low", ctl.price_combo_3, ctl.fight_combo3_Buy, "Combo3", preview.Show_Reel_combo3, () => ctl.fight_combo3_Equipped(Icon(ctl, "Combo3")), ctl);

        var right = Panel(scene, page.Transform, MeleeBodyName, TopLeft, new Vector2(425f, 0f), new Vector2(405f, 570f), Sheet);
        Label(scene, right.Transform, "Header", "Health & stamina", TopLeft, new Vector2(22f, 16f), new Vector2(360f, 40f), 30f, Ink, TextAlign.Left);
        // The returned label is where the controller writes the price. The current value travels
        // the other way: the lambda fetches the controller's label anew each time, so that label
        // may be set or replaced after the market is built.
        ctl.show_price_btn_health_text = UpgradeBlock(scene, right.Transform, 76f, HealthBlockName, new Color(0.86f, 0.16f, 0.16f), () => ctl.total_health_text_show, ctl.health_increment_functionality, ctl.player_health_increment_storething);
        ctl.show_price_btn_stamina_text = UpgradeBlock(scene, right.Transform, 320f, StaminaBlockName, new Color(0.2f, 0.62f, 0.95f), () => ctl.total_stamina_text_show, ctl.stamina_increment_functionality, ctl.player_stamina_increment_storething);
        return page;
    }

    /// <summary>A counter's page: a clear rectangle over the content area that its cards are placed in.</summary>
    private static SceneObject Page(Scene scene, Transform content, string name)
    {
        var p = Add<Panel>(scene, content, name, TopLeft, Vector2.Zero, new Vector2(830f, 570f));
        p.Color = new Color(0f, 0f, 0f, 0f);
        return p.Object;
    }

    /// <summary>The instant-action panel's selection icon of that name.</summary>
    private static SceneObject? Icon(Player_Tps_Controller ctl, string name)
    {
        // The first icon with the name wins and empty slots are skipped. With no match the result
        // is null, and the equip call is made with that.
        foreach (var i in ctl.instant_selection_icons)
            if (i != null && i.Name == name) return i;
        return null;
    }

    private static void ComboRow(Scene scene, Transform parent, int i, string title, string blurb, int price, Action? buy, string? key,
        Action reel, Action use, Player_Tps_Controller? ctl = null)
    {
        // Rows are 154 high at steps of 166: the third starts at 72 + 2 * 166 = 404 and ends at
        // 558, inside the 570 of the panel.
        var row = Panel(scene, parent, "Combo" + (i + 1), TopLeft, new Vector2(18f, 72f + i * 166f), new Vector2(369f, 154f), Card);
        var t = row.Transform;
        Label(scene, t, "Name", "Combo " + (i + 1) + ": " + title, TopLeft, new Vector2(16f, 10f), new Vector2(340f, 34f), 24f, Ink, TextAlign.Left);
        Label(scene, t, "Blurb", blurb, TopLeft, new Vector2(16f, 44f), new Vector2(340f, 26f), 18f, Muted, TextAlign.Left);
        Label(scene, t, "Price", price > 0 ? "$" + IntText.Of(price) : "Free", TopRight, new Vector2(-16f, 44f), new Vector2(110f, 28f), 21f, Gold, TextAlign.Right);
        Button(scene, t, "Preview", "Preview", BottomLeft, new Vector2(14f, -12f), new Vector2(160f, 50f), Plain, reel);
        var useBtn = Button(scene, t, "Use", MarketComboRow.UseCaption, BottomRight, new Vector2(-14f, -12f), new Vector2(175f, 50f), Blue, use, 21f);
        if (ctl != null)
        {
            var mark = row.Object.AddComponent<MarketComboRow>();
            mark.player = ctl;
            // The row number is cast to the enum, so the enum's values 0, 1 and 2 must stay in the
            // order the rows are built in.
            mark.combo = (Melee_Combos_Selection)i;
            mark.use = useBtn;
        }
        // A row with nothing to buy ends here with its use button showing. Otherwise Buy is laid
        // over the use button, which is hidden until the combo is bought.
        if (buy == null || ctl == null) return;
        var buyBtn = Button(scene, t, "Buy", "Buy", BottomRight, new Vector2(-14f, -12f), new Vector2(175f, 50f), Go, buy);
        useBtn.Object.SetActive(false);
        // Any key but "Combo2" lands in the combo 3 fields, so a fourth combo with a price needs a
        // branch of its own or it would overwrite the third's buttons.
        if (key == "Combo2")
        {
            ctl.buy_combo2_btn = buyBtn.Object;
            ctl.Equipped_combo2_btn = useBtn.Object;
        }
        else
        {
            ctl.buy_combo3_btn = buyBtn.Object;
            ctl.Equipped_combo3_btn = useBtn.Object;
        }
    }

    private static Label UpgradeBlock(Scene scene, Transform parent, float y, string title, Color color, Func<Label?> source, Action buy, int step)
    {
        var block = Panel(scene, parent, title, TopLeft, new Vector2(18f, y), new Vector2(369f, 230f), Card);
        var t = block.Transform;
        Label(scene, t, "Title", title, TopLeft, new Vector2(16f, 12f), new Vector2(200f, 34f), 24f, Ink, TextAlign.Left);
        var value = Label(scene, t, "Value", "", TopRight, new Vector2(-16f, 8f), new Vector2(150f, 44f), 34f, color, TextAlign.Right);
        // Copies the text of the controller's label into this one, so the controller need not know
        // that the block exists.
        value.Object.AddComponent<LabelMirror>().source = source;
        Label(scene, t, "Blurb", "+" + IntText.Of(step) + " with each upgrade; the price doubles each time", TopLeft, new Vector2(16f, 58f), new Vector2(340f, 52f), 17f, Muted, TextAlign.Left);
        var button = Button(scene, t, UpgradeButtonName, "", Bottom, new Vector2(0f, -18f), new Vector2(337f, 62f), Go, buy);
        Label(scene, button.Transform, "Caption", "Upgrade", Left, new Vector2(18f, 0f), new Vector2(150f, 34f), 24f, Ink, TextAlign.Left);
        Label(scene, button.Transform, "Dollar", "$", Right, new Vector2(-104f, 0f), new Vector2(20f, 34f), 24f, Gold, TextAlign.Right);
        // Holds the number alone: it starts 104 pixels from the button's right edge, where the "$"
        // label ends, and is left-aligned so that the two read as one price however long it gets.
        return Label(scene, button.Transform, "Price", "", Right, new Vector2(-18f, 0f), new Vector2(86f, 34f), 24f, Gold, TextAlign.Left);
    }
}

/// <summary>The market's list of guns: which gun's card shows, and each entry's state (price, owned, in hand).</summary>
internal class MarketGunList : Behaviour
{
    public Player_Tps_Controller? player;
    public Button[] entries = Array.Empty<Button>();
    public Label[] entry_states = Array.Empty<Label>();
    public SceneObject[] cards = Array.Empty<SceneObject>();
    public int shown = -1;
    /// <summary>
    /// What each entry last showed: 0 locked, 1 owned, 2 in hand, and -1 for not yet written, which
    /// forces a rewrite.
    /// </summary>
    private int[] _state = Array.Empty<int>();
    private string[] _priceText = Array.Empty<string>();

    protected override void OnEnable()
    {
        // Picks the first gun only when none has been chosen, so closing and reopening the page
        // keeps the card that was open.
        if (shown < 0) Show(0);
    }

    public void Show(int index)
    {
        shown = index;
        // One pass switches the chosen card on and the others off. The index is not checked: one
        // outside the list leaves all the cards off and no entry highlighted.
        for (int i = 0; i < cards.Length; i++) cards[i]?.SetActive(i == index);
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] != null) entries[i].Color = i == index ? new Color(0.24f, 0.3f, 0.45f, 0.98f) : UiKit.Card;
    }

    protected override void Update()
    {
        var p = player;
        if (p == null) return;
        // The entries are assigned after the component has been added, so the caches are sized
        // here, on the first frame that finds a different length. Filling with -1 makes the pass
        // below write each label once.
        if (_state.Length != entries.Length)
        {
            _state = new int[entries.Length];
            _priceText = new string[entries.Length];
            for (int i = 0; i < _state.Length; i++) _state[i] = -1;
        }
        for (int i = 0; i < entries.Length && i < p.guns.Length; i++)
        {
            var g = p.guns[i];
            // Owned is tested first, so a gun that is not owned reads as locked even if its name
            // is the selected one. Despite its name, equipped_gun_bool is taken here to mean
            // owned.
            int s = !g.equipped_gun_bool ? 0 : p.gun_name_selected == g.Name ? 2 : 1;
            // A locked entry quotes the card's price, which can change while the state stays 0. A
            // new string object there resets the state to -1, so the check below lets the rewrite
            // through: "Locked: " followed by the empty starting text becomes "Locked: " and the
            // price. Comparing references avoids reading the text each frame; an equal but new
            // string costs one needless rewrite.
            if (s == 0 && g.gun_price_text != null && !ReferenceEquals(_priceText[i], g.gun_price_text.Text))
            {
                _priceText[i] = g.gun_price_text.Text;
                _state[i] = -1;
            }
            if (s == _state[i]) continue;
            _state[i] = s;
            var l = entry_states[i];
            if (l == null) continue;
            l.Text = s == 0 ? "Locked: " + g.gun_price_text?.Text : s == 1 ? "Owned" : "In hand";
            l.Color = s == 0 ? UiKit.Muted : s == 1 ? UiKit.Cash : UiKit.Gold;
        }
    }
}

/// <summary>
/// A gun card's owned and locked marks, and its equip button, which reads "In hand" (in gold) while the
/// gun is the one held: a mark of its own on the button was written over its caption.
/// </summary>
internal class MarketGunCard : Behaviour
{
    public const string EquipCaption = "Equip";
    public const string InHandCaption = "In hand";
    private static readonly Color HeldColor = new(0.72f, 0.55f, 0.12f, 0.97f);

    public Player_Tps_Controller? player;
    public Guns? gun;
    public SceneObject? owned, locked;
    public Button? equip;
    /// <summary>
    /// Starts at -1, which is neither held nor not held, so the first Update writes the caption and
    /// colour whatever the state.
    /// </summary>
    private int _held = -1;

    protected override void Update()
    {
        if (player == null || gun == null) return;
        bool own = gun.equipped_gun_bool;
        if (owned != null && owned.ActiveSelf != own) owned.SetActive(own);
        // Locked is the opposite of owned, so the mark is wrong exactly when its active flag
        // equals own.
        if (locked != null && locked.ActiveSelf == own) locked.SetActive(!own);
        // The null test keeps empty hands, where the selected name is null, from matching a gun
        // that has no name.
        int held = player.gun_name_selected != null && player.gun_name_selected == gun.Name ? 1 : 0;
        if (equip == null || held == _held) return;
        _held = held;
        equip.Caption = held == 1 ? InHandCaption : EquipCaption;
        equip.Color = held == 1 ? HeldColor : UiKit.Blue;
    }
}

/// <summary>
/// A combo row's use button reads "Active" on the combo the fists fight with while no gun is in hand,
/// so the chosen one stands out from the others' "Fight with it".
/// </summary>
internal class MarketComboRow : Behaviour
{
    public const string UseCaption = "Fight with it";
    public const string ActiveCaption = "Active";
    private static readonly Color ActiveColor = new(0.72f, 0.55f, 0.12f, 0.97f);

    public Player_Tps_Controller? player;
    public Melee_Combos_Selection combo;
    public Button? use;
    private int _shown = -1;

    protected override void Update()
    {
        if (player == null || use == null) return;
        // A null gun name means bare fists. Taking any gun in hand therefore clears "Active" from
        // all the rows, though the selected combo itself is unchanged.
        int active = player.gun_name_selected == null && player.melee_combo_selected == combo ? 1 : 0;
        if (active == _shown) return;
        _shown = active;
        use.Caption = active == 1 ? ActiveCaption : UseCaption;
        use.Color = active == 1 ? ActiveColor : UiKit.Blue;
    }
}

/// <summary>The clothes counter's "Wearing" marks, from the worn dress that is kept.</summary>
internal class MarketDressTiles : Behaviour
{
    public SceneObject[] wearing = Array.Empty<SceneObject>();
    public string[] textures = Array.Empty<string>();

    protected override void Update()
    {
        // The mark follows the saved texture name and not the preview, so trying a dress on does
        // not move it unless the save changes. A saved value that matches none of the textures
        // leaves all the marks off.
        string worn = Save_Playerpref.Get_Save_string("Clothes_save");
        for (int i = 0; i < wearing.Length && i < textures.Length; i++)
        {
            bool on = textures[i] == worn;
            if (wearing[i] != null && wearing[i].ActiveSelf != on) wearing[i].SetActive(on);
        }
    }
}

/// <summary>Shows another label's text (the same text object, so nothing is copied).</summary>
internal class LabelMirror : Behaviour
{
    public Func<Label?>? source;
    private Label? _self;

    protected override void Start() => _self = GetComponent<Label>();

    protected override void Update()
    {
        var s = source?.Invoke();
        // Once copied, both labels hold the same string object, so this stays idle until the
        // source gets a new one. A source that returns null leaves the last text standing.
        if (s != null && _self != null && !ReferenceEquals(_self.Text, s.Text)) _self.Text = s.Text;
    }
}
