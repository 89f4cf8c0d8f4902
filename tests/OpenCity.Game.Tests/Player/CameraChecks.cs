using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Player;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Tests.Player;

/// <summary>Where the player's camera must never be: shared by the camera tests and the seeded-run check.</summary>
internal static class CameraChecks
{
    /// <summary>What the camera keeps out of: the city, props and every car.</summary>
    internal static readonly int Solid = Layers.Mask(Layers.Default, Layers.Buildings, Layers.Props, Layers.Ground, Layers.Vehicle, Layers.FiveStarCop);

    /// <summary>The middle of the player's head, as drawn.</summary>
    internal static Vector3 HeadCentre(Player_Tps_Controller player)
    {
        var head = player.m_Animator!.GetBoneTransform(HumanBone.Head)!;
        return head.TransformPoint(head.Object.GetComponent<MeshRenderer>()!.Offset);
    }

    /// <summary>Why the camera is in a bad place (inside something solid, or in the head), or null.</summary>
    internal static string? Misplaced(Scene scene, Transform camera, Player_Tps_Controller player)
    {
        var at = camera.Position;
        float head = Vector3.Distance(at, HeadCentre(player));
        if (head < 0.3f) return $"the camera at {at} is {head:F2} m from the middle of the head";
        var found = new List<Collider>();
        if (scene.Physics().OverlapSphere(at, 0.1f, found, Solid, QueryTriggers.Ignore) > 0)
            return $"the camera at {at} is inside {found[0].Object.Name}";
        return null;
    }
}
