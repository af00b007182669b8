// Fleet placement: the draws and their order decide the board, so a scripted sequence replays it exactly.
using Salvo.Engine;

namespace Salvo.Game;

public sealed partial class CreateFields
{
    private enum ShipClass { Two, Three, Four, Five }

    /// <summary>The seed this match's placement draws come from: the same number gives the same fleet everywhere.</summary>
    public long boardNumber;

    // Only while the fleet is being placed; scripted draws still come first.
    private IRandomSource? boardDraws;

    private void PlaceFleet()
    {
        // A continued match plays the board its moves were made on.
        boardNumber = IsTutorial ? Tutorial.Board : Saves?.Continued?.Board ?? BoardNumbers.ForNewMatch(World);
        boardDraws = World.Random.Reseeded(boardNumber);
        PlaceShipsOfLevel();
        boardDraws = null;
        World.FindController<BoardNumberView>()?.Show(boardNumber);
    }

    // Largest class first, each ship as often as the level has it: every routine works around the ships before it.
    private void PlaceShipsOfLevel()
    {
        var level = Level;
        PlaceShips(level.Placement, ShipClass.Five, level.Ships.Five);
        PlaceShips(level.Placement, ShipClass.Four, level.Ships.Four);
        PlaceShips(level.Placement, ShipClass.Three, level.Ships.Three);
        PlaceShips(level.Placement, ShipClass.Two, level.Ships.Two);
    }

    private void PlaceShips(PlacementFamily family, ShipClass shipClass, int count)
    {
        for (var i = 0; i < count; i++)
        {
            switch (family, shipClass)
            {
                case (PlacementFamily.OwnRows, ShipClass.Five): BesliYerlestir(); break;
                case (PlacementFamily.OwnRows, ShipClass.Four): DortluYerlestir(); break;
                case (PlacementFamily.OwnRows, ShipClass.Three): UcluYerlestir(); break;
                case (PlacementFamily.OwnRows, ShipClass.Two): IkiliYerlestir(); break;
                case (PlacementFamily.RowsOrColumns, ShipClass.Five): BesliYerlestirOrta(); break;
                case (PlacementFamily.RowsOrColumns, ShipClass.Four): DortluYerlestirOrta(); break;
                case (PlacementFamily.RowsOrColumns, ShipClass.Three): UcluYerlestirOrta(); break;
                case (PlacementFamily.RowsOrColumns, ShipClass.Two): IkiliYerlestirOrta(); break;
                case (PlacementFamily.CrossAndStraight, ShipClass.Five): BesliYerlestirZor(); break;
                case (PlacementFamily.CrossAndStraight, ShipClass.Four): DortluYerlestirZor(); break;
                case (PlacementFamily.CrossAndStraight, ShipClass.Three): UcluYerlestirZor(); break;
                case (PlacementFamily.CrossAndStraight, ShipClass.Two): IkiliYerlestirZor(); break;
            }
        }
    }

    // Easy: every ship lies along a row of its own; distinct rows alone keep them apart.

    public void BesliYerlestir()
    {
        besliSayisi = 0;
        rastgele = Draw(0, 6);
        rastgele1 = Draw(0, 2);
        besliSatirNo = rastgele;
        besliKolonNo = rastgele1;
        Mark(Cell(rastgele, rastgele1), 1, 5, ShipClass.Five);
    }

    public void DortluYerlestir()
    {
        dortluSayisi = 0;
        PlaceInFreeRow(besliSatirNo, besliSatirNo, besliSatirNo, 3, 4, ShipClass.Four);
        dortluSatirNo = rastgele;
        dortluKolonNo = rastgele1;
    }

    public void UcluYerlestir()
    {
        ucluSayisi = 0;
        PlaceInFreeRow(besliSatirNo, dortluSatirNo, dortluSatirNo, 3, 3, ShipClass.Three);
        ucluSatirNo = rastgele;
        ucluKolonNo = rastgele1;
    }

    public void IkiliYerlestir()
    {
        ikiliSayisi = 0;
        PlaceInFreeRow(besliSatirNo, dortluSatirNo, ucluSatirNo, 5, 2, ShipClass.Two);
        ikiliSatirNo = rastgele;
        ikiliKolonNo = rastgele1;
    }

    // Rows until one differs from the taken ones, then one start column: a discarded row never costs a column draw.
    private void PlaceInFreeRow(int taken1, int taken2, int taken3, int columnBound, int length, ShipClass shipClass)
    {
        DrawFreeRow(taken1, taken2, taken3);
        rastgele1 = Draw(0, columnBound);
        Mark(Cell(rastgele, rastgele1), 1, length, shipClass);
    }

    private void DrawFreeRow(int taken1, int taken2, int taken3)
    {
        dogruyuBul = true;
        while (dogruyuBul)
        {
            rastgele = Draw(0, 6);
            if (rastgele != taken1 && rastgele != taken2 && rastgele != taken3) dogruyuBul = false;
        }
    }

    // Medium and Hard 6: rows or columns, every candidate tested cell by cell against the ships before it.

    public void BesliYerlestirOrta()
    {
        besliSayisi = 0;
        yatdik5 = Draw(0, 2);
        if (yatdik5 == 1)
        {
            rastgele = Draw(0, 2);
            rastgele1 = Draw(0, 6);
        }
        else
        {
            rastgele = Draw(0, 6);
            rastgele1 = Draw(0, 2);
        }
        besliSatirNo = rastgele;
        besliKolonNo = rastgele1;
        Mark(Cell(rastgele, rastgele1), Step(yatdik5), 5, ShipClass.Five);
    }

    public void DortluYerlestirOrta()
    {
        dortluSayisi = 0;
        PlaceStraight(ref yatdik4, 4, 3, ShipClass.Four);
        dortluSatirNo = rastgele;
        dortluKolonNo = rastgele1;
    }

    public void UcluYerlestirOrta()
    {
        ucluSayisi = 0;
        PlaceStraight(ref yatdik3, 3, 4, ShipClass.Three);
        ucluSatirNo = rastgele;
        ucluKolonNo = rastgele1;
    }

    public void IkiliYerlestirOrta()
    {
        ikiliSayisi = 0;
        PlaceStraight(ref yatdik2, 2, 5, ShipClass.Two);
        ikiliSatirNo = rastgele;
        ikiliKolonNo = rastgele1;
    }

    // Hard 10: a seven-cell cross, then straight ships searched as on the small board.

    public void BesliYerlestirZor()
    {
        besliSayisi = 0;
        yatdik5 = Draw(0, 4);
        var barAlongRow = yatdik5 is 0 or 2;
        if (barAlongRow)
        {
            rastgele = Draw(1, 9);
            rastgele1 = Draw(0, 6);
        }
        else
        {
            rastgele = Draw(0, 6);
            rastgele1 = Draw(1, 9);
        }
        besliSatirNo = rastgele;
        besliKolonNo = rastgele1;
        var s = Cell(rastgele, rastgele1);
        var side = columnCount;
        var (arm1, arm2) = yatdik5 switch
        {
            0 => (s + 3 - side, s + 3 + side),
            1 => (s + 3 * side - 1, s + 3 * side + 1),
            2 => (s + 1 - side, s + 1 + side),
            _ => (s + side - 1, s + side + 1),
        };
        var step = barAlongRow ? 1 : side;
        for (var k = 0; k < 5; k++) Stats(s + k * step).isMine = true;
        Stats(arm1).isMine = true;
        Stats(arm2).isMine = true;
        for (var k = 0; k < 5; k++) Stats(s + k * step).isBesli = true;
        Stats(arm1).isBesli = true;
        Stats(arm2).isBesli = true;
    }

    public void DortluYerlestirZor()
    {
        dortluSayisi = 0;
        PlaceStraight(ref yatdik4, 4, 7, ShipClass.Four);
        dortluSatirNo = rastgele;
        dortluKolonNo = rastgele1;
    }

    public void UcluYerlestirZor()
    {
        ucluSayisi = 0;
        PlaceStraight(ref yatdik3, 3, 8, ShipClass.Three);
        ucluSatirNo = rastgele;
        ucluKolonNo = rastgele1;
    }

    public void IkiliYerlestirZor()
    {
        ikiliSayisi = 0;
        PlaceStraight(ref yatdik2, 2, 9, ShipClass.Two);
        ikiliSatirNo = rastgele;
        ikiliKolonNo = rastgele1;
    }

    /// <summary>
    /// Draws the orientation once, then start cells in [0, bound) for row and column until the ship fits.
    /// Our rule for a board on which the drawn orientation has no free place at all (a few Medium boards):
    /// the ship takes the other orientation, which then always has one, and the search goes on as usual.
    /// Nothing extra is drawn, so every other board comes out exactly as its draws say.
    /// </summary>
    private void PlaceStraight(ref int orientation, int length, int bound, ShipClass shipClass)
    {
        dogruyuBul = true;
        orientation = Draw(0, 2);
        if (!HasFreePlace(Step(orientation), length, bound)) orientation = 1 - orientation;
        var step = Step(orientation);
        while (dogruyuBul)
        {
            rastgele = Draw(0, bound);
            rastgele1 = Draw(0, bound);
            var start = Cell(rastgele, rastgele1);
            if (!IsFree(start, step, length)) continue;
            Mark(start, step, length, shipClass);
            dogruyuBul = false;
        }
    }

    private bool HasFreePlace(int step, int length, int bound)
    {
        for (var row = 0; row < bound; row++)
            for (var column = 0; column < bound; column++)
                if (IsFree(Cell(row, column), step, length)) return true;
        return false;
    }

    private bool IsFree(int start, int step, int length)
    {
        for (var k = 0; k < length; k++)
            if (Stats(start + k * step).isMine) return false;
        return true;
    }

    /// <summary>Sets isMine on the cells in index order, then their class flag in the same order.</summary>
    private void Mark(int start, int step, int length, ShipClass shipClass)
    {
        for (var k = 0; k < length; k++) Stats(start + k * step).isMine = true;
        for (var k = 0; k < length; k++)
        {
            var stats = Stats(start + k * step);
            switch (shipClass)
            {
                case ShipClass.Two: stats.isIkili = true; break;
                case ShipClass.Three: stats.isUclu = true; break;
                case ShipClass.Four: stats.isDortlu = true; break;
                case ShipClass.Five: stats.isBesli = true; break;
            }
        }
    }

    private int Cell(int row, int column) => row * columnCount + column;

    private int Step(int orientation) => orientation == 1 ? columnCount : 1;

    private int Draw(int min, int max) => boardDraws!.Range(min, max);
}
