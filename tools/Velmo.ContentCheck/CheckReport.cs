using Velmo.LiveOps;

namespace Velmo.Tools.ContentCheck;

/// <summary>Everything one check of a configuration found.</summary>
public sealed class CheckReport
{
    public CheckReport(string folder, IReadOnlyList<ConfigProblem> problems)
    {
        Folder = folder;
        Problems = problems;
    }

    /// <summary>The configuration folder checked; empty when the files came from memory.</summary>
    public string Folder { get; }

    public IReadOnlyList<ConfigProblem> Problems { get; }

    public IEnumerable<ConfigProblem> Errors => Problems.Where(problem => problem.IsError);

    public IEnumerable<ConfigProblem> Warnings => Problems.Where(problem => !problem.IsError);

    public bool IsValid => !Errors.Any();

    /// <summary>0 when there is no error (warnings do not count), else 1.</summary>
    public int ExitCode => IsValid ? 0 : 1;
}
