// The menu's way into the tutorial, and the invitation beside it until the player has taken it, dismissed it or played.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Shows the menu's Tutorial control with the intro's panels, and the first launch's invitation beside it.</summary>
public sealed class TutorialOffer : Controller
{
    /// <summary>Settings key set once the player has started or dismissed the tutorial.</summary>
    public const string SeenKey = "TutorialSeen";

    public Panel? panel;

    /// <summary>The intro's last panel to appear: the Tutorial control comes with it.</summary>
    public Panel? shownWith;
    public SceneObject? invitation;

    /// <summary>The invitation stands: no tutorial started or dismissed and no match played yet.</summary>
    public bool invited;

    protected override void Start()
    {
        invited = World.Settings.GetInt(SeenKey) is null && !PlayedAny();
        if (invitation is not null) invitation.ActiveSelf = invited;
    }

    protected override void Update()
    {
        if (panel is { IsShown: false } && shownWith is { IsShown: true }) panel.Show();
    }

    /// <summary>The invitation's Not now: it goes for good.</summary>
    public void Dismiss()
    {
        MarkSeen(World);
        invited = false;
        if (invitation is not null) invitation.ActiveSelf = false;
    }

    /// <summary>Remembers that the invitation has been answered.</summary>
    internal static void MarkSeen(World world) => world.Settings.SetInt(SeenKey, 1);

    private bool PlayedAny()
    {
        if (World.TryGetService<StatsStore>() is not { } stats) return false;
        for (var level = 0; level < Levels.All.Count; level++)
            if (stats.Of(level).Matches > 0) return true;
        return false;
    }
}
