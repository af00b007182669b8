namespace Salvo.Analysis.Tests;

public sealed class OpeningTableTests
{
    // Every level the analysis counts exactly at once, as tools/OpeningGen writes the table for: a level added to the
    // table fails here until the tool has been run again.
    public static TheoryData<int, string> LevelsAndWays()
    {
        var data = new TheoryData<int, string>();
        for (var level = 0; level < Salvo.Game.Levels.All.Count; level++)
            if (!Rules.For(level).Sampled)
                foreach (var way in new[] { "headless", "window", "to the end" }) data.Add(level, way);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWays))]
    public void The_opening_served_is_the_walk_over_every_board_to_the_last_bit(int level, string way)
    {
        var walked = Openings.Walk(Rules.For(level).Shape);

        var analyst = new Analyst(new Position(Rules.For(level)), seed: 1);
        var served = way switch
        {
            "headless" => Advanced(analyst),
            "window" => Ran(analyst),
            _ => analyst.RunFor(TimeSpan.FromSeconds(1)),
        };

        Assert.True(analyst.Finished);
        Assert.True(served.Exact);
        Assert.Equal(walked.Boards, served.Boards);
        Assert.Equal((walked.Samples, walked.EstimatedBoards, walked.EffectiveSamples), (served.Samples, served.EstimatedBoards, served.EffectiveSamples));
        Assert.Equal(Bits(walked.Ship), Bits(served.Ship));
        Assert.Equal(Bits(walked.ClassChance), Bits(served.ClassChance));
        Assert.Equal(Bits(walked.StandardError), Bits(served.StandardError));
        Assert.Equal(walked.CertainShip, served.CertainShip);
        Assert.Equal(walked.CertainWater, served.CertainWater);
        // The hint reads the chances alone, so it points where the walk would.
        Assert.Equal(Advice.Next(walked, TileMask.Zero, TileMask.All), Advice.Next(served, TileMask.Zero, TileMask.All));
    }

    [Theory]
    [InlineData(3, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void Only_a_small_board_with_nothing_seen_is_read_from_the_table(int level, bool shot, bool declaration)
    {
        var position = new Position(Rules.For(level));
        if (shot) position.AddShot([0, 1], [0, 0]);
        if (declaration) position.AddDeclaration(0, 5);

        Assert.Null(Openings.For(position));
        Assert.False(new Analyst(position, seed: 1).Finished);
    }

    private static AnalysisResult Advanced(Analyst analyst)
    {
        analyst.Advance();
        // A finished analysis stays as it is, however often it is pumped.
        analyst.Advance();
        return analyst.Result!;
    }

    private static AnalysisResult Ran(Analyst analyst)
    {
        // A window shows only what is handed over.
        AnalysisResult? published = null;
        analyst.Run(CancellationToken.None, r => published = r);
        Assert.NotNull(published);
        return published;
    }

    private static long[] Bits(double[] values) => values.Select(BitConverter.DoubleToInt64Bits).ToArray();
}
