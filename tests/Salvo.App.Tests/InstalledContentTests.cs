// Where an install's content is found: beside the executable, except in a macOS bundle.
namespace Salvo.App.Tests;

public sealed class InstalledContentTests
{
    [Theory]
    // executable folder, on macOS, content folder
    [InlineData("/opt/salvo/", false, "/opt/salvo/content")]
    [InlineData("/Applications/Salvo.app/Contents/MacOS/", true, "/Applications/Salvo.app/Contents/Resources/content")]
    [InlineData("/Applications/Salvo.app/Contents/MacOS", true, "/Applications/Salvo.app/Contents/Resources/content")]
    [InlineData("/Applications/Salvo.app/Contents/MacOS/", false, "/Applications/Salvo.app/Contents/MacOS/content")]
    [InlineData("/Users/ana/salvo/", true, "/Users/ana/salvo/content")]
    [InlineData("/Users/ana/MacOS/", true, "/Users/ana/MacOS/content")]
    public void ContentIsBesideTheExecutableOrInTheBundlesResources(string executableFolder, bool macOS, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, AppEnvironment.InstalledContent(executableFolder, macOS));
    }
}
