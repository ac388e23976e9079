using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Brinzo.Services.Leaderboard;

/// <summary>Data protection keys held for the life of the process only: the service protects nothing that outlives it.</summary>
internal sealed class KeysInMemory : IXmlRepository
{
    private readonly List<XElement> _keys = [];
    private readonly Lock _gate = new();

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_gate) return _keys.Select(k => new XElement(k)).ToList();
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (_gate) _keys.Add(new XElement(element));
    }
}
