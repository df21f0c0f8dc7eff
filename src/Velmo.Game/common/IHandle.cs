namespace Velmo.Common;

/// <summary>A loaded asset held until disposed; <see cref="Value"/> is absent when the load failed.</summary>
public interface IHandle<out T> : IDisposable
{
    T? Value { get; }
}
