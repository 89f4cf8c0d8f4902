using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Scenes;

/// <summary>
/// What each gun looks like, in the hand and lying as a pick-up: a few boxes and rounds per gun, built
/// along +Z from the grip (at the origin) to the muzzle (at the row's length), so each reads as the gun
/// it is: the pistol's slide, the revolver's drum, the sub-machine gun's magazine and wire stock, the
/// rifle's curved magazine, sight and stock, the shotgun's pump under its long barrel, the machine gun's
/// jacketed barrel, box magazine and bipod.
/// </summary>
internal static class GunModels
{
    private static readonly Color Steel = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Wood = new(0.5f, 0.3f, 0.15f);
    private static readonly Quaternion AlongZ = Rotations.Euler(90f, 0f, 0f);

    /// <summary>The model's parts as renderers of <paramref name="model"/>; the first is the main body.</summary>
    public static void Dress(SceneObject model, GunsTable.Row r)
    {
        var body = r.Body;
        var dark = body.Scale(0.7f);
        float L = r.Length;
        switch (r.Name)
        {
            case "Pistol":
                Box(model, body, new Vector3(0.045f, 0.05f, 0.2f), new Vector3(0f, 0.045f, 0.1f));           // slide
                Box(model, dark, new Vector3(0.04f, 0.03f, 0.15f), new Vector3(0f, 0.01f, 0.08f));           // frame
                Grip(model, dark, 0.11f);
                Round(model, Steel, 0.018f, 0.03f, new Vector3(0f, 0.045f, 0.21f));                          // muzzle
                Box(model, dark, new Vector3(0.012f, 0.03f, 0.045f), new Vector3(0f, -0.012f, 0.045f));     // trigger guard
                break;
            case "Rivolver":
                Box(model, body, new Vector3(0.036f, 0.05f, 0.1f), new Vector3(0f, 0.03f, 0.04f));           // frame
                Round(model, body.Scale(1.1f), 0.058f, 0.055f, new Vector3(0f, 0.03f, 0.05f));               // drum
                Round(model, body, 0.026f, 0.19f, new Vector3(0f, 0.045f, 0.185f));                          // barrel
                Box(model, body, new Vector3(0.012f, 0.012f, 0.17f), new Vector3(0f, 0.064f, 0.18f));        // rib
                Grip(model, Wood, 0.1f);
                break;
            case "Smg3":
                Box(model, body, new Vector3(0.05f, 0.07f, 0.25f), new Vector3(0f, 0.035f, 0.08f));          // receiver
                Round(model, Steel, 0.024f, 0.1f, new Vector3(0f, 0.045f, 0.26f));                           // barrel
                Box(model, dark, new Vector3(0.03f, 0.16f, 0.045f), new Vector3(0f, -0.07f, 0.12f));         // magazine
                Grip(model, dark, 0.1f);
                Box(model, Steel, new Vector3(0.015f, 0.015f, 0.2f), new Vector3(0f, 0.045f, -0.14f));       // wire stock
                Box(model, Steel, new Vector3(0.015f, 0.015f, 0.2f), new Vector3(0f, -0.005f, -0.14f));
                Box(model, dark, new Vector3(0.035f, 0.08f, 0.02f), new Vector3(0f, 0.02f, -0.24f));         // butt
                break;
            case "Rifle":
                Box(model, Steel, new Vector3(0.05f, 0.08f, 0.3f), new Vector3(0f, 0.035f, 0.08f));          // receiver
                Box(model, body, new Vector3(0.055f, 0.06f, 0.26f), new Vector3(0f, 0.035f, 0.36f));         // handguard
                Round(model, Steel, 0.022f, 0.24f, new Vector3(0f, 0.045f, L - 0.12f));                      // barrel
                Box(model, Steel, new Vector3(0.035f, 0.17f, 0.065f), new Vector3(0f, -0.075f, 0.15f), Rotations.Euler(-18f, 0f, 0f)); // curved magazine
                Round(model, Steel, 0.035f, 0.15f, new Vector3(0f, 0.105f, 0.1f));                           // sight
                Grip(model, dark, 0.1f);
                Box(model, body, new Vector3(0.05f, 0.12f, 0.26f), new Vector3(0f, 0.0f, -0.19f));           // stock
                break;
            case "Shotgun":
                Box(model, Steel, new Vector3(0.05f, 0.075f, 0.17f), new Vector3(0f, 0.035f, 0.05f));        // receiver
                Round(model, Steel, 0.03f, 0.56f, new Vector3(0f, 0.055f, L - 0.28f));                       // barrel
                Round(model, Steel, 0.024f, 0.4f, new Vector3(0f, 0.018f, 0.33f));                           // magazine tube
                Box(model, body, new Vector3(0.055f, 0.05f, 0.15f), new Vector3(0f, 0.018f, 0.36f));         // pump
                Grip(model, body, 0.1f);
                Box(model, body, new Vector3(0.05f, 0.13f, 0.28f), new Vector3(0f, -0.01f, -0.2f), Rotations.Euler(6f, 0f, 0f)); // stock
                break;
            case "MachineGun":
                Box(model, body, new Vector3(0.07f, 0.1f, 0.36f), new Vector3(0f, 0.035f, 0.07f));           // receiver
                Round(model, Steel, 0.055f, 0.36f, new Vector3(0f, 0.045f, 0.43f));                          // barrel jacket
                Round(model, Steel, 0.022f, 0.24f, new Vector3(0f, 0.045f, L - 0.12f));                      // barrel
                Box(model, dark, new Vector3(0.11f, 0.1f, 0.12f), new Vector3(-0.07f, -0.03f, 0.1f));        // box magazine
                Box(model, dark, new Vector3(0.02f, 0.035f, 0.16f), new Vector3(0f, 0.11f, 0.1f));           // carry handle
                Box(model, Steel, new Vector3(0.012f, 0.2f, 0.012f), new Vector3(0.035f, -0.06f, 0.62f), Rotations.Euler(20f, 0f, 15f)); // bipod
                Box(model, Steel, new Vector3(0.012f, 0.2f, 0.012f), new Vector3(-0.035f, -0.06f, 0.62f), Rotations.Euler(20f, 0f, -15f));
                Grip(model, dark, 0.1f);
                Box(model, dark, new Vector3(0.05f, 0.11f, 0.24f), new Vector3(0f, 0.01f, -0.22f));          // stock
                break;
            default:
                Box(model, body, new Vector3(0.05f, 0.08f, L), new Vector3(0f, 0.03f, L * 0.35f));
                Grip(model, dark, 0.11f);
                break;
        }
    }

    private static void Grip(SceneObject model, Color c, float height) =>
        Box(model, c, new Vector3(0.036f, height, 0.048f), new Vector3(0f, -height * 0.4f, -0.01f), Rotations.Euler(-16f, 0f, 0f));

    private static void Box(SceneObject model, Color c, Vector3 size, Vector3 at, Quaternion? turn = null) =>
        Part(model, PrimitiveShape.Box, c, size, at, turn ?? Quaternion.Identity);

    /// <summary>A round part along the gun (barrel, drum, sight): <paramref name="d"/> across, <paramref name="length"/> long.</summary>
    private static void Round(SceneObject model, Color c, float d, float length, Vector3 at) =>
        Part(model, PrimitiveShape.Cylinder, c, new Vector3(d, length, d), at, AlongZ);

    private static void Part(SceneObject model, PrimitiveShape shape, Color c, Vector3 size, Vector3 at, Quaternion turn)
    {
        var m = model.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Size = size;
        m.Offset = at;
        m.LocalRotation = turn;
        m.Material = new Material(c);
    }
}
