// The tutorial played by keys alone: for each step, the script lines that move the cursor and do what the step asks.
namespace Salvo.Tests;

internal static class TutorialPlay
{
    /// <summary>The ship cells of the tutorial's board, besides the one the lesson declares.</summary>
    public static readonly string[] RestOfFleet = ["00", "01", "11", "12", "13", "31", "33", "34", "35", "41", "42", "43", "44"];

    /// <summary>The tiles and keys each step takes, in order; the last step's Enter presses Done.</summary>
    public static readonly (string Expected, string[] Keys)[] Steps = Build();

    private static (string, string[])[] Build()
    {
        var at = (Row: 0, Column: 0);
        string[] Go(params string[] tiles)
        {
            var keys = new List<string>();
            foreach (var tile in tiles)
            {
                var (row, column) = (tile[0] - '0', tile[1] - '0');
                for (; at.Row < row; at.Row++) keys.Add("key Down");
                for (; at.Row > row; at.Row--) keys.Add("key Up");
                for (; at.Column < column; at.Column++) keys.Add("key Right");
                for (; at.Column > column; at.Column--) keys.Add("key Left");
                keys.Add("key Enter");
                keys.Add("frames 1");
            }
            return [.. keys];
        }
        return
        [
            ("fire 21 22", Go("21", "22")),
            ("fire 24 32", Go("24", "32")),
            ("mode", ["key F", "frames 1"]),
            ("declare 32", Go("32")),
            ("declare " + string.Join(' ', RestOfFleet), Go(RestOfFleet)),
            ("leave", ["key Enter", "frames 2"]),
        ];
    }
}
