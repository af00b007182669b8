// The result card through the real match and the real statistics file: its figures, and lowering it to see the board.
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Plays Easy matches to their end and compares the result card with the statistics file, then
/// lowers and raises the card. Open hands the match a StatsStore on a file in the test's own
/// folder, which a test may fill beforehand. Shoot fires shots at water to set the count, and
/// DeclareFleet or DeclareWater then ends the match and brings up the win or lost panel.
/// </summary>
public sealed class ResultCardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no record carries over from one case to the
    /// next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("salvo-card-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string StatsPath => Path.Combine(folder, StatsStore.FileName);

    // A player with two wins in a row on Easy, the better in 2 shots.
    private const string Record = """{ "Easy": { "matches": 2, "wins": 2, "losses": 0, "streak": 2, "bestStreak": 2, "bestShots": 2, "assistedWins": 0 } }""";

    /// <summary>
    /// The columns are name, record before, way of play, then the three figures expected. A best
    /// must be beaten, not equalled: 3 against 9 is new, 2 against 2 is not. An assisted win in 1
    /// shot leaves the best at 2 and resets the streak.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, string> Endings => new()
    {
        { "first win", null, "win", "3 shots", "First win!", "Streak: 1 win" },
        { "a new best", Record.Replace("\"bestShots\": 2", "\"bestShots\": 9"), "win", "3 shots", "New best!", "Streak: 3 wins" },
        { "a win that is not a best", Record, "win", "3 shots", "Best: 2 shots", "Streak: 3 wins" },
        { "a win that equals the best", Record, "win 2", "2 shots", "Best: 2 shots", "Streak: 3 wins" },
        { "a loss", Record, "loss", "2 shots", "Best: 2 shots", "Streak reset" },
        { "a loss before any win", null, "loss", "2 shots", "No best yet", "Streak reset" },
        { "an assisted win", Record, "assisted", "1 shot", "Assisted · best 2", "Streak reset" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_card_tells_the_match_against_the_record_in_the_file(string ending, string? before, string play, string shots, string best, string streak)
    {
        // Must come before Open, which creates the store on this path.
        if (before is not null) File.WriteAllText(StatsPath, before);
        using var match = Open();
        switch (play)
        {
            case "win": Shoot(match, 3); match.DeclareFleet(); break;
            case "win 2": Shoot(match, 2); match.DeclareFleet(); break;
            case "loss": Shoot(match, 1); match.DeclareWater(); break;
            // The mark has to be set before DeclareFleet, since that call ends the match.
            case "assisted": Shoot(match, 1); match.Fields.assisted = true; match.DeclareFleet(); break;
        }
        // An assisted win uses the win panel too; only its figures differ.
        var panel = play == "loss" ? "Canvas/LostPanel" : "Canvas/WinPanel";
        // The card's count is the one the shot counter shows.
        Assert.Equal(Counted.Of(match.Fields.ciftAtisSayisi, "shot", "shots"), Figure(match, panel, "Shots"));
        Assert.True(match.World.FindObject(panel)!.GetComponent<Panel>()!.IsShown, ending);
        Assert.Equal((shots, best, streak), (Figure(match, panel, "Shots"), Figure(match, panel, "Best"), Figure(match, panel, "Streak")));
        // What the card says of the streak is what the file holds after the match.
        var stored = new StatsStore(StatsPath, TextWriter.Null).Of(0);
        // The figure comes from a second store on the same path, so it matches only if the match
        // really saved: a streak of 2 in the record must be 3 in the file after a win.
        Assert.Equal(stored.Streak == 0 ? "Streak reset" : $"Streak: {Counted.Of(stored.Streak, "win", "wins")}", streak);
    }

    public static TheoryData<string> Ways => ["control", "key"];

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_card_is_lowered_to_see_the_board_and_raised_again(string way)
    {
        using var match = Open();
        Shoot(match, 1);
        match.DeclareWater();
        var panel = match.World.FindObject("Canvas/LostPanel")!;
        var card = panel.FindChild("Card")!;
        var raise = panel.FindChild("RaiseButton")!;
        var dim = panel.GetComponent<UiImage>()!.Color;

        // The key is the same both ways, while the mouse needs a different control for each, as
        // the one just used is hidden with its state. The frame afterwards lets the key press take
        // effect.
        void Act(string control)
        {
            if (way == "key") match.World.Keyboard.Press(Key.L);
            else match.Press(control);
            match.Frames(1);
        }

        Act("Canvas/LostPanel/Card/LowerButton");
        Assert.True(match.Fields.cardLowered);
        Assert.False(card.ActiveSelf);
        Assert.True(raise.ActiveSelf);
        // Less than half the opacity is asked for, not a clear panel, because the panel itself
        // stays shown.
        Assert.True(panel.GetComponent<UiImage>()!.Color.A < dim.A / 2, "the board is still dimmed");
        // The board stays out of reach while the panel is up, lowered or not.
        Assert.True(panel.GetComponent<Panel>()!.IsShown);

        Act("Canvas/LostPanel/RaiseButton");
        Assert.False(match.Fields.cardLowered);
        Assert.True(card.ActiveSelf);
        Assert.False(raise.ActiveSelf);
        Assert.Equal(dim, panel.GetComponent<UiImage>()!.Color);
    }

    [Fact]
    public void A_lowered_card_goes_with_its_panel_and_the_next_card_comes_up_whole()
    {
        using var match = Open();
        Shoot(match, 1);
        match.DeclareWater();
        var panel = match.World.FindObject("Canvas/LostPanel")!;
        var dim = panel.GetComponent<UiImage>()!.Color;
        match.Press("Canvas/LostPanel/Card/LowerButton");
        match.Frames(190); // the panel goes after three seconds
        Assert.False(panel.GetComponent<Panel>()!.IsShown);
        Assert.False(match.Fields.cardLowered);
        // Nobody pressed RaiseButton, so hiding the panel must itself restore card, button and
        // colour, or the next card would come up lowered.
        Assert.True(panel.FindChild("Card")!.ActiveSelf);
        Assert.False(panel.FindChild("RaiseButton")!.ActiveSelf);
        Assert.Equal(dim, panel.GetComponent<UiImage>()!.Color);
        // With no card shown the key reaches nothing.
        match.World.Keyboard.Press(Key.L);
        match.Frames(1);
        Assert.False(match.Fields.cardLowered);
    }

    /// <summary>
    /// Level 0 is the level stored under "Easy" in the record.
    /// </summary>
    private MatchHarness Open() =>
        MatchHarness.Open(GameNames.MatchScene, 0, services: new Dictionary<Type, object> { [typeof(StatsStore)] = new StatsStore(StatsPath, TextWriter.Null) });

    private static string Figure(MatchHarness match, string panel, string name) =>
        match.World.FindObject($"{panel}/Card/{name}")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Taps two fresh water tiles for each shot, the number Easy takes. It must run before the
    /// switch to flag mode, where a tap on water loses the match. Ship cells are skipped, which
    /// leaves the whole fleet for DeclareFleet; 36 tiles less 14 ship cells leave 22 for at most 6
    /// taps.
    /// </summary>
    private static void Shoot(MatchHarness match, int shots)
    {
        var next = 0;
        for (var tap = 0; tap < 2 * shots; tap++)
        {
            while (match.Stats(next).tileRevealed || match.Stats(next).isMine) next++;
            match.Tap(next++);
        }
    }


}
