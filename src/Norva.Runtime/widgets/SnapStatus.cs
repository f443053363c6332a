namespace Norva.Runtime;

/// <summary>The snap state of a list or grid view.</summary>
public enum SnapStatus
{
    NoTargetSet = 0,
    TargetHasSet = 1,
    SnapMoving = 2,
    SnapMoveFinish = 3,
}
