namespace Velmo.Engine.Storage;

/// <summary>Writes the engine's key-value store at the end of each frame with changes, and when the engine is disposed.</summary>
internal sealed class KeyValueStoreSystem : EngineSystem, IDisposable
{
    private readonly KeyValueStore _store;

    public KeyValueStoreSystem(GameEngine engine, KeyValueStore store)
        : base(engine) => _store = store;

    protected internal override void EndOfFrame() => _store.SaveIfDirty();

    public void Dispose() => _store.SaveIfDirty();
}
