using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

/// <summary>The filter of a random join: every expected property present with an equal value.</summary>
public static class PropertyFilter
{
    public static bool Matches(PropertyTable properties, PropertyTable? expected)
    {
        if (expected is null)
        {
            return true;
        }

        foreach (var (key, value) in expected)
        {
            if (!properties.TryGetValue(key, out var actual) || !PropertyTable.ValueEquals(value, actual))
            {
                return false;
            }
        }

        return true;
    }
}
