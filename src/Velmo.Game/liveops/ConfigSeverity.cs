/*
 * Grades a configuration finding; Error is zero, so it is the default.
 */
namespace Velmo.LiveOps;

public enum ConfigSeverity
{
    Error = 0,
    Warning = 1,
}
