/*
 * Names three log severities, numbered from Log = 0 to Error = 2.
 */
namespace Corvel.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
}
