// The settings file: round trip, atomic replace, a corrupt file set aside, a folder that refuses writes.
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// Checks the settings store against real files in a temporary folder. xUnit makes a new instance
/// of the class for each test, so every test has its own folder and its own collected warnings.
/// There is no save call: each change goes to disk at once, and calling Open again stands for a
/// restart or for a second running copy of the game. The tests share one theme: a bad file, a
/// refused write or another writer must not throw, lose foreign data or warn more than once.
/// </summary>
public sealed class JsonSettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly StringWriter warnings = new();
    public void Dispose() => folder.Dispose();

    private string SettingsFile => folder.File("settings.json");

    /// <summary>
    /// Each call makes a new store that reads the file afresh, so an assertion through Open()
    /// checks what is on disk rather than what an earlier store remembers. All of them share one
    /// warnings writer.
    /// </summary>
    private JsonSettingsStore Open() => new(SettingsFile, warnings);

    /// <summary>
    /// Dropping empty pieces removes the one after the last line break, so the array's length is
    /// the number of warning lines.
    /// </summary>
    private string[] WarningLines => warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var store = Open();
        store.SetInt("Zorluk", 3);
        store.SetInt("b", -7);
        store.SetInt("Zorluk", 2);

        var again = Open();
        Assert.Equal(2, again.GetInt("Zorluk"));
        Assert.Equal(-7, again.GetInt("b"));
        // An absent key gives null, which keeps it apart from a stored 0.
        Assert.Null(again.GetInt("missing"));
        Assert.Equal([new("Zorluk", 2), new("b", -7)], again.Snapshot());
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void DeleteAllEmptiesTheFile()
    {
        var store = Open();
        store.SetInt("Zorluk", 1);
        store.DeleteAll();
        Assert.Empty(Open().Snapshot());
        // Erasing leaves a file with an empty object rather than deleting it. Trim allows for a
        // line break at the end.
        Assert.Equal("{}", File.ReadAllText(SettingsFile).Trim());
    }

    [Fact]
    public void MissingFolderIsCreatedOnTheFirstWrite()
    {
        var nested = Path.Combine(folder.Path, "config", "salvo", "settings.json");
        var store = new JsonSettingsStore(nested, warnings);
        // Making a store writes nothing; the folders and the file appear with the first change.
        Assert.False(File.Exists(nested));
        store.SetInt("Zorluk", 1);
        Assert.Equal(1, new JsonSettingsStore(nested, warnings).GetInt("Zorluk"));
    }

    [Fact]
    public void WriteReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        var store = Open();
        store.SetInt("Zorluk", 1);
        // A handle open on the old file keeps its contents: a rename over it leaves them alone, writing in place would not.
        using var old = new FileStream(SettingsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The stream is left open so that the same handle can be rewound and read again after the
        // second write.
        var before = new StreamReader(old, leaveOpen: true).ReadToEnd();

        store.SetInt("Zorluk", 2);

        old.Position = 0;
        Assert.Equal(before, new StreamReader(old).ReadToEnd());
        Assert.Contains("1", before);
        Assert.Equal(2, Open().GetInt("Zorluk"));
        // The lock file stays beside the settings between writes; only a leftover .tmp file would
        // break this list.
        Assert.Equal([".settings.json.lock", "settings.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Covers text cut short, text that is not JSON, valid JSON that is not an object, an empty
    /// file, and a good object with something after it.
    /// </summary>
    [Theory]
    [InlineData("{ \"Zorluk\": 2")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"a\": 1} trailing")]
    public void CorruptFileIsKeptAsideAndTheStoreStartsEmpty(string contents)
    {
        File.WriteAllText(SettingsFile, contents);
        var store = Open();

        Assert.Empty(store.Snapshot());
        Assert.Equal(contents, File.ReadAllText(SettingsFile + ".bad"));
        // The bad file is moved, not copied, so nothing is left at the usual path until the next
        // write.
        Assert.False(File.Exists(SettingsFile));
        var warning = Assert.Single(WarningLines);
        Assert.Contains(SettingsFile + ".bad", warning);

        // The game goes on and the next write makes a good file.
        store.SetInt("Zorluk", 1);
        Assert.Equal(1, Open().GetInt("Zorluk"));
    }

    // Files that are not JSON text at all: set aside byte for byte, never parsed into something else.
    public static TheoryData<string, byte[]> UnreadableBytes => new()
    {
        { "a key with bytes that are not UTF-8", [.. "{ \"Zor"u8, 0xFF, 0xFE, .. "luk\": 2 }"u8] },
        { "a non-integer value with bytes that are not UTF-8", [.. "{ \"Zorluk\": 2, \"odd\": \"a"u8, 0xC3, 0x28, .. "\" }"u8] },
        { "a key that is half a surrogate pair", [.. "{ \"\\ud800\": 1 }"u8] },
        { "more than the size limit", [.. "{ \"Zorluk\": 2, \"pad\": \""u8, .. Enumerable.Repeat((byte)'x', JsonSettingsStore.SizeLimit), .. "\" }"u8] },
    };

    /// <summary>
    /// Half a surrogate pair is plain ASCII in the file but has no valid string to decode to. In
    /// the size case the padding alone equals SizeLimit, so the text around it takes the file over
    /// the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableBytes))]
    public void UnreadableFileIsKeptAsideByteForByte(string what, byte[] contents)
    {
        File.WriteAllBytes(SettingsFile, contents);
        var store = Open();

        Assert.True(store.Snapshot().Count == 0, what);
        // Compared as bytes, because decoding to text would replace the invalid ones and could
        // hide a change.
        Assert.Equal(contents, File.ReadAllBytes(SettingsFile + ".bad"));
        Assert.Contains(SettingsFile + ".bad", Assert.Single(WarningLines));

        // Every later start works: the next write makes a good file and the copy aside stays as it was.
        store.SetInt("Zorluk", 1);
        Assert.Equal(1, Open().GetInt("Zorluk"));
        // The writer is shared by both stores, so a single line here means the reopening added no
        // warning.
        Assert.Single(WarningLines);
        Assert.Equal(contents, File.ReadAllBytes(SettingsFile + ".bad"));
    }

    [Fact]
    public void FileWithAByteOrderMarkIsRead()
    {
        // These three bytes are the UTF-8 byte order mark, which some editors put before the text;
        // a file that has it must not count as corrupt.
        File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. "{ \"Zorluk\": 3 }"u8]);
        var store = Open();
        Assert.Equal(3, store.GetInt("Zorluk"));
        Assert.Empty(warnings.ToString());
        Assert.False(File.Exists(SettingsFile + ".bad"));
    }

    [Theory]
    [FifoData]
    [InlineData(SpecialFile.LinkToZero)]
    public async Task SpecialFileIsNeitherOpenedNorMovedAside(string kind)
    {
        SpecialFile.Make(kind, SettingsFile);

        // Opening a FIFO blocks until a writer comes: a store that opens it must fail here, not hang the run.
        var opening = Task.Run(() =>
        {
            var store = Open();
            store.SetInt("Zorluk", 2);
            return store;
        });
        // Throws a TimeoutException after 20 seconds, which turns a blocked open into a failed
        // test.
        var opened = await opening.WaitAsync(TimeSpan.FromSeconds(20));

        // Asked of the same store, since the value lives only in its memory and a new store would
        // not have it.
        Assert.Equal(2, opened.GetInt("Zorluk"));
        Assert.True(opened.InMemoryOnly);
        var warning = Assert.Single(WarningLines);
        Assert.Contains(SettingsFile, warning);
        Assert.Contains("not a regular file", warning);
        Assert.False(File.Exists(SettingsFile + ".bad"));
        // The special file must be the only entry: with no regular file to protect, not even a
        // lock file is made.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void StaleTemporaryFilesOfOurOwnAreRemovedAtTheNextStart()
    {
        var stale = folder.File($".settings.json.{Guid.NewGuid():N}.tmp");
        var fresh = folder.File($".settings.json.{Guid.NewGuid():N}.tmp");
        // Near misses: the right prefix without a proper id, a proper id for another settings
        // file, and an unrelated temporary file.
        var others = new[] { folder.File(".settings.json.notours.tmp"), folder.File($".other.json.{Guid.NewGuid():N}.tmp"), folder.File("notes.tmp") };
        foreach (var file in others.Append(stale).Append(fresh)) File.WriteAllText(file, "{");
        // Must follow the writes, which would reset the times. The foreign files are aged as well,
        // so only their names can save them; the fresh one is spared by its age alone.
        foreach (var file in others.Append(stale)) File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));

        // Opening is enough to clean up; no setting is changed.
        Open();

        Assert.False(File.Exists(stale));
        // A fresh one may be another copy's write under way.
        Assert.True(File.Exists(fresh));
        Assert.All(others, file => Assert.True(File.Exists(file), file));
    }

    [Fact]
    public void TwoCopiesOnOneFileKeepEachOthersWrites()
    {
        var first = Open();
        var second = Open();

        first.SetInt("Zorluk", 3);
        // The second store was opened before "Zorluk" was written, so its write has to start from
        // the file as it is now, not from what it read at the start.
        second.SetInt("sound", 1);
        Assert.Equal([new("Zorluk", 3), new("sound", 1)], Open().Snapshot());

        // One player quits, which erases the store; the other's next write must not bring the old keys back.
        first.DeleteAll();
        // This store has seen "Zorluk" by now, so writing out its own memory would bring the
        // erased key back.
        second.SetInt("sound", 0);
        Assert.Equal([new("sound", 0)], Open().Snapshot());
        Assert.Equal([new("sound", 0)], second.Snapshot());

        // An erase is a change of its own too: it leaves what the other copy writes afterwards.
        second.DeleteAll();
        first.SetInt("Zorluk", 1);
        Assert.Equal([new("Zorluk", 1)], Open().Snapshot());
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void TwoCopiesWritingAtTheSameMomentLoseNeitherChange()
    {
        // Without the lock, both read the same file and the later rename drops the other's key.
        var copies = new[] { Open(), Open() };
        // Each store has a worker and keys of its own, so no write overwrites another on purpose
        // and 2 × 150 = 300 keys must remain.
        Parallel.For(0, 2, copy =>
        {
            for (var i = 0; i < 150; i++) copies[copy].SetInt($"copy{copy}.{i}", i);
        });
        Assert.Equal(300, Open().Snapshot().Count);
        Assert.Empty(warnings.ToString());
    }

    [Fact]
    public void AnotherCopysNonIntegerValueIsKeptAsWritten()
    {
        var store = Open();
        // Written behind the open store's back, so the value can only survive if the next change
        // reads the file again. The doubled backslashes put the escapes into the file as escapes.
        File.WriteAllText(SettingsFile, "{ \"name\": \"\\u00e7ay \\ud83d\\ude00\", \"Zorluk\": 1 }");
        store.SetInt("Zorluk", 2);
        // Looks for the escapes as spelt; decoding the value and encoding it again could give
        // equal JSON but different text.
        Assert.Contains("\"name\": \"\\u00e7ay \\ud83d\\ude00\"", File.ReadAllText(SettingsFile));
        Assert.Equal(2, Open().GetInt("Zorluk"));
    }

    // Entries of other versions or other tools, as they spelt them: escapes, spacing and all.
    public static TheoryData<string, string> ForeignEntries => new()
    {
        { "an escaped key", "\"na\\u006de\": \"x\"" },
        { "a key that is not ASCII", "\"çay\": \"demli\"" },
        { "a key a writer would escape", "\"a+b<c>\": true" },
        { "a value with its own spacing", "\"list\": [1,   2,\n      3]" },
        { "an escaped surrogate pair", "\"face\": \"\\ud83d\\ude00\"" },
        { "a number with an exponent", "\"big\": 1e3" },
        { "a nested object", "\"window\": {\"w\":800 , \"h\" : 600}" },
    };

    [Theory]
    [MemberData(nameof(ForeignEntries))]
    public void AnEntryThisStoreDoesNotOwnIsWrittenBackByteForByte(string what, string entry)
    {
        File.WriteAllText(SettingsFile, $"{{ \"Zorluk\": 1, {entry} }}");
        var store = Open();
        // One change to a key already there and one new key, so both ways of writing must leave
        // the foreign entry alone.
        store.SetInt("Zorluk", 2);
        store.SetInt("sound", 0);
        Assert.True(File.ReadAllText(SettingsFile).Contains(entry, StringComparison.Ordinal),
            $"{what}: {File.ReadAllText(SettingsFile)}");
        // Foreign entries are kept in the file but not offered as settings; even 1e3, a whole
        // number in value, is left out because of how it is written.
        Assert.Equal([new("Zorluk", 2), new("sound", 0)], Open().Snapshot());
        Assert.Empty(warnings.ToString());
    }

    /// <summary>
    /// Nothing is converted: "3" in quotes stays a string and 1.5 is not rounded. 10000000000 is an
    /// integer but lies above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("\"3\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("10000000000")]
    [InlineData("[1]")]
    [InlineData("{\"x\": 1}")]
    public void NonIntegerValueReadsAsAbsentAndIsNotLost(string value)
    {
        File.WriteAllText(SettingsFile, $"{{ \"odd\": {value}, \"Zorluk\": 2 }}");
        var store = Open();
        Assert.Null(store.GetInt("odd"));
        Assert.Equal(2, store.GetInt("Zorluk"));
        Assert.Equal([new("Zorluk", 2)], store.Snapshot());
        // A value of another kind is not corruption, so the file stays in place and no warning is
        // given.
        Assert.Empty(warnings.ToString());

        store.SetInt("Zorluk", 3);
        // Line breaks and pairs of spaces are removed first, so the check does not depend on how
        // the file is indented.
        Assert.Contains($"\"odd\": {value}", File.ReadAllText(SettingsFile).Replace("\n", "").Replace("  ", ""));
    }

    [NeedsLockableFolderFact]
    public void UnwritableFolderCostsOneWarningAndKeepsTheOldFile()
    {
        File.WriteAllText(SettingsFile, "{ \"Zorluk\": 1 }");
        // Locked before the store opens, so reading must work without being able to write to the
        // folder.
        folder.Lock();
        var store = Open();
        Assert.Equal(1, store.GetInt("Zorluk"));

        store.SetInt("Zorluk", 2);
        store.SetInt("other", 5);
        // Even an erase that cannot reach the disk must hold in memory and add no second warning.
        store.DeleteAll();
        store.SetInt("Zorluk", 3);

        Assert.Equal(3, store.GetInt("Zorluk"));
        Assert.True(store.InMemoryOnly);
        var warning = Assert.Single(WarningLines);
        Assert.Contains(SettingsFile, warning);
        // Unlocked first, then the file is checked: none of the four changes may have touched it,
        // and no lock, temporary or .bad file may lie beside it.
        folder.Unlock();
        Assert.Equal("{ \"Zorluk\": 1 }", File.ReadAllText(SettingsFile));
        Assert.Equal(["settings.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [NeedsLockableFolderFact]
    public void CorruptFileInAnUnwritableFolderStaysWhereItIs()
    {
        File.WriteAllText(SettingsFile, "{ broken");
        folder.Lock();
        var store = Open();
        store.SetInt("Zorluk", 2);
        Assert.Equal(2, store.GetInt("Zorluk"));
        // The failed move and the failed write that follows share one warning.
        Assert.Single(WarningLines);
        folder.Unlock();
        Assert.Equal("{ broken", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsReportedNotThrown()
    {
        // A folder at the settings path can be neither read nor replaced as a file, so the store
        // carries on in memory.
        Directory.CreateDirectory(SettingsFile);
        var store = Open();
        store.SetInt("Zorluk", 2);
        Assert.Equal(2, store.GetInt("Zorluk"));
        Assert.Single(WarningLines);
        Assert.True(Directory.Exists(SettingsFile));
    }

    /// <summary>
    /// XDG_CONFIG_HOME counts only when it is an absolute path; unset, empty or relative, it gives
    /// way to .config under HOME.
    /// </summary>
    [UnixTheory]
    [InlineData("/home/ana/.cfg", "/home/ana", "/home/ana/.cfg/salvo/settings.json")]
    [InlineData(null, "/home/ana", "/home/ana/.config/salvo/settings.json")]
    [InlineData("", "/home/ana", "/home/ana/.config/salvo/settings.json")]
    [InlineData("relative/cfg", "/home/ana", "/home/ana/.config/salvo/settings.json")]
    public void DefaultPathFollowsTheXdgConfigFolder(string? xdg, string home, string expected)
    {
        // The variables come through a lookup function, so the test leaves the real environment of
        // the process alone.
        var path = JsonSettingsStore.DefaultPath(name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, path);
    }
}
