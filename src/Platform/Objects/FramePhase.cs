namespace BattleKit.Platform;

/// <summary>Where the frame loop is; routines started in a phase wait relative to it.</summary>
public enum FramePhase
{
    Idle,
    Input,
    FixedStep,
    Update,
    Routines,
    LateUpdate,
    Draw,
    EndOfFrame,
    Cleanup,
}
