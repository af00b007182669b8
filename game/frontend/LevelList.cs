// Where the menu's level toggles stand: four rows keep their places, more share the same height in shorter rows.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The places of the menu's level toggles for a number of levels, in reference pixels of the level panel.</summary>
public readonly record struct LevelList(int Count)
{
    // The four rows the menu has always had: from 38 below the panel's top, 66 apart, so the last ends at 294.
    private const float Left = -40, Top = 38, FullPitch = 66, Bottom = 294, FullRows = 4;

    // A shorter row is the name alone; six of them fill the four rows' height, and more are scaled to it.
    private const float ShortHeight = 36, ShortPitch = 44;

    /// <summary>The places for that many levels.</summary>
    public static LevelList Rows(int count) => new(count);

    /// <summary>True when the rows are the name alone, for more levels than the four full rows hold.</summary>
    public bool Short => Count > FullRows;

    /// <summary>From one row's top to the next.</summary>
    public float Pitch => Short ? ShortPitch * Scale : FullPitch;

    /// <summary>The scale of each row: below 1 only when even the shorter rows would not fit.</summary>
    public float Scale => Short ? Math.Min(1f, (Bottom - Top) / (ShortPitch * (Count - 1) + ShortHeight)) : 1f;

    /// <summary>The top of a row below the panel's top.</summary>
    public Vector2 Offset(int row) => new(Left, Top + Pitch * row);

    /// <summary>Puts a copy of the toggle template in its row: every arrangement the template lays out, and its labels.</summary>
    public void Place(SceneObject toggle, int row)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggle.GetComponent<UiRect>() is not { } rect) return;
        foreach (var layout in new[] { rect.Portrait, rect.Landscape, rect.Square })
        {
            if (layout is null) continue;
            layout.Offset = Offset(row);
            if (!Short) continue;
            layout.Size = layout.Size with { Y = ShortHeight };
            layout.Scale = Scale;
        }
        if (!Short) return;
        if (toggle.FindChild("Detail") is { } detail) detail.ActiveSelf = false;
        if (toggle.FindChild("Name")?.GetComponent<UiRect>() is { } name) name.Portrait.Offset = name.Portrait.Offset with { Y = 0 };
    }
}

/// <summary>A world service: the levels the menu offers in place of <see cref="Levels.All"/>, so its layout can be checked with more rows.</summary>
public sealed record LevelTable(IReadOnlyList<Level> Rows);
