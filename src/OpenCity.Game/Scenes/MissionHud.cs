using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Missions;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The mission parts of the heads-up display: the destination marker with its distance, the dialogue box
/// with its advance button, the mission-passed panel with its continue button, the two order labels of
/// the car and kill-all missions, and the minimap with the player's icon.
/// </summary>
internal static class MissionHud
{
    public sealed class Built
    {
        public Canvas Canvas = null!;
        public Image Marker = null!;
        public Label Distance = null!;
        public SceneObject DialogueBg = null!;
        public Label DialogueText = null!;

        /// <summary>
        /// A new advance button on the dialogue box. Each zone binds its own button, so a press only ever
        /// reaches the zone that is playing.
        /// </summary>
        public Button NewDialogueButton(string zone)
        {
            var btn = UiKit.Place<Button>(DialogueBg.Scene, DialogueBg.Transform, zone + "_next_btn", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-14f, -12f), new Vector2(120f, 40f));
            btn.Caption = "Next >";
            btn.FontSize = 20f;
            btn.Color = new Color(0.85f, 0.62f, 0.12f, 0.95f);
            btn.Object.SetActive(false);
            return btn;
        }
        public SceneObject PassPanel = null!;
        public Label PassText = null!;
        public Button Continue = null!;
        public False_object PassStop = null!;
        public Label StealCarText = null!;
        public Label KillText = null!;
        public MinimapView Minimap = null!;
    }

    /// <summary>Metres from the minimap's centre to its rim.</summary>
    public const float MapSize = 100f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopCentre = new(0.5f, 0f);
    private static readonly Vector2 BottomCentre = new(0.5f, 1f);

    /// <summary>The minimap's streets and buildings, taken once from the city as it was built.</summary>
    private static void MapShapes(Scene scene, MinimapView map)
    {
        var road = new Color(0.2f, 0.2f, 0.23f, 1f);
        var walk = new Color(0.62f, 0.61f, 0.57f, 1f);
        var park = new Color(0.3f, 0.58f, 0.28f, 1f);
        var building = new Color(0.78f, 0.74f, 0.66f, 1f);
        var all = scene.AllObjects;
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < all.Count; i++)
            {
                var o = all[i];
                var r = o.GetComponent<MeshRenderer>();
                if (r == null || r.Shape != PrimitiveShape.Box) continue;
                Color? color = pass switch
                {
                    0 => o.Name == "sidewalk" ? walk : o.Name.StartsWith("road_", StringComparison.Ordinal) ? road : null,
                    1 => o.Name == "park_lawn" ? park : null,
                    _ => o.CompareTag(Tags.Buildings) ? building : null,
                };
                if (color == null) continue;
                var p = o.Transform.Position + r.Offset;
                map.Shapes.Add(new MinimapView.Shape(new Vector2(p.X, p.Z), new Vector2(r.Size.X, r.Size.Z), color.Value));
            }
        }
    }

    public static Built Build(Scene scene, SceneObject player)
    {
        var b = new Built();
        var canvasObj = scene.CreateObject("Mission_Canvas");
        b.Canvas = canvasObj.AddComponent<Canvas>();
        b.Canvas.SortOrder = 10;
        var root = canvasObj.Transform;

        // The minimap, top left under the health and stamina bars.
        b.Minimap = UiKit.Place<MinimapView>(scene, root, "Minimap", Vector2.Zero, Vector2.Zero, new Vector2(24f, 96f), new Vector2(190f, 190f));
        b.Minimap.player = player.Transform;
        b.Minimap.MinimapSize = MapSize;
        MapShapes(scene, b.Minimap);

        // Order labels of the car and kill-all missions, top centre under the menu button.
        b.StealCarText = UiKit.Place<Label>(scene, root, "steal_car_text", TopCentre, TopCentre, new Vector2(0f, 64f), new Vector2(620f, 70f));
        b.StealCarText.FontSize = 26f;
        b.StealCarText.Color = new Color(1f, 0.86f, 0.3f);
        b.StealCarText.Object.SetActive(false);
        b.KillText = UiKit.Place<Label>(scene, root, "kill_people_text", TopCentre, TopCentre, new Vector2(0f, 64f), new Vector2(620f, 40f));
        b.KillText.FontSize = 30f;
        b.KillText.Color = new Color(1f, 0.35f, 0.3f);
        b.KillText.Object.SetActive(false);

        // The destination marker and its distance (placed in screen pixels by the mission system).
        b.Marker = UiKit.Place<Image>(scene, root, "destination_marker", Vector2.Zero, Centre, new Vector2(640f, 360f), new Vector2(30f, 30f));
        b.Marker.Sprite = "circle";
        b.Marker.Color = new Color(1f, 0.84f, 0.15f, 0.95f);
        var dot = UiKit.Place<Image>(scene, b.Marker.Transform, "marker_dot", Centre, Centre, Vector2.Zero, new Vector2(12f, 12f));
        dot.Sprite = "circle";
        dot.Color = new Color(0.1f, 0.08f, 0.02f, 0.9f);
        b.Distance = UiKit.Place<Label>(scene, b.Marker.Transform, "distance_to_destination", Centre, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(110f, 28f));
        b.Distance.FontSize = 20f;
        b.Distance.Color = new Color(1f, 0.92f, 0.55f);
        b.Marker.Object.SetActive(false);

        // The dialogue box, bottom centre between the sticks.
        var bg = UiKit.Place<Panel>(scene, root, "dialogues_bg_img", BottomCentre, BottomCentre, new Vector2(0f, -36f), new Vector2(700f, 150f));
        bg.Color = new Color(0.04f, 0.05f, 0.08f, 0.86f);
        bg.CornerRadius = 0.12f;
        b.DialogueBg = bg.Object;
        b.DialogueText = UiKit.Place<Label>(scene, bg.Transform, "textmesh_display", new Vector2(0f, 0f), Vector2.Zero, new Vector2(24f, 18f), new Vector2(652f, 100f));
        b.DialogueText.FontSize = 24f;
        b.DialogueText.Align = TextAlign.Left;
        b.DialogueBg.SetActive(false);

        // The mission-passed panel; it stops the game while it is shown.
        var panel = UiKit.Place<Panel>(scene, root, "mission_pass_panel", Centre, Centre, Vector2.Zero, new Vector2(600f, 400f));
        panel.Color = new Color(0.03f, 0.04f, 0.06f, 0.9f);
        b.PassPanel = panel.Object;
        var title = UiKit.Place<Label>(scene, panel.Transform, "mission_pass_title", TopCentre, TopCentre, new Vector2(0f, 16f), new Vector2(560f, 48f));
        title.Text = "WELL DONE";
        title.FontSize = 40f;
        title.Color = new Color(1f, 0.8f, 0.2f);
        b.PassText = UiKit.Place<Label>(scene, panel.Transform, "mission_pass_things_text", TopCentre, TopCentre, new Vector2(0f, 74f), new Vector2(560f, 230f));
        b.PassText.FontSize = 30f;
        b.Continue = UiKit.Place<Button>(scene, panel.Transform, "continue_btn", BottomCentre, BottomCentre, new Vector2(0f, -22f), new Vector2(240f, 54f));
        b.Continue.Caption = "Continue";
        b.Continue.Color = new Color(0.2f, 0.55f, 0.25f, 0.95f);
        b.PassStop = panel.Object.AddComponent<False_object>();
        b.PassStop.mission_pass_panel = panel.Object;
        var stop = b.PassStop;
        b.Continue.AddListener(stop.Continue_btn);
        b.PassPanel.SetActive(false);
        return b;
    }
}
