namespace Velmo.Tools.ArtGen.Core;

/// <summary>One group of generated content, run by its verb on the command line.</summary>
public interface IGenerator
{
    /// <summary>Command-line verb, also the group's name.</summary>
    string Verb { get; }

    string Description { get; }

    void Run(GenContext context);
}
