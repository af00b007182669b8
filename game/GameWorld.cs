// The one way a game world is put together: by the app, the tests and the benches alike.
using Salvo.Ads;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>What a game world is made of. Only the content is required; the rest defaults to what a test wants.</summary>
public sealed record GameWorldSetup
{
    /// <summary>The loaded content: scenes, templates, sprites.</summary>
    public required ContentLibrary Content { get; init; }

    /// <summary>The settings store; null: an empty one in memory.</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>The seed of the random source.</summary>
    public long Seed { get; init; } = 1;

    /// <summary>Draws the random source returns first, in order, before the seeded source goes on; null or empty: none.</summary>
    public IReadOnlyList<int>? Draws { get; init; }

    /// <summary>The screen size in pixels.</summary>
    public ScreenSize Screen { get; init; } = new(540, 960);

    /// <summary>The house adverts to serve; null: a world without adverts, whose scenes play on without them.</summary>
    public AdSettings? Adverts { get; init; }

    /// <summary>How the adverts load.</summary>
    public AdLoadMode AdLoad { get; init; } = AdLoadMode.Normal;

    /// <summary>The statistics file; null: wins and losses are not counted.</summary>
    public StatsStore? Stats { get; init; }

    /// <summary>The match under way, saved after every move; null: matches are not saved and none can be continued.</summary>
    public MatchStore? Matches { get; init; }

    /// <summary>Where copied text goes; null: copies go nowhere.</summary>
    public Clipboard? Clipboard { get; init; }

    /// <summary>The player's preferences; null: the defaults, kept in memory.</summary>
    public PrefsStore? Prefs { get; init; }

    /// <summary>The match history; null: one in memory.</summary>
    public HistoryStore? History { get; init; }

    /// <summary>The board number the first match plays; null: it draws one.</summary>
    public long? Board { get; init; }

    /// <summary>More services by type, for a test's own.</summary>
    public IReadOnlyDictionary<Type, object>? Services { get; init; }
}

/// <summary>Builds the game's worlds.</summary>
public static class GameWorld
{
    /// <summary>The script commands and dump sections of the game's libraries (the advert SDK's close-ad and "ads").</summary>
    public static AutomationExtensions Automation()
    {
        var automation = new AutomationExtensions();
        HouseAds.AddAutomation(automation);
        automation.AddDumpSection(new DumpSection(PrefsPanel.DumpSectionName, (world, writer) => PrefsPanel.StoreOf(world).Current.Write(writer)));
        return automation;
    }

    /// <summary>A world with every service of the set-up in place and no scene open yet.</summary>
    public static World Create(GameWorldSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        IRandomSource random = new SeededRandom(setup.Seed);
        if (setup.Draws is { Count: > 0 } draws) random = new ScriptedRandom(draws, random);

        var services = new Dictionary<Type, object>(setup.Services ?? new Dictionary<Type, object>());
        if (setup.Stats is { } stats) services[typeof(StatsStore)] = stats;
        if (setup.Matches is { } matches) services[typeof(MatchStore)] = matches;
        if (setup.Clipboard is { } clipboard) services[typeof(Clipboard)] = clipboard;
        if (setup.Board is { } board) services[typeof(BoardRequest)] = new BoardRequest(board);
        services[typeof(HistoryStore)] = setup.History ?? HistoryStore.InMemory();
        var prefs = setup.Prefs ?? PrefsStore.InMemory();
        services[typeof(PrefsStore)] = prefs;

        var world = new World(new WorldServices
        {
            Random = random,
            Settings = setup.Settings ?? new MemorySettingsStore(),
            Scenes = setup.Content,
            Screen = setup.Screen,
            Extras = services,
            Automation = Automation(),
        });
        world.Ui.PressSound = setup.Content.AudioClips.GetValueOrDefault(GameNames.PressSound);
        prefs.Current.ApplyTo(world);
        if (setup.Adverts is { } adverts) HouseAds.Serve(world, adverts, setup.AdLoad, setup.Content.Sprites);
        return world;
    }
}
