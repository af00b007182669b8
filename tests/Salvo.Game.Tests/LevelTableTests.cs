// Every stored level, the rows of the table and numbers outside it, played through the real match scene.
namespace Salvo.Game.Tests;

public sealed class LevelTableTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("salvo-levels-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string StatsPath => Path.Combine(folder, StatsStore.FileName);

    // Level, label text, badge, shot-mode icon, board side, taps per shot, ship cells of class 2/3/4/5, camera
    // size at 540x960 and at 1920x1080, and the level the match counts as. A number outside the table plays the first
    // level, and counts there: the stored number is left for the player's next choice.
    public static TheoryData<int, string, string, string, int, int, int[], float, float, int> Rows => new()
    {
        { -1, "Easy", "badge_easy", "mode_shot2", 6, 2, [2, 3, 4, 5], 5.62f, 3.33f, 0 },
        { 0, "Easy", "badge_easy", "mode_shot2", 6, 2, [2, 3, 4, 5], 5.62f, 3.33f, 0 },
        { 1, "Medium", "badge_medium", "mode_shot2", 6, 2, [2, 3, 4, 5], 5.62f, 3.33f, 1 },
        { 2, "Hard 6", "badge_hard6", "mode_shot3", 6, 3, [2, 3, 4, 5], 5.62f, 3.33f, 2 },
        { 3, "Hard 10", "badge_hard10", "mode_shot3", 10, 3, [6, 6, 4, 7], 9f, 5.34f, 3 },
        { Levels.All.Count, "Easy", "badge_easy", "mode_shot2", 6, 2, [2, 3, 4, 5], 5.62f, 3.33f, 0 },
        { int.MaxValue, "Easy", "badge_easy", "mode_shot2", 6, 2, [2, 3, 4, 5], 5.62f, 3.33f, 0 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_stored_level_plays_its_row(int level, string label, string badge, string icon, int side, int taps,
        int[] cells, float portraitCamera, float landscapeCamera, int countedAs)
    {
        using (var wide = MatchHarness.Start(level, width: 1920, height: 1080))
            Assert.Equal(landscapeCamera, wide.World.MainCamera!.OrthographicSize);

        var stats = new StatsStore(StatsPath, TextWriter.Null);
        using var match = MatchHarness.Start(level, services: new Dictionary<Type, object> { [typeof(StatsStore)] = stats });
        var fields = match.Fields;
        Assert.Equal(portraitCamera, match.World.MainCamera!.OrthographicSize);
        Assert.Equal([label, label], new[] { fields.zorluk21!.Text, fields.zorluk22!.Text });
        Assert.Equal(badge, fields.image31!.Sprite!.Name);
        Assert.Equal([icon, icon], new[] { fields.image22!.Sprite!.Name, fields.image2!.Sprite!.Name });
        Assert.Equal(side * side, fields.tiles.Count);
        Assert.Equal($"{side - 1}{side - 1}", fields.tiles[^1].Name);
        var fleet = match.Fleet();
        Assert.Equal(cells, new[] { 2, 3, 4, 5 }.Select(shipClass => fleet.Values.Count(c => c == shipClass)));

        // One tap short of a shot reports nothing; the next tap completes it.
        for (var tap = 0; tap < taps; tap++)
        {
            Assert.Equal(0, fields.atisNo);
            match.Tap(tap);
        }
        Assert.Equal(1, fields.atisNo);
        Assert.Equal(1, fields.ciftAtisSayisi);

        // Each match counts in the entry of the level it plays; the stored number is as it was.
        Assert.Equal(level, match.World.Settings.GetInt(GameNames.LevelKey));
        for (var other = 0; other < Levels.All.Count; other++)
            Assert.Equal(other == countedAs ? 1 : 0, new StatsStore(StatsPath, TextWriter.Null).Of(other).Matches);

        // Declaring the level's whole fleet wins on its last cell, and not before.
        match.PressMode();
        var shipCells = fleet.Keys.ToList();
        foreach (var cell in shipCells[..^1]) match.Tap(cell);
        Assert.False(fields.matchOver);
        match.Tap(shipCells[^1]);
        Assert.Equal(3, fields.durum);
        Assert.Equal(1, new StatsStore(StatsPath, TextWriter.Null).Of(countedAs).Wins);
    }
}
