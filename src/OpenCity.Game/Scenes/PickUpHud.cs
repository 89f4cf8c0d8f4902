using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Flow;
using OpenCity.Game.Player;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The heads-up display's words about gun pick-ups: the name of the gun lying nearest (within a few
/// metres and in view) over it, with what walking over it does to the gun in hand, and, once one is
/// taken in place of another gun, a short notice saying where that gun went.
/// </summary>
internal static class PickUpHud
{
    public static GunPickUpLabels Build(Scene scene, Player_Tps_Controller ctl, Transform root)
    {
        var holder = scene.CreateObject("PickUpLabels", root);
        var name = UiKit.Label(scene, holder.Transform, "PickUpName", "", Vector2.Zero, Vector2.Zero, new Vector2(360f, 34f), 26f, UiKit.Gold, outline: true);
        name.Pivot = new Vector2(0.5f, 1f);
        var hint = UiKit.Label(scene, holder.Transform, "PickUpHint", "", Vector2.Zero, Vector2.Zero, new Vector2(460f, 26f), 18f, UiKit.Ink, outline: true);
        hint.Pivot = new Vector2(0.5f, 0f);
        var notice = UiKit.Label(scene, root, "PickUpNotice", "", UiKit.Center, new Vector2(0f, -170f), new Vector2(700f, 30f), 21f, UiKit.Ink, outline: true);
        notice.Pivot = new Vector2(0.5f, 0.5f);
        var labels = holder.AddComponent<GunPickUpLabels>();
        labels.player = ctl;
        labels.gun_name = name;
        labels.hint = hint;
        labels.notice = notice;
        name.Object.SetActive(false);
        hint.Object.SetActive(false);
        notice.Object.SetActive(false);
        return labels;
    }
}

/// <summary>Shows the nearest gun pick-up's name and what it does, and a notice after one replaced the gun in hand.</summary>
internal class GunPickUpLabels : Behaviour
{
    public Player_Tps_Controller? player;
    public Label? gun_name, hint, notice;
    /// <summary>How near (metres, along the ground) a pick-up is named.</summary>
    public float reach = 7f;
    /// <summary>How long the notice after a pick-up stays, in seconds of play.</summary>
    public float notice_seconds = 4f;

    private static readonly string[] PickUpTags = { Tags.PickableGuns, Tags.PickableRifles };
    private readonly List<SceneObject> _found = new();
    private SceneObject? _shownFor;
    private string? _shownHeld;
    private int _pickups;
    private float _noticeLeft;

    protected override void Start() => _pickups = player?.gun_pickups_taken ?? 0;

    protected override void LateUpdate()
    {
        var p = player;
        if (p == null) return;
        UpdateNotice(p);
        var pick = Nearest(p);
        var cam = Scene.MainCamera;
        if (pick == null || cam == null)
        {
            Show(false);
            return;
        }
        var screen = cam.WorldToScreenPoint(pick.Transform.Parent!.Position + Vector3.UnitY * 1.95f);
        float s = Canvas.ScaleFor(cam.PixelWidth, cam.PixelHeight);
        if (screen.Z <= 0f || s <= 0f || screen.X < 0f || screen.X > cam.PixelWidth || screen.Y < 0f || screen.Y > cam.PixelHeight)
        {
            Show(false);
            return;
        }
        if (pick != _shownFor || !ReferenceEquals(p.gun_name_selected, _shownHeld))
        {
            _shownFor = pick;
            _shownHeld = p.gun_name_selected;
            if (gun_name != null) gun_name.Text = pick.Name;
            if (hint != null) hint.Text = HintFor(p, pick.Name);
        }
        var at = new Vector2(screen.X / s, (cam.PixelHeight - screen.Y) / s);
        if (gun_name != null) gun_name.Position = at;
        if (hint != null) hint.Position = at;
        Show(true);
    }

    /// <summary>What walking over a pick-up of <paramref name="gun"/> does, for the gun now in hand.</summary>
    public static string HintFor(Player_Tps_Controller p, string gun)
    {
        var held = p.gun_name_selected;
        if (held == null) return "Walk over it to take it";
        if (held == gun) return "Walk over it for a full magazine";
        return p.owns_gun(held)
            ? "Takes the place of your " + held + " (it stays yours: Tab)"
            : "Takes the place of the " + held + " in your hand";
    }

    /// <summary>The pick-up (its trigger, named like the gun) nearest the player within reach, or null.</summary>
    private SceneObject? Nearest(Player_Tps_Controller p)
    {
        if (Pause_functionality.pause || p.Drive || p.player_health <= 0f) return null;
        var me = p.Transform.Position;
        SceneObject? best = null;
        float bestD = reach * reach;
        for (int t = 0; t < PickUpTags.Length; t++)
        {
            _found.Clear();
            Scene.FindAllWithTag(PickUpTags[t], _found);
            for (int i = 0; i < _found.Count; i++)
            {
                var o = _found[i];
                if (o.Transform.Parent == null) continue;
                var d = o.Transform.Position - me;
                if (MathF.Abs(d.Y) > 3f) continue;
                float flat = d.X * d.X + d.Z * d.Z;
                if (flat < bestD)
                {
                    bestD = flat;
                    best = o;
                }
            }
        }
        _found.Clear();
        return best;
    }

    private void UpdateNotice(Player_Tps_Controller p)
    {
        if (p.gun_pickups_taken != _pickups)
        {
            _pickups = p.gun_pickups_taken;
            var now = p.gun_name_selected;
            var before = p.gun_before_pickup;
            if (notice != null && now != null)
            {
                notice.Text = before == null ? now + " in hand"
                    : p.gun_before_pickup_owned ? now + " in hand. Your " + before + " is in Weapons (Tab)."
                    : now + " in hand, in place of the " + before + ".";
                _noticeLeft = notice_seconds;
            }
        }
        if (_noticeLeft > 0f) _noticeLeft -= Time.DeltaTime;
        bool on = _noticeLeft > 0f && !Pause_functionality.pause;
        if (notice != null && notice.Object.ActiveSelf != on) notice.Object.SetActive(on);
    }

    private void Show(bool on)
    {
        if (gun_name != null && gun_name.Object.ActiveSelf != on) gun_name.Object.SetActive(on);
        if (hint != null && hint.Object.ActiveSelf != on) hint.Object.SetActive(on);
    }
}
