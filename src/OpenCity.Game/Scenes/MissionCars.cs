/*
 * Supplies the parked cars that MissionGroups puts into the joyride and chop shop missions. Parked
 * first tries to copy a car from the scene's AI_Manager, and StandIn assembles one from primitives
 * when there is none to copy. Both return the car's root, placed in world space under the given
 * parent, so the car is shown and hidden with that parent.
 */
using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Traffic;
using Layers = OpenCity.Game.Content.Layers;

namespace OpenCity.Game.Scenes;

/// <summary>
/// The parked cars of the missions: a car root with its car part, the body collider tagged "AI_Cars" two
/// levels below the root, the driver's entry volume tagged "car_sit_trigger" and the front sensor.
/// </summary>
internal static class MissionCars
{
    private static readonly Color[] Paints =
    {
        new(0.75f, 0.12f, 0.1f), new(0.12f, 0.3f, 0.7f), new(0.9f, 0.75f, 0.2f), new(0.15f, 0.5f, 0.3f), new(0.85f, 0.85f, 0.85f),
    };

    /// <summary>
    /// A parked mission car: one of the traffic's car templates when the scene has traffic, else a plain
    /// car of the same make-up.
    /// </summary>
    public static SceneObject Parked(Scene scene, Transform parent, string name, Vector3 at, float yaw, int paintIndex)
    {
        var templates = scene.FindObjectOfType<AI_Manager>()?.cars_ai;
        if (templates != null && templates.Length > 0 && templates[paintIndex % templates.Length] is { } template)
        {
            var car = scene.Instantiate(template, at, Rotations.Euler(0f, yaw, 0f), parent);
            car.Name = name;
            // A template must carry this script on its root object, or this line throws.
            car.GetComponent<main_car_ai_script>()!.mission_car = true;
            return car;
        }
        return StandIn(scene, parent, name, at, yaw, paintIndex);
    }

    private static SceneObject StandIn(Scene scene, Transform parent, string name, Vector3 at, float yaw, int paintIndex)
    {
        var root = scene.CreateObject(name, parent);
        root.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        var car = root.AddComponent<main_car_ai_script>();
        var body = scene.CreateObject("Body", root.Transform);
        var shell = scene.CreateObject("body_collider", body.Transform);
        shell.Tag = Tags.AiCars;
        shell.Layer = Layers.Vehicle;
        var box = shell.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.9f, 1.3f, 4.3f);
        box.Center = new Vector3(0f, 0.8f, 0f);
        // Wraps like the templates do: with five paints, index 5 is the first colour again.
        var paint = Paints[paintIndex % Paints.Length];
        var lower = shell.AddComponent<MeshRenderer>();
        lower.Shape = PrimitiveShape.Box;
        lower.Size = new Vector3(1.9f, 0.75f, 4.3f);
        lower.Offset = new Vector3(0f, 0.6f, 0f);
        lower.Material = new Material(paint);
        lower.BlobShadow = true;
        var cabin = scene.CreateObject("cabin", shell.Transform);
        var cr = cabin.AddComponent<MeshRenderer>();
        cr.Shape = PrimitiveShape.Box;
        cr.Size = new Vector3(1.7f, 0.6f, 2.2f);
        cr.Offset = new Vector3(0f, 1.25f, -0.2f);
        cr.Material = new Material(new Color(0.2f, 0.25f, 0.3f));
        for (int i = 0; i < 4; i++)
        {
            var w = scene.CreateObject("wheel_" + i, body.Transform);
            var wr = w.AddComponent<MeshRenderer>();
            wr.Shape = PrimitiveShape.Cylinder;
            wr.Size = new Vector3(0.7f, 0.3f, 0.7f);
            wr.LocalRotation = Rotations.Euler(0f, 0f, 90f);
            // Even wheels are on the left and the first two in front. The height 0.35 is half the
            // diameter, so they rest on the ground.
            wr.Offset = new Vector3(i % 2 == 0 ? -0.95f : 0.95f, 0.35f, i < 2 ? 1.35f : -1.35f);
            wr.Material = new Material(new Color(0.08f, 0.08f, 0.08f));
        }
        var entry = scene.CreateObject("car_sit_trigger", root.Transform);
        entry.Tag = Tags.CarSitTrigger;
        entry.Layer = Layers.Trigger;
        // On the left, at the driver's side: the sphere reaches X -2.6, about 1.65 beyond the
        // body's side at -0.95.
        entry.Transform.LocalPosition = new Vector3(-1.4f, 0.9f, 0.3f);
        var ec = entry.AddComponent<SphereCollider>();
        ec.IsTrigger = true;
        ec.Radius = 1.2f;
        var sensor = scene.CreateObject("front_sensor", root.Transform);
        sensor.Layer = Layers.Trigger;
        // Covers Z 2.2 to 4.2, starting just ahead of the nose at 2.15 so that it does not overlap
        // the car's own collider.
        sensor.Transform.LocalPosition = new Vector3(0f, 0.8f, 3.2f);
        var sc = sensor.AddComponent<BoxCollider>();
        sc.IsTrigger = true;
        sc.Size = new Vector3(1.8f, 1f, 2f);
        car.Sensor_collider = sensor;
        return root;
    }
}
