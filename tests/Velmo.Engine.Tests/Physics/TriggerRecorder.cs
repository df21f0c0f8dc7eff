using Velmo.Engine.Physics;

namespace Velmo.Engine.Tests.Physics;

/// <summary>Logs trigger events as "self>other:enter" into a shared list.</summary>
internal sealed class TriggerRecorder : Component, ITriggerHandler2D
{
    public List<string> Log { get; set; } = [];

    public void OnTriggerEnter2D(Collider2D other) => Log.Add($"{Node.Name}>{other.Node.Name}:enter");

    public void OnTriggerExit2D(Collider2D other) => Log.Add($"{Node.Name}>{other.Node.Name}:exit");
}
