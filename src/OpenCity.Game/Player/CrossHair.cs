using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Player;

/// <summary>Keeps its object at the point the camera sees at the screen's centre, 70 m away.</summary>
internal class CrossHair : Behaviour
{
    public Camera? cam;

    protected override void Start()
    {
        cam = Scene.MainCamera;
        resetpos_crosshair();
    }

    public void resetpos_crosshair()
    {
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(new Vector3(cam.PixelWidth / 2, cam.PixelHeight / 2, 70f));
        Transform.Position = p;
    }
}
