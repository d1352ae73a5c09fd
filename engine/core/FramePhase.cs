namespace Quorvex.Engine;

/// <summary>
/// The phases of one engine frame, in the order <see cref="Engine.Frame"/> runs them. This list is the
/// whole schedule; systems attach to a phase through <see cref="FrameSchedule"/>.
/// <para>What the order means to a caller:</para>
/// <list type="bullet">
/// <item>A scene requested in frame N activates in <see cref="SceneOperations"/> of frame N+1 at the earliest;
/// its behaviours start in <see cref="Start"/> of that same frame.</item>
/// <item>Physics results (contacts, moved bodies) are visible from <see cref="Update"/> of the same frame.</item>
/// <item>A transform written in <see cref="LateUpdate"/> shows in this frame's render; one written in a routine
/// or tween shows too. UI layout is final after <see cref="LateUpdate"/>.</item>
/// <item>Objects destroyed with <c>Destroy</c> stay alive until <see cref="EndOfFrame"/>.</item>
/// </list>
/// </summary>
public enum FramePhase
{
    /// <summary>1. Delta time (capped at 1/3 s), game time and the frame count advance.</summary>
    Time,

    /// <summary>2. The backend's pointer, keys and window focus are read.</summary>
    Input,

    /// <summary>3. The head of the scene-operation queue advances; a finished load activates (awakens) its scene.</summary>
    SceneOperations,

    /// <summary>4. Each fixed step (0.02 s, at most 5 a frame): FixedUpdate, then systems (physics) with their callbacks, then fixed-step routines.</summary>
    FixedStep,

    /// <summary>5. Pending Start calls.</summary>
    Start,

    /// <summary>6. Update.</summary>
    Update,

    /// <summary>7. Routines resume, then main-thread async continuations run.</summary>
    Routines,

    /// <summary>8. Tweens advance, navigation agents step, animators evaluate.</summary>
    Animate,

    /// <summary>9. LateUpdate (camera brains live here).</summary>
    LateUpdate,

    /// <summary>10. The audio mixer takes the frame's source and listener state.</summary>
    Audio,

    /// <summary>11. Culling groups report, cameras draw in depth order, then canvases in sorting order.</summary>
    Render,

    /// <summary>12. End-of-frame routines, deferred destroys, dirty preferences written.</summary>
    EndOfFrame,
}
