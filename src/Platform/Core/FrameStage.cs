namespace Careloom.Platform;

/// <summary>The named stages of one frame; <see cref="World.StageOrder"/> is the order the world runs them in.</summary>
public enum FrameStage
{
    /// <summary>Host messages queued since the last frame, then background completions.</summary>
    HostMessages,

    /// <summary><c>Start</c> of components new since the last frame.</summary>
    Start,

    /// <summary><c>Update</c>.</summary>
    Update,

    /// <summary>Scene work advances, routines waiting for the next frame, seconds, a condition or an operation resume; due delayed calls run.</summary>
    Routines,

    /// <summary>Timeline players.</summary>
    Timelines,

    /// <summary>Animators sample their pose.</summary>
    Animation,

    /// <summary>Tweens advance.</summary>
    Tweens,

    /// <summary>The simulated AR device: session, tracking, planes, the AR camera's pose.</summary>
    ARDevice,

    /// <summary><c>LateUpdate</c>.</summary>
    LateUpdate,

    /// <summary>The renderer, or after-render callbacks per camera when headless.</summary>
    Render,

    /// <summary>Routines waiting for the end of the frame resume.</summary>
    EndOfFrame,

    /// <summary>Objects destroyed during the frame are removed.</summary>
    Destroy,
}
