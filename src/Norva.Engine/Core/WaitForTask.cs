namespace Norva.Engine;

/// <summary>Lets a per-frame task wait, frame by frame, until a task has ended (in any way).</summary>
public sealed class WaitForTask(Task task) : CustomYieldInstruction
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));

    public override bool keepWaiting => !Task.IsCompleted;
}
