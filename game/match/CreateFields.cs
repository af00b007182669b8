// The match controller: the record the whole match shares, its start sequence and the mode switch.
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>One per match scene: sets the board up, reports shots, switches modes and ends the match.</summary>
public sealed partial class CreateFields : Controller
{
    public Camera? theCamera;
    public Template? minesweeperTile;
    public Sprite? mineSprite;
    public Sprite? mineSpriteDummy;
    public Sprite? mineSprite3lu;
    public Sprite? mineSprite1;
    public UiImage? image2;
    public UiImage? image22;
    public Panel? winPanel;
    public Panel? lostPanel;
    public Template? objectFireworks;
    public Template? objectBubbles;
    public AudioClip? myClipE;
    public Sprite? sekil0;
    public Sprite? sekil1;
    public Sprite? sekil2;
    public Sprite? sekil3;
    public UiImage? image31;
    public int columns;
    public int rows;
    public int difficultyLevel;
    public int durum;
    public int atisNo;

    // Report sprites of two-tap shots, by the codes of the shot in ascending order.
    public Sprite? BosBos;
    public Sprite? BosIki;
    public Sprite? BosUc;
    public Sprite? BosDort;
    public Sprite? BosBes;
    public Sprite? IkiIki;
    public Sprite? IkiUc;
    public Sprite? IkiDort;
    public Sprite? IkiBes;
    public Sprite? UcUc;
    public Sprite? UcDort;
    public Sprite? UcBes;
    public Sprite? DortDort;
    public Sprite? DortBes;
    public Sprite? BesBes;

    // Report sprites of three-tap shots.
    public Sprite? BosBosBos;
    public Sprite? BosBosIki;
    public Sprite? BosBosUc;
    public Sprite? BosBosDort;
    public Sprite? BosBosBes;
    public Sprite? BosIkiIki;
    public Sprite? BosIkiUc;
    public Sprite? BosIkiDort;
    public Sprite? BosIkiBes;
    public Sprite? BosUcUc;
    public Sprite? BosUcDort;
    public Sprite? BosUcBes;
    public Sprite? BosDortDort;
    public Sprite? BosDortBes;
    public Sprite? BosBesBes;
    public Sprite? IkiIkiIki;
    public Sprite? IkiIkiUc;
    public Sprite? IkiIkiDort;
    public Sprite? IkiIkiBes;
    public Sprite? IkiUcUc;
    public Sprite? IkiUcDort;
    public Sprite? IkiUcBes;
    public Sprite? IkiDortDort;
    public Sprite? IkiDortBes;
    public Sprite? IkiBesBes;
    public Sprite? UcUcUc;
    public Sprite? UcUcDort;
    public Sprite? UcUcBes;
    public Sprite? UcDortDort;
    public Sprite? UcDortBes;
    public Sprite? UcBesBes;
    public Sprite? DortDortDort;
    public Sprite? DortDortBes;
    public Sprite? DortBesBes;
    public Sprite? BesBesBes;

    // Shot-number sprites; AtSay0 is never shown.
    public Sprite? AtSay0;
    public Sprite? AtSay1;
    public Sprite? AtSay2;
    public Sprite? AtSay3;
    public Sprite? AtSay4;
    public Sprite? AtSay5;
    public Sprite? AtSay6;
    public Sprite? AtSay7;
    public Sprite? AtSay8;
    public Sprite? AtSay9;
    public Sprite? AtSay10;
    public Sprite? AtSay11;
    public Sprite? AtSay12;
    public Sprite? AtSay13;
    public Sprite? AtSay14;
    public Sprite? AtSay15;
    public Sprite? AtSay16;
    public Sprite? AtSay17;
    public Sprite? AtSay18;
    public Sprite? AtSay19;
    public Sprite? AtSay20;
    public Sprite? AtSay21;
    public Sprite? AtSay22;
    public Sprite? AtSay23;
    public Sprite? AtSay24;
    public Sprite? AtSay25;
    public Sprite? AtSay26;
    public Sprite? AtSay27;
    public Sprite? AtSay28;
    public Sprite? AtSay29;
    public Sprite? AtSay30;
    public Sprite? AtSay31;
    public Sprite? AtSay32;
    public Sprite? AtSay33;
    public Sprite? AtSay34;
    public Sprite? AtSay35;
    public Sprite? AtSay36;
    public Sprite? AtSay37;
    public Sprite? AtSay38;
    public Sprite? AtSay39;
    public Sprite? AtSay40;
    public Sprite? AtSay41;
#pragma warning disable CS0414 // kept beside the shot-number sprites; nothing reads it
    private string atSayStr = "";
#pragma warning restore CS0414

    public Sprite? ortakSprite;
    public int totalTiles;
    public int ikiliSayisi;
    public int ucluSayisi;
    public int dortluSayisi;
    public int besliSayisi;
    public int ciftAtisSayisi;
    public Label? ciftAtis;
    public Label? ciftAtisAlt;
    public Label? zorluk21;
    public Label? zorluk22;
    public int rastgele;
    public int rastgele1;
    public int besliSatirNo;
    public int dortluSatirNo;
    public int ucluSatirNo;
    public int ikiliSatirNo;
    public int besliKolonNo;
    public int dortluKolonNo;
    public int ucluKolonNo;
    public int ikiliKolonNo;
    public bool dogruyuBul;
    public float oran;
    private string birde = "";
    private string ikide = "";
    private string ucde = "";
    public int yatdik5;
    public int yatdik4;
    public int yatdik3;
    public int yatdik2;
    public List<SceneObject> tiles = new();
    public List<SceneObject> basim = new();
    public int columnCount;
    public int rowCount;

    // Set by the win and by the loss: a finished match takes no more declarations, so it can be neither won after
    // losing it nor lost after winning it.
    public bool matchOver;
    public bool assisted;

    protected override void Start()
    {
        atisNo = 0;
        TakeLevelOfContinued();
        var replay = TakeReplay();
        difficultyLevel = IsTutorial ? Tutorial.Level : replay?.Level ?? World.Settings.GetInt(GameNames.LevelKey) ?? 0;
        var badge = Level.BadgeAmong(sekil0, sekil1, sekil2, sekil3);
        if (badge is not null && image31 is not null) image31.Sprite = badge;
        columns = rows = Level.Side;
        ZorlukDurumGoster();
        mineSpriteDummy = Level.ShotIcon == ShotModeIcon.MineSprite3lu ? mineSprite3lu : mineSprite;
        ShowModeIcon(mineSpriteDummy);
        ClearShot();
        oran = (float)World.Screen.Width / World.Screen.Height;
        columnCount = columns;
        rowCount = rows;
        totalTiles = columns * rows;
        FitCamera();
        PlaceTheTiles();
        StartRecording();
        StartSaving();
        StartReplay();
    }

    /// <summary>Writes the level name into both level labels; other levels leave them as the scene has them.</summary>
    public void ZorlukDurumGoster()
    {
        if (Level.Name is not { } name) return;
        if (zorluk21 is not null) zorluk21.Text = name;
        if (zorluk22 is not null) zorluk22.Text = name;
    }

    /// <summary>Both counter labels show the shot counter.</summary>
    public void CiftAtisSayisiGoster()
    {
        // The counter moves after a shot or a wrong declaration: from here on the match counts.
        CountMatch();
        var text = ciftAtisSayisi.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ciftAtis is not null) ciftAtis.Text = text;
        if (ciftAtisAlt is not null) ciftAtisAlt.Text = text;
    }

    /// <summary>Lays out the board and places the fleet of the level.</summary>
    public void PlaceTheTiles()
    {
        var x0 = -(columnCount / 2) + (columnCount % 2 == 0 ? 0.5f : 0f);
        var y0 = rowCount / 2 - (rowCount % 2 == 0 ? 0.5f : 0f);
        for (var i = 0; i < totalTiles; i++)
        {
            var r = i / columnCount;
            var c = i % columnCount;
            var tile = World.Instantiate(minesweeperTile!, new System.Numerics.Vector3(x0 + c, y0 - r, 0));
            tile.Name = TileName(r, c, columnCount);
            tiles.Add(tile);
        }
        PlaceFleet();
    }

    /// <summary>
    /// A tile's name: its row, then its column. Past ten a side, each takes two digits, or row 1 column 11 and row 11
    /// column 1 would share a name.
    /// </summary>
    public static string TileName(int row, int column, int side)
    {
        var digits = side > 10 ? "00" : "0";
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        return row.ToString(digits, culture) + column.ToString(digits, culture);
    }

    /// <summary>The match is the tutorial's: it counts in no record and is not kept to resume.</summary>
    public bool IsTutorial => World.FindController<Tutorial>() is not null;

    /// <summary>The mode control: the shown icon decides between flag mode and shot mode.</summary>
    public void BayrakDegistir()
    {
        if (World.FindController<Tutorial>() is { } coach && !coach.TakesModeSwitch()) return;
        if (Replayer is { Applying: false }) return;
        if (image22?.Sprite?.Name == mineSpriteDummy?.Name)
        {
            ShowModeIcon(mineSprite1);
            durum = 1;
        }
        else
        {
            ShowModeIcon(mineSpriteDummy);
            durum = 0;
        }
        ShowUndoLook();
        Remember(SavedMatch.Mode);
    }

    private void ShowModeIcon(Sprite? icon)
    {
        if (image22 is not null) image22.Sprite = icon;
        if (image2 is not null) image2.Sprite = icon;
    }

    /// <summary>The level this match plays: the stored number's, or a custom definition handed to the world.</summary>
    public Level LevelPlayed =>
        Replayer is { } replay ? replay.Record.LevelPlayed
        : !IsTutorial && CustomPlay.In(World) is { } custom ? custom.Level : Levels.Of(difficultyLevel);

    private Level Level => LevelPlayed;

    private TileStats Stats(int index) => tiles[index].GetComponent<TileStats>()!;
}
