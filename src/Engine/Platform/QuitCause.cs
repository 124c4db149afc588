namespace Engine;

/// <summary>Why the run was asked to end; the first ask names it.</summary>
public enum QuitCause
{
    /// <summary>Nothing asked the run to end yet.</summary>
    None,

    /// <summary>Code asked on its own, with no back key pressed in that frame; a failure quit is one too.</summary>
    Code,

    /// <summary>Code quit in a frame in which the player pressed the phone's back key.</summary>
    BackKey,

    /// <summary>The player closed the device's window.</summary>
    WindowClosed,

    /// <summary>The process was told to end (SIGTERM, SIGINT or SIGHUP).</summary>
    Signal,

    /// <summary>The time the player set for the run ran out.</summary>
    ExitTimer,

    /// <summary>The player deleted their data and the shell ended the run.</summary>
    DataDeleted,
}
