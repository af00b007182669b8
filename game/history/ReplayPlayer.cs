// The replay player: the match scene plays a record's moves instead of taking the player's, one every half second
// or a step at a time. A step back builds the position again: the scene loads anew and plays one move fewer.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Plays a match record back on the real match scene: play and pause, step, back, to start and end, leave.</summary>
public sealed class ReplayPlayer : Controller
{
    /// <summary>The root of the player's controls.</summary>
    public const string RootName = "ReplayBar";

    /// <summary>How long each move stands while playing.</summary>
    public const float StepSeconds = 0.5f;

    /// <summary>The match's own controls, which a replay puts away.</summary>
    public const string MatchControls = "Canvas/Controls";

    private const int BarLayer = 60;
    private const float TallHeight = 96;

    // The banner's strip at the foot of the match, which the match keeps free.
    private const float BannerRoom = 62;
    private static readonly Color Bar = new(0x13, 0x30, 0x4A);
    private static readonly Color ButtonColour = new(0x2E, 0x6F, 0x95);
    private static readonly Color PlayColour = new(0xC2, 0x51, 0x29);

    // The controls in order: name, caption, method.
    private static readonly (string Name, string Caption, string Method)[] Controls =
    [
        ("ToStartButton", "|<", nameof(ToStart)),
        ("BackButton", "<", nameof(StepBack)),
        ("PlayPauseButton", "Play", nameof(PlayPause)),
        ("ForwardButton", ">", nameof(StepForward)),
        ("ToEndButton", ">|", nameof(ToEnd)),
        ("LeaveButton", "Leave", nameof(Leave)),
    ];

    /// <summary>The moves applied so far.</summary>
    public int step;

    /// <summary>The moves of the record.</summary>
    public int moves;

    /// <summary>The moves go on by themselves.</summary>
    public bool playing;

    private MatchRecord record = null!;
    private SceneObject? root;
    private Label? caption;
    private Label? playCaption;
    private int run;

    /// <summary>The record played back.</summary>
    public MatchRecord Record => record;

    /// <summary>The moves applied so far.</summary>
    public int Step => step;

    /// <summary>The record up to the moves applied.</summary>
    public MatchRecord Shown
    {
        get
        {
            var shown = new MatchRecord { Id = record.Id, Level = record.Level, Custom = record.Custom, Board = record.Board, Assisted = record.Assisted, Date = record.Date };
            shown.Moves.AddRange(record.Moves.Take(step));
            return shown;
        }
    }

    /// <summary>Told after every change of the step, with the player; it outlives a step back's new scene.</summary>
    public event Action<ReplayPlayer>? StepChanged
    {
        add => Store.StepListeners += value;
        remove => Store.StepListeners -= value;
    }

    /// <summary>True while the player applies moves: the match's controls take them from it only.</summary>
    internal bool Applying { get; private set; }

    private HistoryStore Store => World.GetService<HistoryStore>();

    private CreateFields Match => Object.GetComponent<CreateFields>()!;

    /// <summary>Plays this record back, from the start or the move given.</summary>
    public static void Open(World world, MatchRecord record, int step = 0, bool play = true)
    {
        world.GetService<HistoryStore>().ReplayNext = (record, step, play);
        world.LoadScene(GameNames.MatchScene);
    }

    internal void Begin(MatchRecord played, int startAt, bool play)
    {
        record = played;
        moves = played.Moves.Count;
        step = Math.Clamp(startAt, 0, moves);
        playing = play && step < moves;
    }

    // Once the board is laid: the moves up to the start, then the controls.
    internal void ShowStart()
    {
        Apply(record.Moves.Take(step));
        Build();
        Changed();
        if (playing) PlayOn();
    }

    protected override void Update()
    {
        var keys = World.Keyboard;
        if (!keys.AnyPressed || PrefsPanel.OwnsKeys(World)) return;
        // Enter too, as a gamepad's South button is Enter.
        if (keys.WasPressed(Key.Space) || keys.WasPressed(Key.Enter)) PlayPause();
        else if (keys.WasPressed(Key.Right)) StepForward();
        else if (keys.WasPressed(Key.Left)) StepBack();
        else if (keys.WasPressed(Key.Home)) ToStart();
        else if (keys.WasPressed(Key.End)) ToEnd();
        else if (keys.WasPressed(Key.Escape) && !KeyTaps.CloseAdvert(World)) Leave();
    }

    /// <summary>Plays on from here, or pauses.</summary>
    public void PlayPause()
    {
        if (playing)
        {
            playing = false;
            run++;
        }
        else if (step < moves)
        {
            playing = true;
            PlayOn();
        }
        else
        {
            // At the end, play starts the match over.
            Store.ReplayNext = (record, 0, true);
            World.LoadScene(World.CurrentSceneName);
            return;
        }
        Changed();
    }

    /// <summary>One move on.</summary>
    public void StepForward()
    {
        Pause();
        if (step >= moves) return;
        Apply([record.Moves[step]]);
        step++;
        Changed();
    }

    /// <summary>One move back: the position of one move fewer, built again.</summary>
    public void StepBack()
    {
        Pause();
        if (step > 0) Restart(step - 1);
    }

    /// <summary>Back to the empty board.</summary>
    public void ToStart()
    {
        Pause();
        if (step > 0) Restart(0);
    }

    /// <summary>Every move at once.</summary>
    public void ToEnd()
    {
        Pause();
        if (step >= moves) return;
        Apply(record.Moves.Skip(step));
        step = moves;
        Changed();
    }

    /// <summary>Back to the menu.</summary>
    public void Leave() => World.LoadScene(GameNames.MenuScene);

    private void Pause()
    {
        if (!playing) return;
        playing = false;
        run++;
        Changed();
    }

    private void Restart(int at)
    {
        Store.ReplayNext = (record, at, false);
        World.LoadScene(World.CurrentSceneName);
    }

    private void PlayOn() => StartRoutine(Playing(++run));

    private IEnumerator Playing(int own)
    {
        while (true)
        {
            yield return new WaitSeconds(StepSeconds);
            if (own != run || !playing) yield break;
            Apply([record.Moves[step]]);
            step++;
            if (step >= moves) playing = false;
            Changed();
            if (!playing) yield break;
        }
    }

    private void Apply(IEnumerable<string> some)
    {
        Applying = true;
        Match.PlayMoves(some);
        Applying = false;
    }

    private void Changed()
    {
        if (caption is not null)
            caption.Text = string.Create(CultureInfo.InvariantCulture, $"Replay · move {step} of {moves}");
        if (playCaption is not null) playCaption.Text = playing ? "Pause" : "Play";
        Match.ShowCode(Shown);
        Store.StepListeners?.Invoke(this);
    }

    // A tall or square window has two rows at its foot, where the match's own controls were: the caption over the
    // controls. A wide one keeps its right column's foot, under the result card:
    // the caption over three rows of two. Both stand above the banner's strip, and the result card comes lowered.
    private void Build()
    {
        var tall = new UiLayout { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), Offset = new Vector2(0, -BannerRoom), Size = new Vector2(-12, TallHeight) };
        var wide = new UiLayout { Anchor = new Vector2(1, 1), Pivot = new Vector2(1, 1), Offset = new Vector2(-8, -BannerRoom), Size = new Vector2(214, 180) };
        root = UiBuild.Rect(World, RootName, null, tall, wide);
        root.GetComponent<UiRect>()!.Square = tall;
        root.GetComponent<UiRect>()!.Layer = BarLayer;
        UiBuild.Sliced(root, UiBuild.Sprite(World, "panel"), Bar, 14);
        var captionTall = new UiLayout { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), Offset = new Vector2(0, 4), Size = new Vector2(-16, 30) };
        var captionWide = new UiLayout { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), Offset = new Vector2(0, 4), Size = new Vector2(-12, 26) };
        caption = UiBuild.Text(Part("Caption", captionTall, captionWide), "", 18, Color.White);
        for (var i = 0; i < Controls.Length; i++)
        {
            var (name, text, method) = Controls[i];
            var controlTall = new UiLayout
            {
                AnchorMin = new Vector2((float)i / Controls.Length, 0),
                AnchorMax = new Vector2((float)(i + 1) / Controls.Length, 1),
                Pivot = new Vector2(0.5f, 1),
                Offset = new Vector2(0, -6),
                Size = new Vector2(-8, -42),
            };
            var controlWide = new UiLayout
            {
                Anchor = new Vector2(i % 2 == 0 ? 0 : 1, 0),
                Pivot = new Vector2(i % 2 == 0 ? 0 : 1, 0),
                Offset = new Vector2(i % 2 == 0 ? 6 : -6, 34 + 48 * (i / 2)),
                Size = new Vector2(97, 42),
            };
            var control = Part(name, controlTall, controlWide);
            UiBuild.Sliced(control, UiBuild.Sprite(World, "button"), name == "PlayPauseButton" ? PlayColour : ButtonColour, 10);
            control.AddComponent<Button>().Action = $"{nameof(ReplayPlayer)}.{method}";
            var label = UiBuild.Text(UiBuild.Rect(World, "Text", control, UiBuild.Fill()), text, 20, Color.White);
            if (name == "PlayPauseButton") playCaption = label;
        }
        // The match's own controls take moves and start matches; the player's stand in their place.
        if (World.FindObject(MatchControls) is { } controls) controls.ActiveSelf = false;
        if (Match.undoButton is { } undo) undo.Object.ActiveSelf = false;
    }

    private SceneObject Part(string name, UiLayout tall, UiLayout wide)
    {
        var part = UiBuild.Rect(World, name, root, tall, wide);
        part.GetComponent<UiRect>()!.Square = tall;
        return part;
    }
}
