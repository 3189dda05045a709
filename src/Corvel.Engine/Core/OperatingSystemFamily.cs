/*
 * Names operating system families; Other is zero, so it is the default.
 */
namespace Corvel.Engine;

public enum OperatingSystemFamily
{
    Other,
    MacOSX,
    Windows,
    Linux,
}
