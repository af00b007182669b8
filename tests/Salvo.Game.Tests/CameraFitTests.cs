// The camera fit: the last rule that holds decides, per board size.
namespace Salvo.Game.Tests;

/// <summary>
/// The rule is tested twice: FitSize directly, for a side of 6 and of 10, and then through the
/// camera of a started match.
/// </summary>
public class CameraFitTests
{
    [Theory]
    [InlineData(300, 500, null, null)]
    [InlineData(480, 800, 5.62f, 9f)]
    [InlineData(720, 1280, 6f, 9.6f)]
    [InlineData(768, 1024, 4.37f, 7f)]
    [InlineData(800, 1280, 5.31f, 8.5f)]
    [InlineData(1000, 1000, 3.56f, 5.7f)]
    [InlineData(1024, 768, 3.31f, 5.3f)]
    [InlineData(1080, 1920, 6.25f, 10f)]
    [InlineData(1200, 1200, 3.43f, 5.5f)]
    [InlineData(1200, 1920, 6.56f, 10.5f)]
    [InlineData(1440, 2560, 5.85f, 9.36f)]
    [InlineData(1440, 3040, 7.25f, 11.6f)]
    [InlineData(1600, 900, 5.85f, 9.36f)]
    [InlineData(1920, 1080, 3.33f, 5.34f)]
    [InlineData(2400, 1080, 3.28f, 5.26f)]
    [InlineData(2560, 1440, 3.28f, 5.26f)]
    public void Screens_get_the_size_of_their_last_rule(int width, int height, float? small, float? large)
    {
        // The cast comes first because integer division would give 0 for 480 by 800 instead of
        // 0.6.
        var ratio = (float)width / height;
        // Null means that no rule holds, as for 300 by 500; the match started at that size below
        // has a camera size of 5.
        Assert.Equal(small, CreateFields.FitSize(width, ratio, side: 6));
        Assert.Equal(large, CreateFields.FitSize(width, ratio, side: 10));
    }

    [Theory]
    [InlineData(0, 540, 960, 5.62f)]
    [InlineData(3, 1920, 1080, 5.34f)]
    [InlineData(1, 300, 500, 5f)]
    public void The_match_fits_its_camera_at_start(int level, int width, int height, float size)
    {
        using var match = MatchHarness.Start(level, width: width, height: height);
        Assert.Equal(size, match.World.MainCamera!.OrthographicSize);
    }
}
