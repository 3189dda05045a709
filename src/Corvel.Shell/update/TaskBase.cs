using System.Collections;

namespace Corvel;

/// <summary>
/// A polled operation: a routine waits for it by yielding it (advancing answers "still running"); an
/// owner polls it once per frame with <see cref="Update"/> and drops it when that returns false.
/// </summary>
public abstract class TaskBase : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset()
    {
    }

    /// <summary>One poll; true while the operation is to be polled again.</summary>
    public abstract bool Update();

    /// <summary>The operation has finished.</summary>
    public abstract bool IsDone();

    /// <summary>
    /// Polls every task of <paramref name="tasks"/> once, in order; a task whose poll answers false leaves
    /// the list and is then handed to <paramref name="finished"/>. Tasks added meanwhile are polled too.
    /// </summary>
    public static void PollAll<T>(List<T> tasks, Action<T>? finished = null)
        where T : TaskBase
    {
        for (var index = 0; index < tasks.Count;)
        {
            var task = tasks[index];
            if (task.Update())
            {
                index++;
                continue;
            }

            tasks.RemoveAt(index);
            finished?.Invoke(task);
        }
    }
}
