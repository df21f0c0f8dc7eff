namespace Velmo.Engine.Hosting;

/// <summary>A node looked up by name or path is not in the loaded scenes (or cannot be used as asked).</summary>
public sealed class NodeNotFoundException : InvalidOperationException
{
    public NodeNotFoundException(string nameOrPath, string message)
        : base(message) => NameOrPath = nameOrPath;

    /// <summary>The name or path that was looked up.</summary>
    public string NameOrPath { get; }
}
