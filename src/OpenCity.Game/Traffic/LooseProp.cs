using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Traffic;

/// <summary>
/// A light street prop (a traffic cone, a bin) that stands still until something bumps it. It rests as a
/// kinematic body, as the city's props do, and is knocked loose (taken off its parent, its body made
/// dynamic) the moment the player comes within reach or any moving body runs into it, so a walking
/// player or a car pushes it aside instead of stopping dead against it. A prop put back kinematic (the
/// props zone does that) is knocked loose again the next time.
/// </summary>
internal sealed class LooseProp : Behaviour
{
    private Rigidbody? _rb;

    /// <summary>How many props have been knocked loose in this scene's run.</summary>
    public const string KnockedStat = "props_knocked";

    protected override void Awake() => _rb = Object.GetComponent<Rigidbody>();

    public bool Resting => _rb != null && _rb.IsKinematic;

    /// <summary>The frame it was last knocked loose (a car that hit it in that frame drives on through it).</summary>
    public int knocked_frame = -1;

    // The player's own trigger volume reaches a little past its body: the prop goes loose before the
    // body meets it, so not even one step of the walk is lost.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag(Tags.Player)) KnockLoose();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var body = collision.Rigidbody;
        if (body != null && !body.IsKinematic) KnockLoose();
    }

    /// <summary>Takes the prop off its parent and lets the physics move it (nothing when it is already loose).</summary>
    public void KnockLoose()
    {
        if (_rb == null || !_rb.IsKinematic) return;
        if (Transform.Parent != null) Transform.SetParent(null, true);
        _rb.IsKinematic = false;
        _rb.WakeUp();
        knocked_frame = Time.FrameCount;
        Host.Stats.Count(KnockedStat);
    }
}
