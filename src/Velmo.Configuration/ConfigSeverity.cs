/*
 * Grades a ConfigProblem; its IsError holds for Error alone.
 */
namespace Velmo.Configuration;

public enum ConfigSeverity
{
    Error = 0,
    Warning = 1,
}
