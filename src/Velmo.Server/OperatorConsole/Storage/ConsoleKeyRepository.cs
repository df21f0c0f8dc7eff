using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Velmo.Server.OperatorConsole.Storage;

/// <summary>
/// Keeps the data-protection keys (which sign and encrypt the session and CSRF cookies) in the console's tables, so
/// that every instance on one database reads the others' cookies and a restart keeps operators signed in. The
/// framework calls it rarely (at start and when a key is due) and synchronously.
/// </summary>
internal sealed class ConsoleKeyRepository(ConsoleStore store, TimeProvider time) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() =>
        [.. store.ReadKeysAsync().GetAwaiter().GetResult().Select(xml => XElement.Parse(xml))];

    public void StoreElement(XElement element, string friendlyName) =>
        store.AddKeyAsync(friendlyName, element.ToString(SaveOptions.DisableFormatting), time.GetUtcNow()).GetAwaiter().GetResult();
}
