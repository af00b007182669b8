// What the command line asked for, checked and typed; the rest of the app reads only this.
using Salvo.Ads;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.App;

/// <summary>The launch options of one run.</summary>
public sealed record AppOptions
{
    public static readonly ScreenSize DefaultWindow = new(540, 960);

    public string? Scene { get; init; }
    public int? Level { get; init; }
    public long? Seed { get; init; }
    public long? Board { get; init; }

    /// <summary>A custom level to play instead of the stored one.</summary>
    public CustomLevel? Custom { get; init; }
    public IReadOnlyList<int>? Draws { get; init; }
    public ScreenSize Window { get; init; } = DefaultWindow;

    /// <summary>--window was given: it wins over the size the window had last time.</summary>
    public bool WindowGiven { get; init; }

    /// <summary>Open the window full screen.</summary>
    public bool Fullscreen { get; init; }

    public string? SettingsPath { get; init; }
    public AdLoadMode Ads { get; init; } = AdLoadMode.Normal;
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }

    /// <summary>A match record to play back, from its replay code.</summary>
    public MatchRecord? Replay { get; init; }

    /// <summary>The scene to open first: the one asked for, else the match for a board or a custom level, else the menu.</summary>
    public string FirstScene => Scene ?? (Board is not null || Custom is not null || Replay is not null ? GameNames.MatchScene : GameNames.MenuScene);
}
