using System.Diagnostics.CodeAnalysis;

namespace Kivo.Platform;

/// <summary>
/// Reading a task's outcome without <c>Task.Wait</c> or <c>Task&lt;T&gt;.Result</c>, which block
/// without a bound and wrap a failure in an <see cref="AggregateException"/>: a finished task is read
/// without blocking, and a thread that must wait says for how long.
/// </summary>
public static class TaskJoin
{
    /// <summary>The value of a task that has finished; throws rather than block when it has not. A failure is rethrown as it was thrown.</summary>
    public static T Finished<T>(this Task<T> task) =>
        task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("The task has not finished");

    /// <summary>Waits at most <paramref name="timeout"/> for the task: true, with its value, when it finished in time. A failure is rethrown as it was thrown.</summary>
    public static bool TryJoin<T>(this Task<T> task, TimeSpan timeout, [MaybeNullWhen(false)] out T value)
    {
        if (!task.IsCompleted && !((IAsyncResult)task).AsyncWaitHandle.WaitOne(timeout))
        {
            value = default;
            return false;
        }
        value = task.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Blocks until the task has finished and returns its value, for a thread that has nothing else to do meanwhile (start-up joining its worker).</summary>
    public static T Join<T>(this Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Blocks until the task has finished, rethrowing its own exception.</summary>
    public static void Join(this Task task) => task.GetAwaiter().GetResult();
}
