namespace Frostride.Engine;

/// <summary>
/// A part of the engine that takes part in the frame: physics, audio, rendering, input,
/// networking. Systems are called in <see cref="Order"/> within each phase.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Start of the frame: read input and incoming network traffic.</summary>
    public virtual void PollInput() { }

    /// <summary>After every physics-step behaviour of one step: simulate and deliver contacts.</summary>
    public virtual void PhysicsStep(float dt) { }

    /// <summary>After all per-frame work: draw, mix, present.</summary>
    public virtual void Render() { }

    /// <summary>End of the frame, after deferred destruction: send what the frame produced.</summary>
    public virtual void FrameEnd() { }

    /// <summary>A scene object is about to be destroyed (its components are still there).</summary>
    public virtual void ObjectDestroyed(SceneObject obj) { }

    /// <summary>The world is being torn down.</summary>
    public virtual void Shutdown() { }
}
