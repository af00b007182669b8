// One board cell: its ship flags, whether it is taken, and what a tap on it does.
using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The tile controller: turns taps into shot members or flag declarations.</summary>
public sealed class TileStats : Controller
{
    /// <summary>The child that carries the overlay sprite (the shot number).</summary>
    public const string OverlayChild = "NewSprite";

    public Sprite? mineSprite;
    public List<Sprite> numberedSprites = new();
    public bool isMine;
    public bool isIkili;
    public bool isUclu;
    public bool isDortlu;
    public bool isBesli;
    public int mineCount;
    public bool tileRevealed;
    public Template? objectFlame;
    public Template? objectFireworks;
    public AudioClip? myClip;
    public string durumGostergesi = "";
    public Sprite? ikiSprite;
    public Sprite? ucSprite;
    public Sprite? dortSprite;
    public Sprite? besSprite;
    public int durumTile;

    // Set by a correct declaration: a found cell must not count twice, or the fleet could never be completed.
    private bool declared;

    /// <summary>A correct declaration was made on this tile.</summary>
    internal bool IsDeclared => declared;

    protected override void OnPointerOver()
    {
        var match = World.FindController<CreateFields>();
        // A replay's board shows moves made; it takes none.
        if (match is null || match.IsReplay) return;
        World.FindController<BoardCursor>()?.PointerRestsOn(this, match);
        durumTile = match.durum;
        if (!World.Pointer.TappedThisFrame) return;
        if (World.FindController<Tutorial>() is { } coach && !coach.TakesTap(this, match)) return;
        Tap(match);
    }

    /// <summary>A tap on the tile in the match's mode: a shot member, or a declaration in flag mode.</summary>
    internal void Tap(CreateFields match)
    {
        durumTile = match.durum;
        var level = match.LevelPlayed;
        var tapsPerShot = level.TapsPerShot;

        if (!tileRevealed && durumTile == 0)
        {
            Note?.Clear();
            var alreadyInShot = match.basim.Count;
            tileRevealed = true;
            match.AddToShot(Object, Object.GetComponent<SpriteView>()?.Sprite);
            if (numberedSprites.Count > 0) Show(numberedSprites[0]);
            var sounds = World.FindController<MatchSounds>();
            if (alreadyInShot == tapsPerShot - 1)
            {
                // The report tells the whole shot; the last tap's own tick would only blur it.
                sounds?.Report(match.basim);
                if (tapsPerShot == 2) match.IkiBasilaniGoster();
                else match.UcBasilaniGoster();
                match.ciftAtisSayisi++;
                match.CiftAtisSayisiGoster();
            }
            else sounds?.Tap();
            match.Remember(SavedMatch.TapMove(Object.Name));
            return;
        }

        if (durumTile != 1 || declared || match.matchOver) return;
        Note?.Clear();
        Show(mineSprite);
        if (!isMine)
        {
            tileRevealed = true;
            World.FindController<MatchSounds>()?.WrongDeclaration();
            RevealBomb();
            match.Remember(SavedMatch.TapMove(Object.Name));
            return;
        }
        ShowClass(countIn: match);
        declared = true;
        World.FindController<MatchSounds>()?.Declaration();
        var fleet = level.ShipCells;
        var won = match.ikiliSayisi == fleet.Two && match.ucluSayisi == fleet.Three && match.dortluSayisi == fleet.Four && match.besliSayisi == fleet.Five;
        if (won)
        {
            match.Basarili();
            match.durum = 3;
        }
        tileRevealed = true;
        match.Remember(SavedMatch.TapMove(Object.Name));
    }

    /// <summary>Frees the tile again after an undone tap, showing what it showed before the tap.</summary>
    internal void TakeBackTap(Sprite? before)
    {
        tileRevealed = false;
        Show(before);
    }

    /// <summary>Shows item mineCount of numberedSprites.</summary>
    public void RevealNumber()
    {
        if (mineCount >= 0 && mineCount < numberedSprites.Count) Show(numberedSprites[mineCount]);
    }

    /// <summary>A wrong declaration: the loss, a flame and a red tint, and the board uncovered two seconds later.</summary>
    public void RevealBomb()
    {
        var match = World.FindController<CreateFields>()!;
        match.Basarisiz();
        StartRoutine(BeklePatlat(3f));
        Effects.Burst(World, objectFlame, EffectPoint, 5f);
        Tint(Color.Red);
        match.durum = 0;
        match.ciftAtisSayisi++;
        match.CiftAtisSayisiGoster();
        StartRoutine(BekleAc(2f));
    }

    public IEnumerator BeklePatlat(float zaman)
    {
        yield return new WaitSeconds(zaman);
        Effects.Burst(World, objectFireworks, EffectPoint, 3f);
        if (Object.GetComponent<AudioSource>() is { } audio)
        {
            audio.Clip = myClip;
            audio.Play();
        }
    }

    public IEnumerator BekleAc(float zaman)
    {
        yield return new WaitSeconds(zaman);
        World.FindController<CreateFields>()?.GameOver();
    }

    /// <summary>Marks the tile taken; a ship cell shows its class.</summary>
    public void Explode()
    {
        tileRevealed = true;
        if (isMine) ShowClass(countIn: null);
    }

    /// <summary>Tints the tile red.</summary>
    public void ExplodeMY() => Tint(Color.Red);

    private TileNote? Note => Object.GetComponent<TileNote>();

    private Vector3 EffectPoint => new(Object.Position.X, Object.Position.Y, -2);

    // With several flags set the last one shown stays; each set flag counts once when declaring.
    private void ShowClass(CreateFields? countIn)
    {
        if (isIkili) { Show(ikiSprite); if (countIn is not null) countIn.ikiliSayisi++; }
        if (isUclu) { Show(ucSprite); if (countIn is not null) countIn.ucluSayisi++; }
        if (isDortlu) { Show(dortSprite); if (countIn is not null) countIn.dortluSayisi++; }
        if (isBesli) { Show(besSprite); if (countIn is not null) countIn.besliSayisi++; }
    }

    private void Show(Sprite? sprite)
    {
        if (Object.GetComponent<SpriteView>() is { } view) view.Sprite = sprite;
    }

    private void Tint(Color color)
    {
        if (Object.GetComponent<SpriteView>() is { } view) view.Tint = color;
    }
}
