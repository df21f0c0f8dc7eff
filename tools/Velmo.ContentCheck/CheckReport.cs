using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>Everything one check of a configuration found.</summary>
public sealed class CheckReport
{
    public CheckReport(string folder, IReadOnlyList<ConfigProblem> problems, IReadOnlyList<string>? layouts = null)
    {
        Folder = folder;
        Problems = problems;
        Layouts = layouts ?? [];
    }

    /// <summary>The folder checked; empty when the files came from memory.</summary>
    public string Folder { get; }

    public IReadOnlyList<ConfigProblem> Problems { get; }

    /// <summary>The keys of the layout files checked ("Main/MainScreen"); none when the folder has no <c>layouts/</c>.</summary>
    public IReadOnlyList<string> Layouts { get; }

    /// <summary>The smallest text size (canvas pixels) any layout draws; null when no layout draws a text.</summary>
    public float? LayoutMinTextSize { get; init; }

    public IEnumerable<ConfigProblem> Errors => Problems.Where(problem => problem.IsError);

    public IEnumerable<ConfigProblem> Warnings => Problems.Where(problem => !problem.IsError);

    public bool IsValid => !Errors.Any();

    /// <summary>0 when there is no error (warnings do not count), else 1.</summary>
    public int ExitCode => IsValid ? 0 : 1;
}
