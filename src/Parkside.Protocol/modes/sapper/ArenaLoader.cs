/*
 * Turns the text of one arena into an ArenaData, or throws a ContentException at the first
 * mistake, so a caller never gets a half-checked arena. Parse makes one pass over
 * ContentText.Read, with two flags that decide whether a line is a key, a cell row or trailing
 * text. Checks that need the whole text, such as missing keys, row widths and cell letters, wait
 * until that pass is over. The start cells come last, because SapperGrid needs the finished size
 * and wall offset to place them.
 */
namespace Parkside.Protocol.Sapper;

/// <summary>
/// Reads an arena file: "key value…" lines, then the cell rows between "rows" and "end", top row
/// first. Every mistake is reported with the file and line; the two start cells must be free floor.
/// </summary>
public static class ArenaLoader
{
    /// <summary>
    /// Keys may come in any order before the rows. A repeated key or variant letter replaces the
    /// earlier one, and a missing wall-offset stays (0, 0).
    /// </summary>
    public static ArenaData Parse(string file, string text)
    {
        int? id = null;
        string? name = null, floor = null, hard = null;
        (double, double) offset = (0, 0);
        var variants = new Dictionary<char, WallVariant>();
        var rows = new List<(string Row, ContentLine Line)>();
        bool inRows = false, ended = false;
        int lastLine = 0;
        foreach (var (line, raw) in ContentText.Read(file, text))
        {
            lastLine = line.Number;
            if (inRows)
            {
                // Rows are taken from the raw line because ContentText cuts its words at '#',
                // which is a hard wall here: "#..#" would leave no words at all.
                var row = raw.Trim();
                if (row == "end")
                {
                    inRows = false;
                    ended = true;
                    continue;
                }
                if (row.Length > 0)
                    rows.Add((row, line));
                continue;
            }
            if (line.Words.Length == 0)
                continue;
            // Blank and comment lines have no words and were skipped above, so they may still
            // follow 'end', but a second rows block may not.
            if (ended)
                throw line.Error("nothing may follow the rows");
            switch (line.Words[0])
            {
                case "id":
                    line.Expect(2);
                    id = line.Int(1);
                    break;
                case "name":
                    // The name is rebuilt from words, so a run of spaces inside it becomes a
                    // single space.
                    name = string.Join(' ', line.Words.Skip(1));
                    break;
                case "floor":
                    line.Expect(2);
                    floor = line.Words[1];
                    break;
                case "hard":
                    line.Expect(2);
                    hard = line.Words[1];
                    break;
                case "wall-offset":
                    line.Expect(3);
                    offset = (line.Number2(1), line.Number2(2));
                    break;
                case "variant":
                    line.Expect(5);
                    if (line.Words[1].Length != 1 || line.Words[1][0] is ArenaData.Hard or ArenaData.Floor)
                        throw line.Error("a variant is one letter other than '#' and '.'");
                    if (line.Words[3] is not ("BrickExplode" or "Brick1Explode" or "TreeExplode"))
                        throw line.Error("unknown break effect " + line.Words[3]);
                    var health = line.Int(4);
                    if (health <= 0)
                        throw line.Error("a wall's health must be above 0");
                    variants[line.Words[1][0]] = new WallVariant(line.Words[1][0], line.Words[2], line.Words[3], health);
                    break;
                case "rows":
                    line.Expect(1);
                    inRows = true;
                    break;
                default:
                    throw line.Error("unknown key " + line.Words[0]);
            }
        }
        // Something missing has no line of its own, so these errors point at the last line read.
        var at = new ContentLine(file, lastLine, []);
        if (inRows)
            throw at.Error("rows are not closed by 'end'");
        if (id is null || name is null || floor is null || hard is null)
            throw at.Error("an arena needs id, name, floor and hard");
        // A text without a rows block ends up here too, with a count of 0.
        if (rows.Count < 3)
            throw at.Error("an arena needs at least 3 rows");
        int sizeX = rows[0].Row.Length, sizeY = rows.Count;
        if (sizeX < 3 || sizeX > 255 || sizeY > 255)
            throw rows[0].Line.Error("an arena is 3 to 255 cells wide and high");
        var cells = new char[sizeX * sizeY];
        for (int r = 0; r < sizeY; r++)
        {
            var (row, line) = rows[r];
            if (row.Length != sizeX)
                throw line.Error("row is " + row.Length + " cells wide, the first is " + sizeX);
            // The text has the top row first and the grid has row 0 at the bottom: with 11 rows,
            // text row 0 becomes grid row 10 and text row 10 becomes grid row 0.
            int gridRow = sizeY - 1 - r;
            for (int c = 0; c < sizeX; c++)
            {
                char ch = row[c];
                if (ch is not (ArenaData.Hard or ArenaData.Floor) && !variants.ContainsKey(ch))
                    throw line.Error("unknown cell '" + ch + "' in column " + (c + 1));
                cells[c + sizeX * gridRow] = ch;
            }
        }
        var arena = new ArenaData
        {
            Id = id.Value,
            Name = name,
            SizeX = sizeX,
            SizeY = sizeY,
            FloorPicture = floor,
            HardPicture = hard,
            WallOffset = offset,
            Variants = variants,
            Cells = cells,
        };
        var grid = new SapperGrid(arena);
        for (int p = 0; p < 2; p++)
        {
            // The start cell depends on the wall offset. In a 13 × 11 arena with offset (0, 0) the
            // players start at column 2, row 9 and column 12, row 1; offset (-1, 0) moves them to
            // columns 1 and 11. A soft wall there is refused as well.
            var start = grid.StartCell(p);
            if (start < 0 || start >= cells.Length || cells[start] != ArenaData.Floor)
            {
                var (c, r) = grid.ColumnRow(Math.Clamp(start, 0, cells.Length - 1));
                // Undoes the flip to find the authored line: grid row 9 of 11 is rows[1], the
                // second row of the text.
                throw rows[sizeY - 1 - r].Line.Error("start cell of player " + (p + 1) + " (column " + (c + 1) + ") is not free floor");
            }
        }
        return arena;
    }
}
