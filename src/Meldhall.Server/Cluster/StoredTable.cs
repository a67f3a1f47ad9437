using Meldhall.Protocol;

namespace Meldhall.Server.Cluster;

/// <summary>Grains keep property tables encoded; the node checked them before they were stored.</summary>
public static class StoredTable
{
    public static PropertyTable Decode(byte[] encoded) => PropertyTableCodec.Decode(encoded) ?? new PropertyTable();
}
