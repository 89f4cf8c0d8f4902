/*
 * Turns two input axes into forces on a rigid body and matching wheel motion. Update measures the
 * flat velocity and prepares the engine force, turning torque and sideways grip; FixedUpdate
 * applies them, and LateUpdate steers and rolls the wheel objects. The steps share their results
 * through fields, and Start must first fetch the body and its mass. The wheels are only visual
 * here: no force is taken from them.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Traffic;

/// <summary>
/// An arcade car: a body pushed along its flat heading by the throttle, turned by a torque and held
/// against sliding by a grip that eases off with speed; four wheels that steer and roll. Driven by the
/// "Horizontal" and "Vertical" axes.
/// </summary>
internal class CarController : Behaviour
{
    public float horizontal;
    public float throttle;
    public float maxSpeedToTurn = 0.25f;
    public SceneObject? frontleftwheel, frontrightwheel, rearleftwheel, rearRightwheel;
    public SceneObject? LFWheelTransform, RFWheelTransform;
    public float power = 1200f;
    public float maxSpeed = 50f;
    public float carGrip = 70f;
    public float turnSpeed = 2.5f;
    public float myspeed;
    public float slideSpeed;
    public Vector3 relativeVelocity;
    public Vector3 flatvelo;
    public Vector3 flatDir;
    public float rev;
    public Vector3 engineForce;
    public Vector3 turnVec;
    public Vector3 imp;
    public float actualGrip;
    public float actualTurn;
    public Vector3 carUp;
    public Vector3 carFwd;
    public Vector3 carRight;
    public float carMass;
    public SceneObject[] wheelTransform = Array.Empty<SceneObject>();

    private Rigidbody? _body;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        carMass = _body?.Mass ?? 1f;
        carUp = Transform.Up;
        carFwd = Vector3.UnitZ;
        carRight = Vector3.UnitX;
        SetUpWheels();
        // Below and slightly ahead of the body's origin; a low centre of mass makes the car harder
        // to tip over.
        if (_body != null) _body.CenterOfMass = new Vector3(0f, -0.75f, 0.35f);
    }

    private void SetUpWheels()
    {
        // One missing wheel leaves the list empty, so none of the four roll; driving and
        // front-wheel steering do not depend on it.
        if (frontleftwheel == null || rearleftwheel == null || frontrightwheel == null || rearRightwheel == null)
        {
            Host.Log.Info("wheel transforms never assigned");
            wheelTransform = Array.Empty<SceneObject>();
            return;
        }
        wheelTransform = new[] { frontleftwheel, rearleftwheel, frontrightwheel, rearRightwheel };
    }

    protected override void Update()
    {
        var v = _body?.Velocity ?? Vector3.Zero;
        var t = Transform;
        flatvelo = new Vector3(v.X, 0f, v.Z);
        myspeed = flatvelo.Length();
        slideSpeed = Vector3.Dot(t.Right, flatvelo);
        relativeVelocity = t.InverseTransformDirection(flatvelo);
        var f = t.Forward;
        flatDir = Mathx.Normalized(new Vector3(f.X, 0f, f.Z));
        float along = Vector3.Dot(flatvelo, flatDir);
        rev = along < 0f ? -1f : 1f;
        engineForce = flatDir * (power * throttle * carMass);
        // Rolling backward flips the steering sign, so the car swings as a real one does in
        // reverse.
        actualTurn = rev < 0.1f ? -horizontal : horizontal;
        turnVec = carUp * (turnSpeed * actualTurn * carMass * 800f);
        float k = myspeed * 0.02f;
        // Grip falls from 100 at rest to carGrip at speed 50 and beyond: at 25, k is 0.5 and a
        // carGrip of 70 gives 85.
        actualGrip = k >= 1f ? carGrip : Mathx.Lerp(100f, carGrip, k);
        imp = t.Right * -(actualGrip * slideSpeed * carMass);
        // Read last, so the forces computed above use the axes of the previous frame.
        horizontal = Input.GetAxis("Horizontal");
        throttle = Input.GetAxis("Vertical");
    }

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        float dt = Time.DeltaTime;
        if (myspeed < maxSpeed) _body.AddForce(engineForce * dt);
        // Below this speed neither torque nor grip acts, so a standing car cannot spin on the
        // spot.
        if (myspeed > maxSpeedToTurn)
        {
            _body.AddTorque(turnVec * dt);
            _body.AddForce(imp * dt);
        }
        else if (myspeed == maxSpeedToTurn)
        {
            _body.AddForce(imp * dt);
        }
    }

    protected override void LateUpdate()
    {
        if (LFWheelTransform != null && RFWheelTransform != null)
        {
            var e = LFWheelTransform.Transform.LocalEulerAngles;
            var steer = new Vector3(e.X, horizontal * 30f, e.Z);
            LFWheelTransform.Transform.LocalEulerAngles = steer;
            RFWheelTransform.Transform.LocalEulerAngles = steer;
        }
        // 57.29578 converts radians to degrees: forward speed 10 over 0.02 s rolls the wheels
        // about 18.3 degrees, and reversing gives a negative roll.
        float roll = relativeVelocity.Z * 1.6f * Time.DeltaTime * 57.29578f;
        for (int i = 0; i < wheelTransform.Length; i++)
        {
            var w = wheelTransform[i].Transform;
            w.LocalRotation = w.LocalRotation * Rotations.AngleAxis(roll, carRight);
        }
    }
}
