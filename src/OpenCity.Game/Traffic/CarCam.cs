/*
 * Each frame eases pitch and yaw toward the target's angles, then sets the camera back from a
 * pivot above the target. The rotation is written before the position because the backward
 * direction is read from it. The two velocity fields carry the damping from frame to frame.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Traffic;

/// <summary>A chase camera: follows its target from behind and above, easing pitch and heading, closing in when something blocks the view.</summary>
internal class CarCam : Behaviour
{
    public SceneObject? target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public int lineOfSightMask;
    public int Switch;
    public float xVelocity;
    public float yVelocity;

    protected override void Update()
    {
        if (Switch != 0 || target == null) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        var mine = t.EulerAngles;
        var theirs = target.Transform.EulerAngles;
        float pitch = Mathx.SmoothDampAngle(mine.X, theirs.X + Angle, ref xVelocity, smooth, dt);
        float yaw = Mathx.SmoothDampAngle(mine.Y, theirs.Y, ref yVelocity, smooth, dt);
        t.EulerAngles = new Vector3(pitch, yaw, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
        var pivot = target.Transform.Position + Vector3.UnitY * height;
        float d = distance;
        // The ray runs from the pivot outward, so with distance 5 and a hit at 3 the camera sits 3
        // from the pivot.
        if (Scene.Physics().Raycast(pivot, back, out var hit, distance, lineOfSightMask)) d = hit.Distance;
        t.Position = pivot + back * d;
    }
}
