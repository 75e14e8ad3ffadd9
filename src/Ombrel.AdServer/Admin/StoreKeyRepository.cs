using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Admin;

/// <summary>Keeps the data-protection key ring (which encrypts the admin session and anti-forgery cookies) in the server's database.</summary>
public sealed class StoreKeyRepository(SqlAdStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() => store.ProtectionKeys().Select(x => XElement.Parse(x)).ToList();

    public void StoreElement(XElement element, string friendlyName) =>
        store.StoreProtectionKey(string.IsNullOrEmpty(friendlyName) ? Guid.NewGuid().ToString("N") : friendlyName, element.ToString(SaveOptions.DisableFormatting));
}
