using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Missions;

/// <summary>
/// A props zone: the group of loose props is shown while the player's props volume is inside, and as
/// soon as anything leaves, every prop goes back to its recorded place, upright and kinematic, and the
/// group is hidden.
/// </summary>
internal class visible_invisible_object_script : Behaviour
{
    public SceneObject? dynamic_objects;
    public SceneObject? objects;
    public Rigidbody? rb;
    public List<SceneObject> all_child = new();
    public List<Vector3> all_child_tansform = new();
    public List<Rigidbody?> all_childs_rigid = new();

    public const string PlayerVolumeTag = Tags.DynamicObjPlayer;

    protected override void Start()
    {
        if (dynamic_objects == null) return;
        var t = dynamic_objects.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            objects = t.GetChild(i).Object;
            if (objects.CompareTag(MissionTags.AI_Cars)) continue;
            rb = objects.GetComponent<Rigidbody>();
            all_child.Add(objects);
            all_child_tansform.Add(objects.Transform.LocalPosition);
            all_childs_rigid.Add(rb);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag(PlayerVolumeTag)) dynamic_objects?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (dynamic_objects == null) return;
        var group = dynamic_objects.Transform;
        for (int i = 0; i < all_child.Count; i++)
        {
            var child = all_child[i];
            if (child == null || child.IsDestroyed) continue;
            if (child.Transform.Parent != group) child.Transform.SetParent(group, true);
            child.Transform.LocalPosition = all_child_tansform[i];
            child.Transform.Rotation = Quaternion.Identity;
            var body = all_childs_rigid[i];
            if (body != null)
            {
                body.IsKinematic = true;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        dynamic_objects.SetActive(false);
    }
}
