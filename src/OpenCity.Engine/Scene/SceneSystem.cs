namespace OpenCity.Engine;

/// <summary>
/// An engine service that lives with one scene (physics, navigation, animation, user interface) and
/// takes its place in the frame.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Once, when the system is first asked for.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>At the start of each frame, after input is read and before any physics tick.</summary>
    protected internal virtual void BeginFrame(float deltaTime) { }
    /// <summary>After the physics-tick hooks of one fixed step: simulate and deliver contacts.</summary>
    protected internal virtual void PhysicsStep(float fixedDeltaTime) { }
    /// <summary>After frame ticks and timed sequences: navigation agents move.</summary>
    protected internal virtual void AfterFrameTicks(float deltaTime) { }
    /// <summary>The animation update with its events and root motion.</summary>
    protected internal virtual void Animate(float deltaTime) { }
    /// <summary>After late frame ticks, before destruction at the end of the frame.</summary>
    protected internal virtual void EndFrame() { }
    /// <summary>The scene is going away.</summary>
    protected internal virtual void OnUnload() { }
}
