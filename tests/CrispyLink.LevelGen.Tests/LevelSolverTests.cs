/*
 * Checks the solver on boards small enough to verify by hand, and on random ones where the pruned
 * searches must agree with the plain one. It covers counting strokes that visit each open cell
 * once, the limits that stop a search, and the difficulty and choice point measures built on it.
 * Boards come either from Grid, drawn as rows of text, or from level text; AssertCovers checks a
 * returned stroke independently of the solver. The last test checks the figure masks instead.
 */
namespace CrispyLink.LevelGen.Tests;

public class LevelSolverTests
{
    /// <summary>
    /// Cells are numbered row by row and '#' marks a wall: ".#." over "..." opens 0, 2, 3, 4 and 5.
    /// The width comes from the first row, so the rows must be equally long.
    /// </summary>
    private static Board Grid(params string[] rows) =>
        new(rows[0].Length, rows.Length,
            Enumerable.Range(0, rows.Length * rows[0].Length).Where(id => rows[id / rows[0].Length][id % rows[0].Length] != '#'));

    [Fact]
    public void Example_board_is_covered_from_its_start_cell()
    {
        var level = LevelText.Parse("3,2,0,1,2,5,4");
        var result = LevelSolver.Solve(level);
        Assert.True(result.Solvable);
        Assert.False(result.Capped);
        // 0-1-2-5-4 and 0-1-4-5-2 both cover it.
        Assert.Equal(2, result.Solutions);
        // Sorting the two strokes keeps the test independent of which one the search finds first.
        var found = new[] { result.FirstSolution!, result.SecondSolution! }.Select(s => string.Join(",", s)).Order();
        Assert.Equal(["0,1,2,5,4", "0,1,4,5,2"], found);
    }

    [Theory]
    [InlineData(new[] { "..", ".." }, 0, 2)]                 // 2x2 square: round either way
    [InlineData(new[] { "...", "...", "..." }, 0, 8)]        // 3x3 from a corner
    [InlineData(new[] { "...", "...", "..." }, 4, 8)]        // 3x3 from the centre
    [InlineData(new[] { "...", "...", "..." }, 1, 0)]        // 3x3 from an edge: wrong colour
    [InlineData(new[] { "..." }, 1, 0)]                      // start in the middle of a line
    [InlineData(new[] { "..." }, 0, 1)]
    [InlineData(new[] { ".#.", "..." }, 0, 1)]               // U shape from one tip
    [InlineData(new[] { ".#.", "..." }, 4, 0)]               // ... from its bottom middle
    [InlineData(new[] { "..#", "#.." }, 0, 1)]
    [InlineData(new[] { ".#.", "#.#", ".#." }, 0, 0)]         // cells not connected
    public void Counts_covering_strokes(string[] rows, int start, int expected)
    {
        // For the colour case: a 3x3 board coloured like a chessboard has 5 cells of one colour
        // and 4 of the other. A stroke alternates colours, so covering all 9 must start on the
        // larger colour, which holds the corners and the centre but not cell 1.
        var board = Grid(rows);
        var result = LevelSolver.Solve(board, start, maxSolutions: 100);
        Assert.Equal(expected, result.Solutions);
        Assert.False(result.Capped);
        // Without a solution there is no stroke to check.
        if (expected > 0) AssertCovers(board, start, result.FirstSolution!);
    }

    [Fact]
    public void Stops_after_the_requested_number_of_strokes()
    {
        var board = Grid("....", "....", "....");
        // This board has more than two strokes from the corner, so a count of exactly 2 shows that
        // the search stopped at the limit.
        var r = LevelSolver.Solve(board, 0, maxSolutions: 2);
        Assert.Equal(2, r.Solutions);
        Assert.NotEqual(r.FirstSolution, r.SecondSolution);
        AssertCovers(board, 0, r.SecondSolution!);
    }

    [Fact]
    public void Start_on_a_wall_has_no_stroke()
    {
        Assert.Equal(0, LevelSolver.Solve(Grid(".#."), 1).Solutions);
    }

    [Fact]
    public void Node_cap_is_reported()
    {
        // With no pruning and no practical limit on solutions, the node cap is what ends this
        // search on 36 cells.
        var r = LevelSolver.Solve(Grid("......", "......", "......", "......", "......", "......"), 0, int.MaxValue, Pruning.None, nodeCap: 1000);
        Assert.True(r.Capped);
        // A search cut short cannot rule out further strokes, so it must not claim a single
        // solution.
        Assert.False(r.Unique);
    }

    [Fact]
    public void Every_pruning_finds_the_same_strokes_as_the_plain_search()
    {
        // Random small boards: the pruned searches must agree with the unpruned one.
        var rng = new Pcg32(12345);
        for (int t = 0; t < 300; t++)
        {
            // Widths run from 2 to 5 and heights from 2 to 4; at most 20 cells keep the unpruned
            // search quick.
            int w = 2 + rng.Next(4), h = 2 + rng.Next(3);
            // ToList fixes the draw: a lazy query would draw new random cells each time it was
            // read.
            var open = Enumerable.Range(0, w * h).Where(_ => rng.Next(100) < 80).ToList();
            // An empty board has no start cell, and Next(0) throws.
            if (open.Count == 0) continue;
            var board = new Board(w, h, open);
            int start = open[rng.Next(open.Count)];
            int plain = LevelSolver.Solve(board, start, int.MaxValue, Pruning.None).Solutions;
            // Each pruning runs alone before all run together, so a wrong one is not hidden by the
            // others.
            foreach (var p in new[] { Pruning.DeadEnds, Pruning.Connectivity, Pruning.Parity, Pruning.All })
                Assert.Equal(plain, LevelSolver.Solve(board, start, int.MaxValue, p).Solutions);
        }
    }

    [Fact]
    public void Difficulty_of_a_forced_board_is_its_open_cell_count()
    {
        // A corridor leaves no choice: one partial stroke per cell.
        var level = LevelText.Parse("3,3,0,1,2,5,8,7,6");
        Assert.Equal(7, LevelSolver.MeasureDifficulty(level));
        // An open 4x4 board has 16 cells and real choices, so its difficulty must exceed the cell
        // count.
        Assert.True(LevelSolver.MeasureDifficulty(LevelText.Parse("4,4,0,1,2,3,7,6,5,4,8,9,10,11,15,14,13,12")) > 16);
    }

    [Fact]
    public void Difficulty_does_not_depend_on_the_board_orientation()
    {
        var level = LevelText.Parse("5,5,23,24,19,14,13,18,17,22,21,20,15,16,11,10,5,6,7,8,3,4");
        long d = LevelSolver.MeasureDifficulty(level);
        // The same board mirrored left to right.
        int w = level.Width;
        // id / w * w is the first cell of the row and w - 1 - id % w the mirrored column: the
        // start 23 becomes 21. The start moves with the board, so only the left-to-right direction
        // differs.
        var mirrored = new Level(w, level.Height, level.Path.Select(id => id / w * w + (w - 1 - id % w)).ToArray());
        Assert.Equal(d, LevelSolver.MeasureDifficulty(mirrored));
    }

    private static void AssertCovers(Board board, int start, int[] stroke)
    {
        Assert.Equal(start, stroke[0]);
        Assert.Equal(board.OpenCount, stroke.Length);
        // Equal sorted lists mean that no cell is missing, repeated or a wall.
        Assert.Equal(board.OpenCells().Order(), stroke.Order());
        // Adjacency needs the width: on a board 3 wide, cells 2 and 3 follow each other in number
        // but lie in different rows.
        for (int i = 1; i < stroke.Length; i++) Assert.True(Board.AreAdjacent(board.Width, stroke[i - 1], stroke[i]));
    }

    [Theory]
    [InlineData("5,1,0,1,2,3,4", 0)]     // a corridor: never a choice
    [InlineData("2,2,0,1,3,2", 1)]       // a square from its corner: either way round at the start
    [InlineData("3,3,4,1,0,3,6,7,8,5,2", 2)] // from the centre: four ways out, then either way round the ring
    public void Choice_points_count_the_cells_with_more_than_one_live_move(string text, int expected)
    {
        Assert.True(LevelText.TryParse(text, out var level, out var error), error);
        // A cell counts once however many moves it offers: the centre's four exits add 1, the
        // choice of direction on the ring adds another, and the rest is forced.
        Assert.Equal(expected, LevelSolver.CountChoicePoints(level!));
    }

    [Fact]
    public void Every_figure_fits_its_board_and_is_mirror_symmetric()
    {
        var rng = new Pcg32(7);
        foreach (var (w, h) in new[] { (5, 5), (5, 6), (6, 7), (7, 9), (8, 10), (9, 11) })
            foreach (var kind in Figures.All)
            {
                // A null mask means there is no such figure at this size, so the pair is skipped.
                if (Figures.Mask(kind, w, h, rng) is not { } mask) continue;
                Assert.True(Figures.Usable(mask, w, h), $"{kind} {w}x{h}");
                // Compares each cell with its mirror cell in the same row; in odd widths the
                // middle column is compared with itself.
                bool mirrored = Enumerable.Range(0, w * h).All(id => mask[id] == mask[(id / w) * w + (w - 1 - id % w)]);
                Assert.True(mirrored, $"{kind} {w}x{h} is not symmetric left to right");
            }
    }
}
