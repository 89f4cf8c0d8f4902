using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Traffic;

/// <summary>
/// Remembers where the poles, signs, lamps and trees the cars knocked over stood, and stands them up
/// again once they lie far from the camera and out of its view (the city does not fill up with them).
/// </summary>
internal sealed class KnockedProps : Behaviour
{
    private struct Home
    {
        public SceneObject Prop;
        public Transform? Parent;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>Farther than this from the camera, and unseen, a fallen prop is stood up again.</summary>
    public float restore_distance = 70f;
    public float check_interval = 2f;

    private readonly List<Home> _homes = new();
    private readonly FrustumPlane[] _planes = new FrustumPlane[6];
    private float _next;

    /// <summary>Props lying knocked over now.</summary>
    public int Lying => _homes.Count;

    protected override void Awake() => GameState.Current.knocked_props ??= this;

    /// <summary>Takes note of where a prop stands, just before a car knocks it over.</summary>
    public static void Note(SceneObject prop)
    {
        var keeper = GameState.Current.knocked_props;
        if (keeper == null) return;
        for (int i = 0; i < keeper._homes.Count; i++)
            if (keeper._homes[i].Prop == prop) return;
        keeper._homes.Add(new Home { Prop = prop, Parent = prop.Transform.Parent, Position = prop.Transform.Position, Rotation = prop.Transform.Rotation });
    }

    /// <summary>
    /// A prop's weight by its height: a sign some ten kilograms, a lamp post or a young tree a few tens (light
    /// next to a car, so a pole knocked over does not shove the parked cars along the kerb).
    /// </summary>
    public static float MassOf(SceneObject prop)
    {
        var c = prop.GetComponent<Collider>();
        if (c == null) return 20f;
        return Mathx.Clamp(c.Bounds.Size.Y * 4f, 10f, 30f);
    }

    protected override void Update()
    {
        if (_homes.Count == 0 || Time.TimeSinceLevelLoad < _next) return;
        _next = Time.TimeSinceLevelLoad + check_interval;
        var cam = Scene.MainCamera;
        if (cam == null) return;
        cam.CalculateFrustumPlanes(_planes);
        var eye = cam.Transform.Position;
        for (int i = _homes.Count - 1; i >= 0; i--)
        {
            var h = _homes[i];
            if (h.Prop == null || h.Prop.IsDestroyed)
            {
                _homes.RemoveAt(i);
                continue;
            }
            var t = h.Prop.Transform;
            if (Vector3.Distance(eye, t.Position) < restore_distance || Vector3.Distance(eye, h.Position) < restore_distance) continue;
            if (Camera.TestPlanesAABB(_planes, new Bounds(t.Position, new Vector3(3f, 6f, 3f)))) continue;
            var body = h.Prop.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            t.SetParent(h.Parent, true);
            t.SetPositionAndRotation(h.Position, h.Rotation);
            _homes.RemoveAt(i);
        }
    }
}
