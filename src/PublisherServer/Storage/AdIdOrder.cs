using ArmoryDash.PublisherServer.Domain;

namespace ArmoryDash.PublisherServer.Storage;

/// <summary>The order of a project's id rows in a reply: by platform, then in the fixed network
/// order, then (for a network the games do not know) by name.</summary>
internal static class AdIdOrder
{
    public static List<AdIdRow> Sort(IEnumerable<AdIdRow> rows)
    {
        static int NetworkOrder(string network)
        {
            var index = WireNames.MediationNetworks.ToList().IndexOf(network);
            return index < 0 ? int.MaxValue : index;
        }

        return rows
            .OrderBy(r => r.Platform)
            .ThenBy(r => NetworkOrder(r.Network))
            .ThenBy(r => r.Network, StringComparer.Ordinal)
            .ToList();
    }
}
