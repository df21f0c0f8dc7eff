/*
 * Runs the common store contract on MemoryGameStore, with a new instance per opening.
 */
using Velmo.Server.Storage;

namespace Velmo.Server.Tests.Storage;

public sealed class MemoryGameStoreTests : GameStoreContract
{
    protected override Task<IGameStore> OpenAsync() => Task.FromResult<IGameStore>(new MemoryGameStore());
}
