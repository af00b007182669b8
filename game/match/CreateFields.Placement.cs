// Fleet placement: the draws and their order decide the board, so a scripted sequence replays it exactly.
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    /// <summary>The seed this match's placement draws come from: the same number gives the same fleet everywhere.</summary>
    public long boardNumber;

    // Only while the fleet is being placed; scripted draws still come first.
    private IRandomSource? boardDraws;

    private void PlaceFleet()
    {
        // A continued match plays the board its moves were made on.
        boardNumber = IsTutorial ? Tutorial.Board : Replayer?.Record.Board ?? Saves?.Continued?.Board ?? BoardNumbers.ForNewMatch(World);
        boardDraws = World.Random.Reseeded(boardNumber);
        PlaceShipsOfLevel();
        boardDraws = null;
        World.FindController<BoardNumberView>()?.Show(boardNumber);
    }

    // The drawn fleet onto the tiles, and each class's last ship into the fields that have always told it.
    private void PlaceShipsOfLevel()
    {
        besliSayisi = dortluSayisi = ucluSayisi = ikiliSayisi = 0;
        foreach (var ship in FleetDrawer.Draw(Level, boardDraws!)!)
        {
            foreach (var cell in ship.Cells) Stats(cell).isMine = true;
            foreach (var cell in ship.Cells) MarkClass(Stats(cell), ship.Class);
            (rastgele, rastgele1) = (ship.Row, ship.Column);
            var straight = Level.Placement != PlacementFamily.OwnRows;
            switch (ship.Class)
            {
                case 5:
                    (besliSatirNo, besliKolonNo) = (ship.Row, ship.Column);
                    if (straight) yatdik5 = ship.Orientation;
                    break;
                case 4:
                    (dortluSatirNo, dortluKolonNo) = (ship.Row, ship.Column);
                    if (straight) yatdik4 = ship.Orientation;
                    break;
                case 3:
                    (ucluSatirNo, ucluKolonNo) = (ship.Row, ship.Column);
                    if (straight) yatdik3 = ship.Orientation;
                    break;
                default:
                    (ikiliSatirNo, ikiliKolonNo) = (ship.Row, ship.Column);
                    if (straight) yatdik2 = ship.Orientation;
                    break;
            }
        }
        dogruyuBul = false;
    }

    private static void MarkClass(TileStats stats, int shipClass)
    {
        switch (shipClass)
        {
            case 2: stats.isIkili = true; break;
            case 3: stats.isUclu = true; break;
            case 4: stats.isDortlu = true; break;
            default: stats.isBesli = true; break;
        }
    }
}
