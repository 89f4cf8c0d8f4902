using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Player;

namespace OpenCity.Game.Core;

/// <summary>Keeps the object on its first child's position.</summary>
internal class follow_child : Behaviour
{
    public SceneObject? pos;

    protected override void Start()
    {
        if (Transform.ChildCount > 0) pos = Transform.GetChild(0).Object;
    }

    protected override void LateUpdate()
    {
        if (pos != null) Transform.Position = pos.Transform.Position;
    }
}

/// <summary>Flies straight on toward the crosshair it faced at start.</summary>
internal class movethis_towardstarget : Behaviour
{
    public SceneObject? target;
    public float speed;

    protected override void Start()
    {
        target = Scene.Find("CrossHair");
        if (target != null) Transform.LookAt(target.Transform.Position);
    }

    protected override void Update()
    {
        Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
    }
}

/// <summary>Turns half a degree a frame about its own vertical axis.</summary>
internal class rotation_script : Behaviour
{
    protected override void Update() => Transform.Rotate(new Vector3(0f, 0.5f, 0f));
}

/// <summary>Takes the player's rotation at creation.</summary>
internal class rotation_test_script : Behaviour
{
    protected override void Awake()
    {
        var p = Scene.FindWithTag(Tags.Player);
        if (p != null) Transform.Rotation = p.Transform.Rotation;
    }
}

/// <summary>Turns a spine bone toward the crosshair every frame.</summary>
#pragma warning disable CS8981 // the scene names the part in lower case
internal class testscript : Behaviour
#pragma warning restore CS8981
{
    public Transform? spine;
    public Transform? crosshair;

    protected override void Update()
    {
        if (spine != null && crosshair != null) spine.LookAt(crosshair.Position);
    }
}

/// <summary>Makes the object's light flicker between two intensities with smooth noise.</summary>
internal class Lightflicker : Behaviour
{
    public float minFlickerIntensity = 0.5f;
    public float maxFlickerIntensity = 2.5f;
    public Light? mylight;
    public float randomintensity;

    protected override void Start()
    {
        mylight ??= GetComponent<Light>();
        randomintensity = Random.Range(0f, 6f);
    }

    protected override void Update()
    {
        if (mylight == null) return;
        float noise = Perlin.Noise(randomintensity, Time.Time);
        mylight.Intensity = Mathx.Lerp(minFlickerIntensity, maxFlickerIntensity, noise);
    }
}

/// <summary>On a muzzle flash: each showing drops its bullet trail and hides the flash a moment later.</summary>
internal class muzzleparticle_off : Behaviour
{
    public float time_off;
    public SceneObject? sniperbullet;

    protected override void OnEnable()
    {
        if (sniperbullet != null) Scene.Spawn(sniperbullet, Transform.Position, Transform.Rotation);
        Invoke(nameof(Off), time_off);
    }

    public void Off() => Object.SetActive(false);
}

/// <summary>Leaves its parent whenever it is shown, staying where it is in the world.</summary>
internal class null_parent : Behaviour
{
    protected override void OnEnable()
    {
        // A template's parts stay with their template; its clones are the ones in the world.
        if (Object.IsPrefab) return;
        if (Transform.Parent != null) Transform.SetParent(null, true);
    }
}

/// <summary>A flame that can be told to go away after a while; the first one is the shared one.</summary>
internal class destroy_flamer : Behaviour
{
    public static destroy_flamer? flamer_destroy { get => GameState.Current.flamer_destroy; set => GameState.Current.flamer_destroy = value; }

    protected override void Awake()
    {
        if (flamer_destroy == null) flamer_destroy = this;
    }

    protected override void OnDestroy()
    {
        if (flamer_destroy == this) flamer_destroy = null;
    }

    /// <summary>Destroys this object after that many seconds.</summary>
    public void des(float time) => Scene.Destroy(Object, time);
}

/// <summary>
/// Hides the pointer at start and keeps the cursor locked in play; while the game is paused (the pause
/// panel, the market), the quick weapon panel is up or a full-screen ad holds the input, the pointer
/// stays free for their buttons.
/// </summary>
internal class CursorLockHide : Behaviour
{
    protected override void Start() => Input.CursorVisible = false;

    protected override void Update()
    {
        if (Pause_functionality.pause || Input.Modal) return;
        if (Player_Tps_Controller.tps_controller?.instant_action_gun_combo_panel is { ActiveSelf: true }) return;
        Input.CursorLocked = true;
    }
}

/// <summary>Keeps the pointer hidden.</summary>
internal class MouseLock : Behaviour
{
    protected override void Update() => Input.CursorVisible = false;
}

internal enum MaterialTypeEnum
{
    Plaster = 0,
    Metall = 1,
    Folliage = 2,
    Rock = 3,
    Wood = 4,
    Brick = 5,
    Concrete = 6,
    Dirt = 7,
    Glass = 8,
    Water = 9,
}

/// <summary>Marks what a surface is made of.</summary>
internal class MaterialType : Component
{
    public MaterialTypeEnum TypeOfMaterial;
}

/// <summary>Marks an object with its mesh.</summary>
internal class MeshSize : Component
{
    public MeshRenderer? meshFilter;
}

/// <summary>A marker part of explosion effects.</summary>
internal class explode_force : Component
{
}

/// <summary>A marker part of particle effects.</summary>
internal class FPSParticleSystemScaler : Component
{
}
