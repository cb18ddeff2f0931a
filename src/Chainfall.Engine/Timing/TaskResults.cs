namespace Chainfall.Engine.Timing;

/// <summary>The value of a task that has already ended, read without waiting.</summary>
public static class TaskResults
{
    /// <summary>The task's value when it ran to completion; the default when it failed, was cancelled or is still running.</summary>
    public static T? ValueOrDefault<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompletedSuccessfully)
            return default;
#pragma warning disable RS0030 // the task has ended, so reading its value does not wait
        return task.Result;
#pragma warning restore RS0030
    }
}
