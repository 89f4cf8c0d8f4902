using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;

namespace OpenCity.Game.Missions;

/// <summary>
/// The mission chain: the table in play order, passing the current mission (reward, record, pass panel,
/// next group), the mission record files, and the on-screen destination marker with its distance label.
/// </summary>
internal class Mission_Generic_System : Behaviour
{
    public Missions[] missions = Array.Empty<Missions>();
    public SceneObject? mission_pass_panel;
    public Label? mission_pass_things_text;
    /// <summary>The dialogue line display (the dialogues type into it).</summary>
    public Label? textmesh_display;
    /// <summary>A pass message of the scene's own; empty gives the default one.</summary>
    public string mission_passed_message = "";
    /// <summary>The current destination; none stops the marker and the distance label.</summary>
    public SceneObject? destiny_point_selected;
    public int getting_score;
    public Label? distance_to_destination;
    public Vector3 distance_between_two_objects;
    public float distance_measure;
    public float sqr_root_distance;
    /// <summary>The destination marker, placed in screen pixels.</summary>
    public UIElement? myRectTransform;
    public Camera? mainCamera;
    public bool clampToScreen = true;
    public Vector2 clampBorderSize;
    /// <summary>World offset added to the destination before it is projected.</summary>
    public Vector3 offset;
    public Vector3 screencenter;
    public Vector3 screenBounds;
    public float angle;
    public float cos;
    public float sin;
    public float n;
    /// <summary>The last record read found a file.</summary>
    public bool loaded;

    public const string DefaultPassText = "Congratulations \n Mission Passed \n";

    /// <summary>Run statistics.</summary>
    public const string MissionsPassedStat = "missions_passed";
    public const string DestinationsSetStat = "destinations_set";
    public const string DestinationsReachedStat = "destinations_reached";
    /// <summary>How many missions the records had passed when the chain was set up.</summary>
    public const string ClearedAtStartStat = "missions_cleared_at_start";

    /// <summary>How near the player must come for a destination to count as reached.</summary>
    public const float ReachedDistance = 6f;

    private bool _reached;

    private SceneObject? _lastDestination;
    private int _lastDistance = int.MinValue;

    protected override void Awake()
    {
        mainCamera = Scene.MainCamera;
        for (int i = 0; i < missions.Length; i++)
        {
            var row = missions[i];
            if (row == null) continue;
            Load(row.mission_name);
            if (!loaded) Save_ALL(row.mission_name, row.mission_cleared);
        }
        int cleared = 0;
        for (int i = 0; i < missions.Length; i++)
            if (missions[i] != null && missions[i].mission_cleared) cleared++;
        Host.Stats.Max(ClearedAtStartStat, cleared);
        var next = CurrentMission;
        Log.Info("missions: " + IntText.Of(cleared) + " of " + IntText.Of(missions.Length) + " passed, next " + (next?.mission_name ?? "none"));
    }

    /// <summary>Writes one mission record.</summary>
    public void Save_ALL(string record_name, bool cleared)
    {
        serialized_data.Save(Host.Data, record_name, new serialized_data { mission_clear_data = cleared });
    }

    /// <summary>Reads one mission record; a passed mission hides its group and shows the next.</summary>
    public void Load(string record_name)
    {
        var data = serialized_data.Load(Host.Data, record_name);
        if (data == null)
        {
            loaded = false;
            return;
        }
        loaded = true;
        if (!data.mission_clear_data) return;
        for (int i = 0; i < missions.Length; i++)
        {
            var row = missions[i];
            if (row == null || row.mission_name != record_name) continue;
            row.current_misssion_gameobject?.SetActive(false);
            row.mission_cleared = true;
            row.Next_misssion_gameobject?.SetActive(true);
        }
    }

    /// <summary>The first mission not yet passed, or null when the chain is done.</summary>
    public Missions? CurrentMission
    {
        get
        {
            for (int i = 0; i < missions.Length; i++)
                if (missions[i] != null && !missions[i].mission_cleared) return missions[i];
            return null;
        }
    }

    /// <summary>Passes the current mission: reward, record, pass panel, next group. One mission a call.</summary>
    public void Mission_Complete()
    {
        Missions? row = CurrentMission;
        if (row == null) return;
        row.mission_cleared = true;
        Save_ALL(row.mission_name, true);

        getting_score = Save_Playerpref.Add_int(Enum_save_var.score, row.mission_clear_reward);
        Player_Tps_Controller.tps_controller?.show_score_or_money();

        string pass = string.IsNullOrEmpty(mission_passed_message) ? DefaultPassText : mission_passed_message;
        if (mission_pass_things_text != null) mission_pass_things_text.Text = pass + IntText.Of(row.mission_clear_reward) + " $";
        mission_pass_panel?.SetActive(true);

        destiny_point_selected = null;
        myRectTransform?.Object.SetActive(false);

        row.current_misssion_gameobject?.SetActive(false);
        row.Next_misssion_gameobject?.SetActive(true);
        Host.Stats.Count(MissionsPassedStat);
        Log.Info("mission passed: " + row.mission_name);
    }

    protected override void LateUpdate()
    {
        var dest = destiny_point_selected;
        if (dest == null)
        {
            _lastDestination = null;
            return;
        }
        if (dest != _lastDestination)
        {
            _lastDestination = dest;
            _reached = false;
            Host.Stats.Count(DestinationsSetStat);
        }
        var who = Player_Tps_Controller.tps_controller;
        if (!_reached && who != null && !who.IsDestroyed && Vector3.Distance(who.Transform.Position, dest.Transform.Position) < ReachedDistance)
        {
            _reached = true;
            Host.Stats.Count(DestinationsReachedStat);
        }
        var cam = mainCamera;
        if (cam == null || cam.IsDestroyed) cam = mainCamera = Scene.MainCamera;
        if (cam == null) return;

        var target = dest.Transform.Position;
        distance_between_two_objects = target - cam.Transform.Position;
        distance_measure = distance_between_two_objects.LengthSquared();
        sqr_root_distance = MathF.Sqrt(distance_measure);
        if (distance_to_destination != null)
        {
            int whole = (int)MathF.Round(sqr_root_distance, MidpointRounding.AwayFromZero);
            if (whole != _lastDistance)
            {
                _lastDistance = whole;
                distance_to_destination.Text = IntText.Of(whole);
            }
        }

        var p = MarkerPoint(cam.WorldToScreenPoint(target + offset), cam.PixelWidth, cam.PixelHeight);
        PlaceMarker(p, cam.PixelWidth, cam.PixelHeight);
    }

    /// <summary>
    /// Where the marker goes for a projected point: the point itself when it is in front of the camera and
    /// strictly inside the screen, else its direction from the centre clamped to 0.9 of the half screen.
    /// </summary>
    public Vector3 MarkerPoint(Vector3 screenPos, float width, float height)
    {
        if (screenPos.Z > 0f && screenPos.X > 0f && screenPos.X < width && screenPos.Y > 0f && screenPos.Y < height)
            return screenPos;
        if (screenPos.Z < 0f) screenPos = -screenPos;
        screencenter = new Vector3(width, height, 0f) / 2f;
        screenPos -= screencenter;
        angle = MathF.Atan2(screenPos.Y, screenPos.X);
        angle -= 1.5707964f;
        cos = MathF.Cos(angle);
        sin = -MathF.Sin(angle);
        n = cos / sin;
        screenBounds = screencenter * 0.9f;
        screenPos = cos > 0f
            ? new Vector3(screenBounds.Y / n, screenBounds.Y, 0f)
            : new Vector3(-screenBounds.Y / n, -screenBounds.Y, 0f);
        if (screenPos.X > screenBounds.X) screenPos = new Vector3(screenBounds.X, screenBounds.X * n, 0f);
        else if (screenPos.X < -screenBounds.X) screenPos = new Vector3(-screenBounds.X, -screenBounds.X * n, 0f);
        return screenPos + screencenter;
    }

    /// <summary>Puts the marker element on a screen point (pixels, y up) of the canvas it hangs in.</summary>
    private void PlaceMarker(Vector3 p, float width, float height)
    {
        var m = myRectTransform;
        if (m == null) return;
        float s = Canvas.ScaleFor((int)width, (int)height);
        if (s <= 0f) return;
        m.Anchor = Vector2.Zero;
        m.Position = new Vector2(p.X / s, (height - p.Y) / s);
        // The distance hangs under the marker; on the bottom rim it goes above, where it can be read.
        var label = distance_to_destination;
        if (label != null && label.Transform.Parent == m.Transform)
        {
            bool low = p.Y < height * 0.15f;
            label.Pivot = new Vector2(0.5f, low ? 1f : 0f);
            label.Position = new Vector2(0f, low ? -DistanceGap : DistanceGap);
        }
    }

    /// <summary>Canvas units between the marker's centre and the near edge of its distance label.</summary>
    public const float DistanceGap = 18f;
}
