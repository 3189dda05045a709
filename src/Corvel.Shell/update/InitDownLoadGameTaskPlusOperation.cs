using System.Collections;

namespace Corvel;

/// <summary>The polled-operation shape of a launch-batch file task (see <see cref="TaskBase"/>).</summary>
public abstract class InitDownLoadGameTaskPlusOperation : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset()
    {
    }

    /// <summary>One poll; true while the task is to be polled again.</summary>
    public abstract bool Update();

    /// <summary>The task has finished.</summary>
    public abstract bool IsDone();
}
