namespace Corvel;

/// <summary>The polled-operation shape of a per-game file task (see <see cref="TaskBase"/>).</summary>
public abstract class DownLoadGameTaskPlusOperation : TaskBase;
