// The menu's level toggles are made from a level table: one per row, named and labelled from it, chosen by keys and clicks.
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// Opens the menu scene on tables of different lengths and checks the toggles built from them:
/// their order, labels, spacing, and the level that keys or clicks store. Menu hands the table to
/// the scene as a LevelTable service and runs past the intro, so tests start on a settled menu. The
/// choice is checked both in the stored setting and in the toggle that is on.
/// </summary>
public sealed class LevelMenuTests
{
    // Rows past the game's four, as a newcomer adds them: an 8x8 board with one ship of each class, twice.
    private static readonly Level Eight = CustomLevel.Define(8, 2, PlacementFamily.RowsOrColumns, new PerClass(1, 1, 1, 1)) with { Name = "Wide 8", Badge = "badge_easy" };

    /// <summary>
    /// Row counts to try: a single row, the game's own four, and longer tables that must fit the
    /// same height.
    /// </summary>
    public static TheoryData<int> Tables => new() { 1, 4, 5, 6, 8 };

    /// <summary>
    /// Takes the game's levels first and pads with renamed copies of Eight, so names stay distinct:
    /// a count of 6 adds "Wide 4" and "Wide 5".
    /// </summary>
    private static IReadOnlyList<Level> Table(int count) =>
        [.. Enumerable.Range(0, count).Select(i => i < Levels.All.Count ? Levels.All[i] : Eight with { Name = $"Wide {i}" })];

    /// <summary>
    /// A null table registers no service and leaves the game's own levels in place. The 330 frames
    /// are 5.5 seconds at 60 a second. The caller must dispose the harness.
    /// </summary>
    private static MatchHarness Menu(IReadOnlyList<Level>? table, int? stored = null)
    {
        var services = table is null ? null : new Dictionary<Type, object> { [typeof(LevelTable)] = new LevelTable(table) };
        var menu = MatchHarness.Open("GirisSayfasi", stored, services: services);
        // Past the intro, so keys choose rather than skip it.
        menu.Frames(330);
        return menu;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_row_has_one_toggle_after_the_heading_in_its_order_named_and_labelled_from_the_row(int count)
    {
        var table = Table(count);
        using var menu = Menu(table);
        var screen = menu.World.FindController<AnaEkranSc>()!;
        var toggles = screen.LevelToggles();
        Assert.Equal(table.Select(Levels.ControlName), toggles.Select(t => t.Object.Name));
        Assert.Equal(table.Select(l => l.Name), toggles.Select(t => t.Object.FindChild("Name")!.GetComponent<Label>()!.Text));
        var children = screen.panelOrta!.Object.Children.Select(c => c.Name).ToList();
        Assert.Equal("Heading", children[children.IndexOf(toggles[0].Object.Name) - 1]);
        // The rows stand one under the other inside the four rows' height, and the first is the one shown on.
        var rows = LevelList.Rows(count);
        Assert.All(toggles, (t, i) => Assert.Equal(rows.Offset(i), t.Object.GetComponent<UiRect>()!.Portrait.Offset));
        // Longer tables may use short rows and a scale, so the height is worked out as the list
        // does it.
        var height = (rows.Short ? 36 : 58) * rows.Scale;
        // Skip(1) only shortens the run: i still starts at 0, so each row is compared with the
        // next. Four rows give the pairs 0-1, 1-2 and 2-3, and one row gives none.
        Assert.All(toggles.Skip(1), (t, i) => Assert.True(rows.Offset(i).Y + height < rows.Offset(i + 1).Y, $"rows {i} and {i + 1} of {count} touch"));
        // 294 is 236 + 58, the fourth row's offset plus a full row's height; the 0.01 allows for
        // float rounding.
        Assert.True(rows.Offset(count - 1).Y + height <= 294.01f, $"the last of {count} rows leaves the list");
        Assert.Equal([true, .. Enumerable.Repeat(false, count - 1)], toggles.Select(t => t.IsOn));
    }

    [Fact]
    public void The_first_four_toggles_keep_their_field_names_and_places()
    {
        using var menu = Menu(Table(4));
        var screen = menu.World.FindController<AnaEkranSc>()!;
        Assert.Equal(["EasyToggle", "MediumToggle", "Hard6Toggle", "Hard10Toggle"],
            new[] { screen.isEasy, screen.isMiddle, screen.isDifficult6, screen.isDifficult }.Select(t => t!.Object.Name));
        Assert.Equal([38f, 104f, 170f, 236f], screen.LevelToggles().Select(t => t.Object.GetComponent<UiRect>()!.Landscape!.Offset.Y));
        Assert.Equal("10×10 · the cross flagship", screen.isDifficult!.Object.FindChild("Detail")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Keys and the index they should choose. Six rows end at index 5, so seven Downs stop there;
    /// Digit4 picks index 3, and Right moves on to 4.
    /// </summary>
    public static TheoryData<Key[], int> KeysOnSixRows => new()
    {
        { [Key.Down, Key.Down, Key.Down, Key.Down, Key.Down], 5 },
        { [Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down], 5 },
        { [Key.Digit4, Key.Right], 4 },
        { [Key.Digit4], 3 },
        { [Key.Down, Key.Down, Key.Up], 1 },
    };

    [Theory]
    [MemberData(nameof(KeysOnSixRows))]
    public void Keys_reach_every_row_of_a_longer_table_through_the_frame_loop(Key[] keys, int chosen)
    {
        using var menu = Menu(Table(6));
        foreach (var key in keys)
        {
            menu.World.Keyboard.Press(key);
            // Frames run after each key so that one press is handled before the next arrives.
            menu.Frames(2);
        }
        Assert.Equal(chosen, menu.World.Settings.GetInt(GameNames.LevelKey));
        var toggles = menu.World.FindController<AnaEkranSc>()!.LevelToggles();
        Assert.Equal(chosen, toggles.ToList().FindIndex(t => t.IsOn));
    }

    [Fact]
    public void A_stored_number_outside_the_table_shows_the_first_level_and_stays_stored_until_a_choice()
    {
        using var menu = Menu(null, stored: 9);
        var screen = menu.World.FindController<AnaEkranSc>()!;
        // The fallback affects only what is shown: the first level's toggle and badge appear while
        // the setting still reads 9. Pressing a toggle is what overwrites it.
        Assert.True(screen.isEasy!.IsOn);
        Assert.Equal("badge_easy", screen.image31!.Sprite!.Name);
        Assert.Equal(9, menu.World.Settings.GetInt(GameNames.LevelKey));
        menu.Press("Canvas/LevelPanel/MediumToggle");
        menu.Frames(1);
        Assert.Equal(1, menu.World.Settings.GetInt(GameNames.LevelKey));
    }
}
