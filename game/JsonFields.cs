// The fields the game's own files read from their JSON objects, each with the check the files share.
using System.Text.Json;

namespace Salvo.Game;

internal static class JsonFields
{
    /// <summary>True, with its text, when the object has a string field of that name.</summary>
    public static bool Text(JsonElement root, string name, out string value)
    {
        value = "";
        if (!root.TryGetProperty(name, out var field) || field.ValueKind != JsonValueKind.String) return false;
        value = field.GetString()!;
        return true;
    }

    /// <summary>True, with its value, when the object has a whole number of that name, 0 or more.</summary>
    public static bool Whole(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var field) && field.TryGetInt32(out value) && value >= 0;
    }
}
