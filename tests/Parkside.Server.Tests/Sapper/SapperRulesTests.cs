/*
 * Checks the Sapper content parsers, the grid arithmetic and the blast rules as plain calls, with
 * no server running. Parser tests feed small texts to ArenaLoader and SapperContent and expect a
 * ContentException that names file and line. Fire and laser tests hand BlastRules a callback that
 * says what stands in a cell, so no match state is needed. Cells are flat indexes, converted by
 * IndexOf and ColumnRow.
 */
using Parkside.Protocol.Sapper;

namespace Parkside.Server.Tests.Sapper;

public sealed class SapperRulesTests
{
    [Fact]
    public void Shipped_content_has_three_arenas_with_free_start_cells_and_every_table()
    {
        var content = SapperContent.Default;
        Assert.True(content.Arenas.Count >= 3);
        foreach (var arena in content.Arenas)
        {
            // Row 0 is the bottom row, so in a 5 by 4 arena the start cells would be (1, 2) for
            // player 0 and (3, 1) for player 1.
            var grid = new SapperGrid(arena);
            Assert.Equal(ArenaData.Floor, arena.Cells[grid.StartCell(0)]);
            Assert.Equal(ArenaData.Floor, arena.Cells[grid.StartCell(1)]);
            // Top-left and bottom-right inside the border.
            Assert.Equal((1, arena.SizeY - 2), grid.ColumnRow(grid.StartCell(0)));
            Assert.Equal((arena.SizeX - 2, 1), grid.ColumnRow(grid.StartCell(1)));
            Assert.NotEmpty(arena.SoftWalls);
        }
        Assert.Contains(content.Drops, d => d.Item == ItemType.LaserGun && d.Weight > 0);
        Assert.Contains(content.Bots, b => b.Name == "normal");
    }

    private const string Good = "id 9\nname T\nfloor f\nhard h\nwall-offset -0.5 0.5\nvariant b brick BrickExplode 20\nrows\n#####\n#..b#\n#b..#\n#####\nend\n";

    /// <summary>
    /// Columns and players in the messages count from 1: the x at index 2 is column 3, and a wall
    /// on StartCell(0) is blamed on player 1.
    /// </summary>
    [Theory]
    [InlineData("BrickExplode 20", "Sparkle 20", 6, "unknown break effect")]
    [InlineData("#b..#", "#b...#", 10, "row is 6 cells wide")]
    [InlineData("#..b#", "#.xb#", 9, "unknown cell 'x' in column 3")]
    [InlineData("#..b#", "#bbb#", 9, "start cell of player 1")]
    [InlineData("name T", "colour red", 2, "unknown key colour")]
    [InlineData("end\n", "", 12, "not closed by 'end'")]
    public void Arena_mistakes_are_reported_with_file_and_line(string find, string replace, int line, string problem)
    {
        var e = Assert.Throws<ContentException>(() => ArenaLoader.Parse("t.arena", Good.Replace(find, replace, StringComparison.Ordinal)));
        Assert.Equal("t.arena", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_arena_reads_rows_top_first_with_row_zero_at_the_bottom()
    {
        var arena = ArenaLoader.Parse("t.arena", Good);
        Assert.Equal((5, 4), (arena.SizeX, arena.SizeY));
        var grid = new SapperGrid(arena);
        Assert.Equal('b', arena.Cells[grid.IndexOf(1, 1)]);
        Assert.Equal('b', arena.Cells[grid.IndexOf(3, 2)]);
        Assert.Equal(20, arena.SoftAt(grid.IndexOf(1, 1))!.Health);
    }

    [Theory]
    [InlineData("items.txt", "speed-shoes fast", 1)]
    [InlineData("items.txt", "# c\nwings 2", 2)]
    [InlineData("drops.txt", "Null 3\nMagic 1", 2)]
    [InlineData("drops.txt", "Shield -1", 1)]
    [InlineData("bots.txt", "easy 100 1.5", 1)]
    [InlineData("bots.txt", "normal 1 0\neasy 100 0.1 1500", 2)]
    [InlineData("bots.txt", "easy 100 0.1 1500 3 1.2 1", 1)]
    [InlineData("bots.txt", "easy 100 0.1 1500 3 0.5 -1", 1)]
    public void Table_mistakes_name_their_file_and_line(string file, string text, int line)
    {
        // The indexer lets the last entry replace the good table of the same name, so it must stay
        // last.
        var files = new Dictionary<string, string> { ["a.arena"] = Good, ["items.txt"] = "", ["drops.txt"] = "", ["bots.txt"] = "normal 1 0", [file] = text };
        var e = Assert.Throws<ContentException>(() => SapperContent.Parse(files));
        Assert.Equal((file, line), (e.File, e.Line));
    }

    [Fact]
    public void Grid_edges_truncate_toward_zero_and_clamp()
    {
        var grid = new SapperGrid(15, 11, -0.5, 0.5);
        // Exactly on the lower-left edge of cell (0, 0), and a little outside it.
        Assert.Equal(0, grid.CellOf(-7.5, -5.5));
        // -7.6 + 7.5 is -0.1, which truncates to column 0 where rounding down would give -1.
        Assert.Equal(0, grid.PositionToIndex(-7.6, -5.6));
        Assert.Equal(0, grid.CellOf(-7.6, -5.6));
        Assert.Equal(grid.IndexOf(14, 10), grid.CellOf(100, 100));
        Assert.Null(grid.IndexToPosition(15 * 11));
        Assert.Equal((-0.5 - 7.5 + 14, 0.5 - 5.5 + 10), grid.IndexToPosition(15 * 11 - 1));
    }

    private static readonly SapperGrid Row = new(9, 3, 0, 0);

    /// <summary>A 9 × 3 strip; the middle row holds what the case says, the bomb at column 1.</summary>
    private static Func<int, CellBlock> Strip(string middle) => cell =>
    {
        var (c, r) = Row.ColumnRow(cell);
        // Hard rows above and below, with '#' in column 0, leave the right arm as the one way for
        // fire to spread. The string needs nine characters, one per column.
        if (r != 1)
            return CellBlock.Hard;
        return middle[c] switch { '#' => CellBlock.Hard, 's' => CellBlock.Soft, 'o' => CellBlock.Bomb, _ => CellBlock.Open };
    };

    [Theory]
    [InlineData("#..s.....", 3, new[] { 1 }, true)]       // soft wall two cells right: one middle piece, the wall reached
    [InlineData("#.#......", 3, new int[0], false)]       // hard wall adjacent: nothing that way
    [InlineData("#....s...", 3, new[] { 1, 1, 2 }, false)] // soft wall power + 1 away: out of reach
    [InlineData("#.o......", 2, new[] { 1, 2 }, false)]    // bombs do not stop fire
    public void Fire_spreads_right_until_a_wall(string middle, int power, int[] rightTypes, bool wallReached)
    {
        // An open arm of power 3 covers columns 2 to 4 as types 1, 1, 2, the 2 marking the end at
        // full range. The wall check looks at column 3, so a case expecting true needs its soft
        // wall there.
        var reach = BlastRules.Reach(Row, Row.IndexOf(1, 1), power, Strip(middle));
        Assert.Equal(new FirePiece(Row.IndexOf(1, 1), 0), reach.Pieces[0]);
        Assert.Equal(rightTypes, reach.Pieces.Where(p => p.Type is 1 or 2).Select(p => p.Type));
        Assert.Equal(wallReached, reach.SoftWalls.Contains(Row.IndexOf(3, 1)));
    }

    [Fact]
    public void Laser_sweeps_to_the_first_barrier_and_includes_it()
    {
        // The sweep includes its own start cell as well as the barrier.
        var cells = BlastRules.Laser(Row, Row.IndexOf(1, 1), (1, 0), Strip("#....s..."), out int barrier);
        Assert.Equal(Row.IndexOf(5, 1), barrier);
        Assert.Equal([1, 2, 3, 4, 5], cells.Select(c => Row.ColumnRow(c).Column));
        BlastRules.Laser(Row, Row.IndexOf(1, 1), (-1, 0), Strip("#........"), out barrier);
        Assert.Equal(Row.IndexOf(0, 1), barrier);
    }
}
