namespace Gravewick.Engine;

/// <summary>When a component's frame calls and routines run.</summary>
public enum UpdateMode
{
    /// <summary>Frozen while the game is paused; routine waits count scaled time.</summary>
    Normal,

    /// <summary>
    /// Also runs in paused frames (start, update and late update calls, routines) and its routines'
    /// <see cref="WaitForSeconds"/> count real time, so menus keep working at time scale 0 and while paused.
    /// Fixed updates never run while paused.
    /// </summary>
    WhilePaused,
}
