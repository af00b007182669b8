// A number with its noun, singular or plural as the number asks.
using System.Globalization;

namespace Salvo.Game;

/// <summary>Writes counts for the player to read: "1 shot", "2 shots", "1,234 boards".</summary>
public static class Counted
{
    /// <summary>The count with thousands separated, then the singular noun for exactly one and the plural for any other count.</summary>
    public static string Of(long count, string one, string many) =>
        count.ToString("N0", CultureInfo.InvariantCulture) + " " + (count == 1 ? one : many);
}
