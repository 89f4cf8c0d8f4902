using System.Numerics;

namespace OpenCity.Engine;

/// <summary>
/// A humanoid pose: one local rotation per bone (relative to the rig's rest pose, where every limb hangs
/// straight down and the body faces +Z) and an offset of the hips from their rest position.
/// </summary>
public sealed class Pose
{
    public const int BoneCount = 19;
    public readonly Quaternion[] Rot = new Quaternion[BoneCount];
    public Vector3 HipsOffset;

    public Pose() => Reset();

    public void Reset()
    {
        for (int i = 0; i < BoneCount; i++) Rot[i] = Quaternion.Identity;
        HipsOffset = Vector3.Zero;
    }

    /// <summary>Sets a bone's rotation from Euler degrees (x pitch, y yaw, z roll). Negative pitch swings a limb forward.</summary>
    public void Set(HumanBone bone, float x, float y = 0f, float z = 0f) => Rot[(int)bone] = Rotations.Euler(x, y, z);

    public void Set(HumanBone bone, Quaternion q) => Rot[(int)bone] = q;

    public Quaternion Get(HumanBone bone) => Rot[(int)bone];

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rot, Rot, BoneCount);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="weight"/>, only on masked bones when a mask is given.</summary>
    public void BlendToward(Pose other, float weight, BoneMask? mask = null)
    {
        if (weight <= 0f) return;
        if (weight > 1f) weight = 1f;
        for (int i = 0; i < BoneCount; i++)
        {
            if (mask != null && !mask.Includes[i]) continue;
            Rot[i] = Nlerp(Rot[i], other.Rot[i], weight);
        }
        if (mask == null || mask.Includes[(int)HumanBone.Hips])
            HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, weight);
    }

    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }
}

/// <summary>Which bones a layer drives.</summary>
public sealed class BoneMask
{
    public readonly bool[] Includes = new bool[Pose.BoneCount];

    public BoneMask(params HumanBone[] bones)
    {
        foreach (var b in bones) Includes[(int)b] = true;
    }

    /// <summary>Spine, chest, neck, head and both arms.</summary>
    public static BoneMask UpperBody() => new(HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    /// <summary>Both arms only.</summary>
    public static BoneMask Arms() => new(HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
}

/// <summary>An event placed at a normalised time of a clip or state: calls the operation of that name.</summary>
public readonly struct AnimEvent
{
    public readonly float Time;
    public readonly string Function;
    public readonly EventArg Arg;

    public AnimEvent(float time, string function, EventArg arg)
    {
        Time = time;
        Function = function;
        Arg = arg;
    }

    public override string ToString() => Function + "@" + Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Writes the pose of a clip at normalised time t in [0, 1].</summary>
public delegate void PoseFunction(float t, Pose pose);

/// <summary>
/// A procedural clip: a pose as a function of normalised time, a length, events and the root velocity
/// the clip carries (local metres per second and degrees of yaw per second at playback speed 1).
/// The pose is baked into a table on first use so sampling is a cheap interpolation.
/// </summary>
public sealed class AnimClip
{
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Root velocity in the character's frame (x right, y up, z forward), metres per second.</summary>
    public Vector3 RootVelocity { get; set; }
    /// <summary>Root turn in degrees of yaw per second (positive turns right).</summary>
    public float RootTurnSpeed { get; set; }

    private readonly PoseFunction _pose;
    private AnimEvent[] _events = Array.Empty<AnimEvent>();
    private Quaternion[]? _bakedRot;
    private Vector3[]? _bakedHips;
    private int _frames;

    public AnimClip(string name, float length, bool loop, PoseFunction pose)
    {
        Name = name ?? "";
        Length = length > 0.01f ? length : 0.01f;
        Loop = loop;
        _pose = pose ?? ((_, _) => { });
    }

    public AnimEvent[] Events => _events;

    /// <summary>The same pose, length, looping and root motion under another name, with no events.</summary>
    public AnimClip CopyWithoutEvents(string name) =>
        new(name, Length, Loop, _pose) { RootVelocity = RootVelocity, RootTurnSpeed = RootTurnSpeed };

    /// <summary>Adds an event at a normalised time (clamped to [0, 1]); events stay sorted by time.</summary>
    public AnimClip AddEvent(float normalizedTime, string function) => AddEvent(normalizedTime, function, EventArg.None);

    public AnimClip AddEvent(float normalizedTime, string function, EventArg arg)
    {
        if (string.IsNullOrEmpty(function)) return this;
        _events = EventList.Insert(_events, new AnimEvent(Mathx.Clamp01(normalizedTime), function, arg));
        return this;
    }

    public AnimClip WithRoot(float forward, float turnDegreesPerSecond = 0f, float up = 0f, float right = 0f)
    {
        RootVelocity = new Vector3(right, up, forward);
        RootTurnSpeed = turnDegreesPerSecond;
        return this;
    }

    /// <summary>Evaluates the pose function directly (no table).</summary>
    public void Evaluate(float normalizedTime, Pose into)
    {
        into.Reset();
        _pose(normalizedTime, into);
    }

    /// <summary>The pose at a normalised time: looping clips wrap, others hold their last pose.</summary>
    public void Sample(float normalizedTime, Pose into)
    {
        // Read before the frame count and hips: the table is published last by whichever thread baked it.
        var rot = Volatile.Read(ref _bakedRot);
        if (rot == null)
        {
            Bake();
            rot = _bakedRot!;
        }
        float t = normalizedTime;
        if (float.IsNaN(t)) t = 0f;
        float u;
        int i0, i1;
        if (Loop)
        {
            t -= MathF.Floor(t);
            u = t * _frames;
            i0 = (int)u;
            if (i0 >= _frames) i0 = _frames - 1;
            i1 = i0 + 1 == _frames ? 0 : i0 + 1;
        }
        else
        {
            t = Mathx.Clamp01(t);
            u = t * (_frames - 1);
            i0 = (int)u;
            if (i0 >= _frames - 1) i0 = _frames - 2;
            i1 = i0 + 1;
        }
        float f = u - i0;
        int a = i0 * Pose.BoneCount, b = i1 * Pose.BoneCount;
        for (int i = 0; i < Pose.BoneCount; i++) into.Rot[i] = Pose.Nlerp(rot[a + i], rot[b + i], f);
        into.HipsOffset = Vector3.Lerp(_bakedHips![i0], _bakedHips[i1], f);
    }

    /// <summary>Bakes the clip's table now (controllers do it as states are added, so play never allocates).</summary>
    public void Prepare()
    {
        if (Volatile.Read(ref _bakedRot) == null) Bake();
    }

    private void Bake()
    {
        int frames = (int)MathF.Ceiling(Length * 30f);
        if (frames < 8) frames = 8;
        if (frames > 240) frames = 240;
        if (!Loop) frames += 1;
        var rot = new Quaternion[frames * Pose.BoneCount];
        var hips = new Vector3[frames];
        var p = new Pose();
        for (int k = 0; k < frames; k++)
        {
            float t = Loop ? k / (float)frames : k / (float)(frames - 1);
            p.Reset();
            _pose(t, p);
            Array.Copy(p.Rot, 0, rot, k * Pose.BoneCount, Pose.BoneCount);
            hips[k] = p.HipsOffset;
        }
        _frames = frames;
        _bakedHips = hips;
        // Published last: a scene on another thread that sees the table sees its frame count and hips.
        Volatile.Write(ref _bakedRot, rot);
    }

    public override string ToString() => Name;
}

internal static class EventList
{
    public static AnimEvent[] Insert(AnimEvent[] list, AnimEvent e)
    {
        var n = new AnimEvent[list.Length + 1];
        int j = 0;
        bool placed = false;
        for (int i = 0; i < list.Length; i++)
        {
            if (!placed && e.Time < list[i].Time)
            {
                n[j++] = e;
                placed = true;
            }
            n[j++] = list[i];
        }
        if (!placed) n[j] = e;
        return n;
    }
}
