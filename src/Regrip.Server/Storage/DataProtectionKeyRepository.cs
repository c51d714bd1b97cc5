using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Regrip.Server.Storage;

/// <summary>
/// ASP.NET Core Data Protection's key ring in the store (table <c>data_protection_keys</c>), so cookies
/// and antiforgery tokens protected by one instance are read by every other instance on the same
/// database. Keys are written as the key manager hands them over: encrypted when
/// DataProtection:CertificatePath is set, else as plain XML, protected as the rest of the database is.
/// The key manager reads the ring as the host starts, while the store may still be creating or
/// upgrading its tables: each call waits for the store to be ready first.
/// </summary>
internal sealed class DataProtectionKeyRepository(IRegripStore store, TimeProvider clock, StoreReady ready) : IXmlRepository
{
    // The key manager's interface is synchronous; it calls it rarely (at start, on a new key, on a refresh).
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        ready.Task.GetAwaiter().GetResult();
        return store.GetDataProtectionKeysAsync().GetAwaiter().GetResult().Select(x => XElement.Parse(x)).ToList();
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        ready.Task.GetAwaiter().GetResult();
        store.AddDataProtectionKeyAsync(friendlyName, element.ToString(SaveOptions.DisableFormatting), clock.GetUtcNow().ToUnixTimeSeconds())
            .GetAwaiter().GetResult();
    }
}
