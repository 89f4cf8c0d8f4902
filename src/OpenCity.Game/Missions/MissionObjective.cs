using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Player;

namespace OpenCity.Game.Missions;

/// <summary>
/// What the objective line says while this object is the mission's destination, or while it is the next
/// dialogue zone to walk into: one text per stage of a zone (the last serves for any later stage), and
/// another once the player is within <see cref="near_radius"/> of it.
/// </summary>
internal class Objective : Component
{
    public string[] texts = Array.Empty<string>();
    public string near_text = "";
    public float near_radius;

    /// <summary>The text for a zone stage (0 for anything that is not a zone), near or not.</summary>
    public string? For(int stage, bool near)
    {
        if (near && near_text.Length > 0) return near_text;
        if (texts.Length == 0) return null;
        return texts[Math.Clamp(stage, 0, texts.Length - 1)];
    }
}

/// <summary>
/// The one-line objective at the top of the screen: while a mission runs it says what to do now (the
/// current destination's objective, else the next dialogue zone's), so a new player knows from the first
/// second where the first mission starts. Hidden while a dialogue or the passed panel is up, and once the
/// chain is done.
/// </summary>
internal class MissionObjective : Behaviour
{
    public Mission_Generic_System? mission;
    public Label? label;
    /// <summary>The line's backing box, shown and hidden with it.</summary>
    public SceneObject? box;

    /// <summary>For a destination that carries no objective of its own.</summary>
    public const string FollowMarker = "Follow the marker";

    private readonly List<Generic_Dialogues> _zones = new();
    private string? _shown = "";
    private int _nextLook;

    /// <summary>The line as it stands (null while hidden).</summary>
    public string? Shown => _shown;

    protected override void Start() => Refresh();

    protected override void LateUpdate()
    {
        // A few looks a second are plenty for a line that changes a few times a mission.
        if (Time.FrameCount < _nextLook) return;
        _nextLook = Time.FrameCount + 6;
        Refresh();
    }

    public void Refresh()
    {
        string? text = Current();
        if (ReferenceEquals(text, _shown)) return;
        _shown = text;
        bool show = text != null;
        if (label != null)
        {
            if (show) label.Text = text!;
            if (label.Object.ActiveSelf != show) label.Object.SetActive(show);
        }
        if (box != null && box.ActiveSelf != show) box.SetActive(show);
    }

    /// <summary>The objective now, or null when there is nothing to say.</summary>
    public string? Current()
    {
        var sys = mission;
        if (sys == null || sys.IsDestroyed) return null;
        if (sys.mission_pass_panel != null && sys.mission_pass_panel.ActiveInHierarchy) return null;
        var row = sys.CurrentMission;
        var group = row?.current_misssion_gameobject;
        if (group == null || !group.ActiveInHierarchy) return null;
        _zones.Clear();
        group.GetComponentsInChildren(_zones);
        for (int i = 0; i < _zones.Count; i++)
            if (_zones[i].Playing) return Done();

        var player = Player_Tps_Controller.tps_controller;
        var dest = sys.destiny_point_selected;
        if (dest != null && dest.ActiveInHierarchy) return Done(TextOf(dest, player) ?? FollowMarker);

        // No destination: the nearest zone of the mission that still has a stage to play.
        Generic_Dialogues? next = null;
        float best = float.MaxValue;
        for (int i = 0; i < _zones.Count; i++)
        {
            var z = _zones[i];
            if (!z.IsActiveAndEnabled || OpenStage(z) < 0) continue;
            float d = player != null ? Vector3.DistanceSquared(player.Transform.Position, z.Transform.Position) : 0f;
            if (d < best)
            {
                best = d;
                next = z;
            }
        }
        return Done(next != null ? TextOf(next.Object, player) : null);
    }

    private string? Done(string? text = null)
    {
        _zones.Clear();
        return text;
    }

    private static string? TextOf(SceneObject o, Player_Tps_Controller? player)
    {
        var objective = o.GetComponent<Objective>();
        if (objective == null) return null;
        var zone = o.GetComponent<Generic_Dialogues>();
        int stage = zone != null ? Math.Max(0, OpenStage(zone)) : 0;
        bool near = objective.near_radius > 0f && player != null
            && Mathx.FlatDistance(player.Transform.Position, o.Transform.Position) < objective.near_radius;
        return objective.For(stage, near);
    }

    /// <summary>The index of a zone's first stage not yet played, or -1.</summary>
    public static int OpenStage(Generic_Dialogues z)
    {
        for (int i = 0; i < z.dialogue_destination.Length; i++)
            if (z.dialogue_destination[i] != null && !z.dialogue_destination[i].destination_covered) return i;
        return -1;
    }
}

/// <summary>A person the player meets: stands at the meeting place and turns to face the player who comes near.</summary>
internal class MissionContact : Behaviour
{
    public float look_radius = 10f;
    /// <summary>Degrees a second.</summary>
    public float turn_speed = 200f;

    protected override void LateUpdate()
    {
        var player = Player_Tps_Controller.tps_controller;
        if (player == null || player.IsDestroyed) return;
        var to = Mathx.Flat(player.Transform.Position - Transform.Position);
        float d = to.Length();
        if (d > look_radius || d < 0.3f) return;
        var want = Rotations.LookRotation(to / d, Vector3.UnitY);
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, want, turn_speed * Time.DeltaTime);
    }
}
