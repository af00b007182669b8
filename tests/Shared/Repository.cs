// The repository the tests and benches run in: its root and its content folder, found from the output folder.
namespace Salvo.Tests;

/// <summary>Paths inside the repository the tests were built from.</summary>
internal static class Repository
{
    /// <summary>The folder with Salvo.slnx above the output folder.</summary>
    public static readonly string Root = FindRoot();

    /// <summary>The game's content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Salvo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("tests and benches run inside the repository");
    }
}
