// Board numbers: a number names its fleet for good, the match shows it, and the copy control copies it.
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// A requested number reaches the match as a BoardRequest in the harness services, and without one
/// the match draws its own from the seed. The tests read the number from the match fields, from the
/// BoardNumber label and from the Clipboard service, and these have to agree.
/// </summary>
public class BoardNumberTests
{
    // Fixed numbers and their fleets. These boards are promised to players: a change here breaks every number
    // ever shared, so fix the generator or the placement instead of these lines.
    public static TheoryData<int, long, string> PinnedBoards => new()
    {
        { 0, 0, "5:6,7,8,9,10 4:25,26,27,28 3:30,31,32 2:2,3" },
        { 0, 1234567890, "5:0,1,2,3,4 4:13,14,15,16 3:30,31,32 2:6,7" },
        { 0, 9999999999, "5:6,7,8,9,10 4:31,32,33,34 3:18,19,20 2:25,26" },
        { 1, 0, "5:1,7,13,19,25 4:8,9,10,11 3:21,27,33 2:4,5" },
        { 1, 1234567890, "5:0,1,2,3,4 4:12,13,14,15 3:21,27,33 2:20,26" },
        { 2, 1234567890, "5:0,1,2,3,4 4:12,13,14,15 3:21,27,33 2:20,26" },
        { 3, 0, "5:4,14,24,33,34,35,44 4:5,6,7,8 3:43,53,63,70,80,90 2:60,61,62,72,86,96" },
        { 3, 1234567890, "5:45,52,53,54,55,56,65 4:20,21,22,23 3:40,50,60,75,85,95 2:2,12,26,27,36,37" },
        { 3, 9999999999, "5:22,32,42,51,52,53,62 4:11,12,13,14 3:0,10,20,50,60,70 2:54,55,56,64,82,92" },
    };

    [Theory]
    [MemberData(nameof(PinnedBoards))]
    public void A_board_number_gives_its_pinned_fleet(int level, long number, string fleet)
    {
        // The seed is the same for all rows and plays no part in the fleet: the requested number
        // and the level decide it alone.
        using var match = MatchHarness.Start(level, seed: 99, services: Request(number));
        Assert.Equal(number, match.Fields.boardNumber);
        // A fleet is written as class:tiles with tile indices counted row by row. On level 3 class
        // 5 has seven cells, a bar of five and two arms: 4, 14, 24, 34, 44 with 33 and 35 beside
        // 34.
        Assert.Equal(fleet, PlacementTests.Describe(match.Fleet()));
    }

    [Fact]
    public void The_match_shows_its_number_and_the_copy_control_copies_it()
    {
        var clipboard = new Clipboard();
        using var match = MatchHarness.Start(3, services: new Dictionary<Type, object>
        {
            [typeof(BoardRequest)] = new BoardRequest(1234567890),
            [typeof(Clipboard)] = clipboard,
        });
        Assert.Equal("Board 1234567890", Label(match));
        match.Press("Canvas/Controls/CopyBoardButton");
        // The copy holds the bare digits, without the word "Board" that the label shows.
        Assert.Equal("1234567890", clipboard.Text);

        // The request is for the first match only; the next one draws a number of its own and shows it.
        match.Press("Canvas/Controls/NewGameButton");
        match.Frames(1);
        var next = match.Fields.boardNumber;
        Assert.NotEqual(1234567890, next);
        // InRange includes both ends, hence Bound - 1 as the largest number allowed.
        Assert.InRange(next, 0, BoardNumbers.Bound - 1);
        Assert.Equal($"Board {next}", Label(match));
        match.Press("Canvas/Controls/CopyBoardButton");
        Assert.Equal(next.ToString(System.Globalization.CultureInfo.InvariantCulture), clipboard.Text);
    }

    /// <summary>
    /// The function stands for the desktop clipboard, and its result says whether it took the text.
    /// Null means that no Clipboard service is registered at all.
    /// </summary>
    public static TheoryData<string, Func<string, bool>?, string> Copies => new()
    {
        { "a clipboard that takes the text", _ => true, BoardNumberView.CopiedNote },
        { "a desktop clipboard that refuses it", _ => false, BoardNumberView.FailedNote },
        { "no clipboard at all", null, BoardNumberView.FailedNote },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_copy_says_for_two_seconds_whether_it_worked_then_the_number_comes_back(string clipboard, Func<string, bool>? desktop, string note)
    {
        var services = Request(1234567890);
        if (desktop is not null)
        {
            var connected = new Clipboard();
            connected.Connect(desktop);
            services[typeof(Clipboard)] = connected;
        }
        using var match = MatchHarness.Start(3, services: services);
        // The colour is read before the copy, so that the test can see it change for the note and
        // return with the number.
        var numberColour = Colour(match);
        match.Press("Canvas/Controls/CopyBoardButton");
        Assert.True(note == Label(match), $"with {clipboard}: {Label(match)}");
        Assert.NotEqual(numberColour, Colour(match));

        // A second copy while the note stands keeps it, and does not hold the number back past the first note's end.
        match.Frames(60);
        match.Press("Canvas/Controls/CopyBoardButton");
        Assert.Equal(note, Label(match));
        // 60 + 56 = 116 frames after the first copy the note still stands, and two frames later it
        // is gone. Had the second copy restarted the time, the note would last about 60 frames
        // longer.
        match.Frames(56);
        Assert.Equal(note, Label(match));
        match.Frames(2);
        Assert.Equal("Board 1234567890", Label(match));
        Assert.Equal(numberColour, Colour(match));
        // These frames run past the point where a timer started by the second copy would end, so a
        // late change of the label would show.
        match.Frames(150);
        Assert.Equal("Board 1234567890", Label(match));
    }

    [Fact]
    public void The_number_comes_from_the_seeded_source_so_a_seed_replays_it()
    {
        // Each call starts and disposes a whole match, so nothing but the seed can carry the
        // number from one call to the next.
        long NumberFor(long seed)
        {
            using var match = MatchHarness.Start(0, seed: seed);
            return match.Fields.boardNumber;
        }
        Assert.Equal(NumberFor(5), NumberFor(5));
        Assert.NotEqual(NumberFor(5), NumberFor(6));
    }

    /// <summary>
    /// Each call returns a new dictionary, so a test may add further services to it.
    /// </summary>
    private static Dictionary<Type, object> Request(long number) => new() { [typeof(BoardRequest)] = new BoardRequest(number) };

    private static Color Colour(MatchHarness match) => match.World.FindObject("Canvas/Controls/BoardNumber")!.GetComponent<Label>()!.Color;

    private static string Label(MatchHarness match) => match.World.FindObject("Canvas/Controls/BoardNumber")!.GetComponent<Label>()!.Text;
}
