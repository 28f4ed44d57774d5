namespace Zarvell.Engine;

/// <summary>
/// The steps of one frame, in the order they run. Systems registered for a phase run in
/// registration order; the world's own work (scheduler, updates, routines, destroys) sits between them.
/// </summary>
public enum FramePhase
{
    /// <summary>Platform poll: input state, audio playback clocks.</summary>
    Input,

    /// <summary>Collider contacts, computed from the positions of the previous frame.</summary>
    Physics,

    /// <summary>Main-thread continuations and frame delays (the world's scheduler runs after systems here).</summary>
    Scheduler,

    /// <summary>Start and Update of behaviours (systems run after them).</summary>
    Update,

    /// <summary>Tweens on scaled time.</summary>
    Tweens,

    /// <summary>Frame routines (systems run after them).</summary>
    Routines,

    /// <summary>LateUpdate of behaviours (systems run after them).</summary>
    LateUpdate,

    /// <summary>Visibility from the camera frustum (became-invisible).</summary>
    Visibility,

    /// <summary>Drawing.</summary>
    Render,

    /// <summary>Deferred destroys (systems run before them).</summary>
    Destroy,
}

/// <summary>A piece of engine work that runs once a frame in one phase.</summary>
public interface IFrameSystem
{
    void RunFrame(World world);
}
