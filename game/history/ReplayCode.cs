// A replay code is one whole number written in letters and digits. Its digits are the choices the match made, each
// counted among exactly the choices open at that point (mixed radix), so nothing is spent on what could not happen:
// a completed shot is the set of its tiles (with only as much of their order as the reports' wording shows), a run
// of declarations is the set of ship cells it declared, and the rest are single moves. Decoding is integer-only.
using System.Globalization;
using System.Numerics;
using Salvo.Analysis;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Turns a match record into its replay code and back.</summary>
public static class ReplayCode
{
    /// <summary>The symbols of a code, each worth its index.</summary>
    public const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>The first symbol: the way the rest is written.</summary>
    public const char Version = '1';

    // Two symbols of check: a mistyped or cut code is refused but for one in 3844.
    private const int CheckSymbols = 2;
    private static readonly int CheckModulus = Alphabet.Length * Alphabet.Length;

    /// <summary>The code of a record; empty for a level outside the table, which no code can name.</summary>
    public static string Encode(MatchRecord record)
    {
        if (record.Custom is null && !Levels.IsKnown(record.Level)) return "";
        var digits = new Digits();
        WriteHeader(record, digits);
        var play = new Play(record.LevelPlayed, record.Board);
        WriteMoves(play, record.Moves, digits);
        var payload = ToSymbols(digits.Number());
        return Version + Check(payload) + payload;
    }

    /// <summary>The record a code holds (its date unknown: the default), or one line saying why it holds none.</summary>
    public static (MatchRecord? Record, string? Problem) Decode(string text)
    {
        var code = text.Trim();
        if (code.Length == 0) return (null, "the replay code is empty");
        if (code.Any(c => !Alphabet.Contains(c, StringComparison.Ordinal)))
            return (null, $"\"{Shorten(code)}\" is not a replay code: it holds letters and digits only");
        if (code[0] != Version) return (null, $"\"{Shorten(code)}\" is not a replay code of this version");
        if (code.Length < 2 + CheckSymbols) return (null, $"\"{Shorten(code)}\" is too short for a replay code");
        var payload = code[(1 + CheckSymbols)..];
        if (Check(payload) != code.Substring(1, CheckSymbols))
            return (null, $"\"{Shorten(code)}\" is not a replay code: a letter or digit is wrong or missing");
        var reader = new Reader(FromSymbols(payload));
        var record = ReadHeader(reader, out var problem);
        if (record is null) return (null, $"\"{Shorten(code)}\" is not a replay code: {problem}");
        var play = new Play(record.LevelPlayed, record.Board);
        ReadMoves(play, reader, record.Moves);
        if (!reader.Done) return (null, $"\"{Shorten(code)}\" is not a replay code: it holds more than a match");
        record.Outcome = play.Won ? MatchRecord.Won : play.Over ? MatchRecord.Lost : MatchRecord.Unfinished;
        record.Shots = play.Shots;
        return (record, null);
    }

    private static string Shorten(string code) => code.Length <= 24 ? code : code[..21] + "...";

    private static void WriteHeader(MatchRecord record, Digits digits)
    {
        digits.Add(record.Custom is null ? 0 : 1, 2);
        if (record.Custom is { Level: var custom })
        {
            digits.Add(custom.Side - CustomLevel.MinSide, CustomLevel.MaxSide - CustomLevel.MinSide + 1);
            digits.Add(custom.TapsPerShot - 2, 2);
            digits.Add(CustomLevel.Families.Select(f => f.Family).ToList().IndexOf(custom.Placement), CustomLevel.Families.Count);
            for (var c = 2; c <= 5; c++) digits.Add(custom.Ships[c], CustomLevel.MaxShipsOfClass + 1);
        }
        else digits.Add(record.Level, Levels.All.Count);
        digits.Add(record.Board, BoardNumbers.Bound);
        digits.Add(record.Assisted ? 1 : 0, 2);
    }

    private static MatchRecord? ReadHeader(Reader reader, out string? problem)
    {
        problem = null;
        CustomLevel? custom = null;
        var level = 0;
        if (reader.Take(2) == 1)
        {
            var side = (int)reader.Take(CustomLevel.MaxSide - CustomLevel.MinSide + 1) + CustomLevel.MinSide;
            var taps = (int)reader.Take(2) + 2;
            var family = CustomLevel.Families[(int)reader.Take(CustomLevel.Families.Count)].Family;
            var ships = new int[4];
            for (var c = 0; c < 4; c++) ships[c] = (int)reader.Take(CustomLevel.MaxShipsOfClass + 1);
            var defined = CustomLevel.Define(side, taps, family, new PerClass(ships[0], ships[1], ships[2], ships[3]));
            if (CustomLevel.Problem(defined) is { } refused)
            {
                problem = refused;
                return null;
            }
            custom = new CustomLevel(defined);
        }
        else level = (int)reader.Take(Levels.All.Count);
        var board = (long)reader.Take(BoardNumbers.Bound);
        var assisted = reader.Take(2) == 1;
        return new MatchRecord { Level = level, Custom = custom, Board = board, Assisted = assisted };
    }

    // The moves, read as the grammar the decoder follows: in shot mode with no shot under way, a count of whole shots
    // and then what came after them; in a shot under way, one move; in flag mode, a run of right declarations and
    // then what came after it.
    private static void WriteMoves(Play play, List<string> moves, Digits digits)
    {
        var at = 0;
        while (!play.Over)
        {
            if (play.FlagMode)
            {
                var run = new List<int>();
                while (at < moves.Count && play.Parse(moves[at]) is { Kind: Move.Tap, Tile: var t } && play.IsUndeclaredShip(t) && !run.Contains(t))
                {
                    run.Add(t);
                    at++;
                }
                var ships = play.UndeclaredShips();
                digits.Add(run.Count, ships.Count + 1);
                digits.Add(Combinations.Rank(run.Select(t => ships.IndexOf(t))), Combinations.Count(ships.Count, run.Count));
                foreach (var t in run.Order()) play.Declare(t);
                if (play.Over) return;
                var free = play.FreeTiles();
                var water = play.Water();
                var next = at < moves.Count ? play.Parse(moves[at]) : null;
                if (next is null)
                {
                    digits.Add(0, 3);
                    return;
                }
                if (next.Kind == Move.Mode)
                {
                    digits.Add(1, 3);
                    play.ToggleMode();
                }
                else
                {
                    digits.Add(2, 3);
                    if (next.Kind == Move.Note) digits.Add(free.IndexOf(next.Tile), free.Count + water.Count);
                    else digits.Add(free.Count + water.IndexOf(next.Tile), free.Count + water.Count);
                    // A note commits nothing: it changes no choice that comes after it.
                    if (next.Kind != Move.Note) play.Declare(next.Tile);
                }
                at++;
            }
            else if (play.ShotSoFar.Count == 0)
            {
                var shots = new List<int[]>();
                while (at + play.TapsPerShot * (shots.Count + 1) <= moves.Count)
                {
                    var taps = moves.Skip(at + play.TapsPerShot * shots.Count).Take(play.TapsPerShot).Select(play.Parse).ToList();
                    if (taps.Any(m => m is not { Kind: Move.Tap })) break;
                    shots.Add(taps.Select(m => m!.Tile).ToArray());
                }
                digits.Add(shots.Count, play.FreeTiles().Count / play.TapsPerShot + 1);
                foreach (var shot in shots)
                {
                    var free = play.FreeTiles();
                    digits.Add(Combinations.Rank(shot.Select(t => free.IndexOf(t))), Combinations.Count(free.Count, shot.Length));
                    var (order, orders) = play.OrderOf(shot);
                    digits.Add(order, orders);
                    foreach (var t in play.Arranged(shot.Order().ToArray(), order)) play.Shoot(t);
                }
                at += shots.Count * play.TapsPerShot;
                WriteSingle(play, at < moves.Count ? play.Parse(moves[at]) : null, digits, undo: false);
                if (at >= moves.Count) return;
                at++;
            }
            else
            {
                WriteSingle(play, at < moves.Count ? play.Parse(moves[at]) : null, digits, undo: true);
                if (at >= moves.Count) return;
                at++;
            }
        }
    }

    // In shot mode: the end, a mode switch, an undo (in a shot under way), a note or a lone tap.
    private static void WriteSingle(Play play, Move? move, Digits digits, bool undo)
    {
        var free = play.FreeTiles();
        var fixedChoices = undo ? 3 : 2;
        var radix = fixedChoices + 2 * free.Count;
        switch (move)
        {
            case null: digits.Add(0, radix); break;
            case { Kind: Move.Mode }: digits.Add(1, radix); play.ToggleMode(); break;
            case { Kind: Move.Undo }: digits.Add(2, radix); play.Undo(); break;
            case { Kind: Move.Note }: digits.Add(fixedChoices + free.IndexOf(move.Tile), radix); break;
            default: digits.Add(fixedChoices + free.Count + free.IndexOf(move.Tile), radix); play.Shoot(move.Tile); break;
        }
    }

    private static void ReadMoves(Play play, Reader reader, List<string> moves)
    {
        while (!play.Over && !reader.Failed)
        {
            if (play.FlagMode)
            {
                var ships = play.UndeclaredShips();
                var count = (int)reader.Take(ships.Count + 1);
                var chosen = Combinations.Unrank(reader.Take(Combinations.Count(ships.Count, count)), count);
                foreach (var t in chosen.Select(i => ships[i]))
                {
                    play.Declare(t);
                    moves.Add(play.TileMove(SavedMatch.Tap, t));
                }
                if (play.Over) return;
                var free = play.FreeTiles();
                var water = play.Water();
                var kind = reader.Take(3);
                if (kind == 0) return;
                if (kind == 1)
                {
                    play.ToggleMode();
                    moves.Add(SavedMatch.Mode);
                    continue;
                }
                var which = (int)reader.Take(free.Count + water.Count);
                if (which < free.Count)
                {
                    moves.Add(play.TileMove(SavedMatch.Note, free[which]));
                }
                else
                {
                    play.Declare(water[which - free.Count]);
                    moves.Add(play.TileMove(SavedMatch.Tap, water[which - free.Count]));
                }
            }
            else
            {
                var undo = play.ShotSoFar.Count > 0;
                if (!undo)
                {
                    var shots = (int)reader.Take(play.FreeTiles().Count / play.TapsPerShot + 1);
                    for (var s = 0; s < shots && !reader.Failed; s++)
                    {
                        var free = play.FreeTiles();
                        var set = Combinations.Unrank(reader.Take(Combinations.Count(free.Count, play.TapsPerShot)), play.TapsPerShot)
                            .Select(i => free[i]).ToArray();
                        var (_, orders) = play.OrderOf(set);
                        foreach (var t in play.Arranged(set, (int)reader.Take(orders)))
                        {
                            play.Shoot(t);
                            moves.Add(play.TileMove(SavedMatch.Tap, t));
                        }
                    }
                }
                var free2 = play.FreeTiles();
                var fixedChoices = undo ? 3 : 2;
                var choice = (int)reader.Take(fixedChoices + 2 * free2.Count);
                if (choice == 0) return;
                if (choice == 1)
                {
                    play.ToggleMode();
                    moves.Add(SavedMatch.Mode);
                }
                else if (choice == 2 && undo)
                {
                    play.Undo();
                    moves.Add(SavedMatch.Undo);
                }
                else if (choice - fixedChoices < free2.Count)
                {
                    moves.Add(play.TileMove(SavedMatch.Note, free2[choice - fixedChoices]));
                }
                else
                {
                    var t = free2[choice - fixedChoices - free2.Count];
                    play.Shoot(t);
                    moves.Add(play.TileMove(SavedMatch.Tap, t));
                }
            }
        }
    }

    private static string Check(string payload)
    {
        // FNV-1a over the symbols: plain integer steps, the same on every machine.
        var hash = 2166136261u;
        foreach (var c in payload)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        var value = (int)(hash % (uint)CheckModulus);
        return new string([Alphabet[value / Alphabet.Length], Alphabet[value % Alphabet.Length]]);
    }

    private static string ToSymbols(BigInteger number)
    {
        if (number.IsZero) return Alphabet[..1];
        var symbols = new List<char>();
        while (!number.IsZero)
        {
            number = BigInteger.DivRem(number, Alphabet.Length, out var rest);
            symbols.Add(Alphabet[(int)rest]);
        }
        symbols.Reverse();
        return new string(symbols.ToArray());
    }

    private static BigInteger FromSymbols(string symbols)
    {
        var number = BigInteger.Zero;
        foreach (var c in symbols) number = number * Alphabet.Length + Alphabet.IndexOf(c, StringComparison.Ordinal);
        return number;
    }

    // The choices in the order they were made; the first is the number's lowest digit.
    private sealed class Digits
    {
        private readonly List<(BigInteger Digit, BigInteger Radix)> list = [];

        public void Add(BigInteger digit, BigInteger radix)
        {
            if (digit < 0 || digit >= radix) throw new ArgumentOutOfRangeException(nameof(digit), digit, $"a choice outside 0 to {radix - 1}");
            if (radix > 1) list.Add((digit, radix));
        }

        public BigInteger Number()
        {
            var number = BigInteger.Zero;
            for (var i = list.Count - 1; i >= 0; i--) number = number * list[i].Radix + list[i].Digit;
            return number;
        }
    }

    private sealed class Reader(BigInteger number)
    {
        private BigInteger rest = number;

        /// <summary>A choice asked among none: the number holds no match.</summary>
        public bool Failed { get; private set; }

        public bool Done => !Failed && rest.IsZero;

        public BigInteger Take(BigInteger radix)
        {
            if (radix <= 0)
            {
                Failed = true;
                return 0;
            }
            rest = BigInteger.DivRem(rest, radix, out var digit);
            return digit;
        }
    }

    private sealed record Move(string Kind, int Tile)
    {
        public const string Tap = SavedMatch.Tap, Note = SavedMatch.Note, Mode = SavedMatch.Mode, Undo = SavedMatch.Undo;
    }

    // The board as far as the moves can change what may come next: taken tiles, declared ship cells, the shot under
    // way and the mode. It follows the match's own rules for which taps count (CreateFields, TileStats, TileNote).
    private sealed class Play
    {
        private readonly int side;
        private readonly char[] reportCode;
        private readonly bool[] ship;
        private readonly bool[] taken;
        private readonly bool[] declared;

        public Play(Level level, long board)
        {
            side = level.Side;
            TapsPerShot = level.TapsPerShot;
            var tiles = side * side;
            ship = new bool[tiles];
            reportCode = Enumerable.Repeat(' ', tiles).ToArray();
            taken = new bool[tiles];
            declared = new bool[tiles];
            if (level.Placement == PlacementFamily.None) return;
            // The report shows a tile's last class in the order 2, 3, 4, 5, as CreateFields.ReportCode reads it.
            foreach (var placed in (FleetDrawer.Draw(level, new SeededRandom(board)) ?? []).OrderBy(p => p.Class))
                foreach (var cell in placed.Cells)
                {
                    ship[cell] = true;
                    reportCode[cell] = (char)('0' + placed.Class);
                }
        }

        public int TapsPerShot { get; }

        public List<int> ShotSoFar { get; } = [];

        public bool FlagMode { get; private set; }

        public bool Over { get; private set; }

        public bool Won { get; private set; }

        public int Shots { get; private set; }

        public Move? Parse(string text)
        {
            if (text is SavedMatch.Mode or SavedMatch.Undo) return new Move(text, -1);
            var parts = text.Split(' ');
            if (parts.Length != 2 || parts[0] is not (SavedMatch.Tap or SavedMatch.Note)) return null;
            var digits = side > 10 ? 2 : 1;
            if (parts[1].Length != 2 * digits || !parts[1].All(char.IsAsciiDigit)) return null;
            var row = int.Parse(parts[1][..digits], CultureInfo.InvariantCulture);
            var column = int.Parse(parts[1][digits..], CultureInfo.InvariantCulture);
            if (row >= side || column >= side) return null;
            return new Move(parts[0], row * side + column);
        }

        public string TileMove(string kind, int tile) => kind + " " + CreateFields.TileName(tile / side, tile % side, side);

        public List<int> FreeTiles() => Enumerable.Range(0, taken.Length).Where(t => !taken[t]).ToList();

        public List<int> UndeclaredShips() => Enumerable.Range(0, taken.Length).Where(IsUndeclaredShip).ToList();

        public List<int> Water() => Enumerable.Range(0, taken.Length).Where(t => !ship[t]).ToList();

        public bool IsUndeclaredShip(int tile) => ship[tile] && !declared[tile];

        public void ToggleMode() => FlagMode = !FlagMode;

        public void Shoot(int tile)
        {
            taken[tile] = true;
            ShotSoFar.Add(tile);
            if (ShotSoFar.Count < TapsPerShot) return;
            ShotSoFar.Clear();
            Shots++;
        }

        public void Undo()
        {
            taken[ShotSoFar[^1]] = false;
            ShotSoFar.RemoveAt(ShotSoFar.Count - 1);
        }

        public void Declare(int tile)
        {
            taken[tile] = true;
            if (!ship[tile])
            {
                Over = true;
                return;
            }
            declared[tile] = true;
            if (Enumerable.Range(0, ship.Length).All(t => !ship[t] || declared[t])) Over = Won = true;
        }

        // The reports word a shot by its tiles' classes in tap order; tiles of one class can swap unseen. The shot's
        // order is told as the index of its class sequence among the distinct ones, in ordinal order.
        public (int Order, int Orders) OrderOf(int[] shot)
        {
            var sequences = Sequences(shot);
            var own = new string(shot.Select(t => reportCode[t]).ToArray());
            return (sequences.IndexOf(own), sequences.Count);
        }

        // The shot's tiles (ascending) in the tap order of that class sequence; tiles of one class keep ascending order.
        public IEnumerable<int> Arranged(int[] shot, int order)
        {
            var sequence = Sequences(shot)[order];
            var left = shot.Order().ToList();
            foreach (var code in sequence)
            {
                var tile = left.First(t => reportCode[t] == code);
                left.Remove(tile);
                yield return tile;
            }
        }

        private List<string> Sequences(int[] shot) =>
            Permutations(shot.Select(t => reportCode[t]).ToArray()).Select(p => new string(p)).Distinct().Order(StringComparer.Ordinal).ToList();

        private static IEnumerable<char[]> Permutations(char[] items)
        {
            if (items.Length <= 1)
            {
                yield return items;
                yield break;
            }
            for (var i = 0; i < items.Length; i++)
                foreach (var rest in Permutations(items.Where((_, j) => j != i).ToArray()))
                    yield return [items[i], .. rest];
        }
    }

    // Subsets of a given size of 0..n-1, ranked in the combinatorial number system.
    private static class Combinations
    {
        public static BigInteger Count(int n, int k)
        {
            if (k < 0 || k > n) return 0;
            BigInteger result = 1;
            for (var i = 0; i < k; i++) result = result * (n - i) / (i + 1);
            return result;
        }

        public static BigInteger Rank(IEnumerable<int> chosen)
        {
            BigInteger rank = 0;
            var i = 1;
            foreach (var c in chosen.Order()) rank += Count(c, i++);
            return rank;
        }

        public static List<int> Unrank(BigInteger rank, int k)
        {
            var chosen = new List<int>();
            for (var i = k; i >= 1; i--)
            {
                var c = i - 1;
                while (Count(c + 1, i) <= rank) c++;
                rank -= Count(c, i);
                chosen.Add(c);
            }
            chosen.Reverse();
            return chosen;
        }
    }
}
