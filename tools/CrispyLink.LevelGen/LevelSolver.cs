namespace CrispyLink.LevelGen;

/// <summary>Pruning rules of the stroke search; each is a sound test (it never cuts off a solution).</summary>
[Flags]
public enum Pruning
{
    None = 0,

    /// <summary>
    /// Dead ends. Every open cell not yet covered, other than the last one of the stroke, needs two
    /// ways in and out among the uncovered cells and the head; so a cell with no way left kills the
    /// branch, and at most one cell may be left with a single way (it has to be the end of the stroke).
    /// A cell beside the head with no other way out must be the very last cell.
    /// </summary>
    DeadEnds = 1,

    /// <summary>The uncovered cells must stay one connected region reachable from the head.</summary>
    Connectivity = 2,

    /// <summary>
    /// Chessboard parity: a stroke alternates colours, so the uncovered cells must hold the
    /// colours in the one proportion the remaining stroke can take.
    /// </summary>
    Parity = 4,

    All = DeadEnds | Connectivity | Parity,
}

/// <summary>Outcome of a stroke search.</summary>
public sealed class SolveResult
{
    /// <summary>Covering strokes found from the start cell, at most the requested limit.</summary>
    public int Solutions { get; init; }

    /// <summary>Search nodes visited: one per cell placed at the head of a partial stroke, the start included.</summary>
    public long Nodes { get; init; }

    /// <summary>The search stopped at the node cap; <see cref="Solutions"/> is then a lower bound.</summary>
    public bool Capped { get; init; }

    /// <summary>The first covering stroke found (start cell first), or null.</summary>
    public int[]? FirstSolution { get; init; }

    /// <summary>A second, different covering stroke when one was found, or null.</summary>
    public int[]? SecondSolution { get; init; }

    public bool Solvable => Solutions > 0;
    public bool Unique => Solutions == 1 && !Capped;
}

/// <summary>
/// Depth-first search for strokes that start at a given cell and cover every open cell of a board
/// exactly once, moving between orthogonal neighbours. The visit order of the neighbours is fixed
/// (up, right, down, left), so results and node counts are reproducible.
/// </summary>
public static class LevelSolver
{
    public const long DefaultNodeCap = 5_000_000;

    /// <summary>
    /// Searches for covering strokes from <paramref name="start"/>, stopping after
    /// <paramref name="maxSolutions"/> strokes or <paramref name="nodeCap"/> nodes.
    /// With <paramref name="maxSolutions"/> = 2 it tells none / exactly one / more than one.
    /// </summary>
    public static SolveResult Solve(Board board, int start, int maxSolutions = 2,
        Pruning pruning = Pruning.All, long nodeCap = DefaultNodeCap)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSolutions, 1);
        if (!board.IsOpen(start)) return new SolveResult { Solutions = 0, Nodes = 0 };
        var search = new Search(board, pruning, maxSolutions, nodeCap);
        search.Run(start);
        return new SolveResult
        {
            Solutions = search.Solutions,
            Nodes = search.Nodes,
            Capped = search.Capped,
            FirstSolution = search.First,
            SecondSolution = search.Second,
        };
    }

    /// <summary>Node cap of <see cref="MeasureDifficulty"/>; a board that reaches it is harder than any band.</summary>
    public const long DifficultyCap = 2_000_000;

    /// <summary>
    /// The difficulty of a level: the number of partial strokes from the start cell that a solver
    /// using only the dead-end rule (<see cref="Pruning.DeadEnds"/>) has to try when it looks for
    /// every covering stroke — the size of its whole search tree, capped at <see cref="DifficultyCap"/>.
    /// A board with no choice to make scores its number of open cells; every tempting turn that only
    /// fails several moves later adds the partial strokes behind it. The whole tree is counted, so
    /// the figure does not depend on the order in which the solver tries its moves.
    /// </summary>
    public static long MeasureDifficulty(Level level) => MeasureDifficulty(level, DifficultyCap);

    /// <summary>The difficulty, counted only up to <paramref name="cap"/> (a board that reaches it scores the cap).</summary>
    public static long MeasureDifficulty(Level level, long cap)
    {
        ArgumentNullException.ThrowIfNull(level);
        cap = Math.Min(cap, DifficultyCap);
        var r = Solve(level.Board, level.Start, int.MaxValue, Pruning.DeadEnds, cap);
        return Math.Min(r.Nodes, cap);
    }

    /// <summary>
    /// Real choice points on the solution path: the cells of the stroke (the last one excepted)
    /// where a solver using only the dead-end rule (<see cref="Pruning.DeadEnds"/>) has more than
    /// one move left to try, so the player has to think rather than follow the only way on.
    /// </summary>
    public static int CountChoicePoints(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var search = new Search(level.Board, Pruning.DeadEnds, 1, long.MaxValue);
        return search.ChoicePoints(level.Path);
    }

    /// <summary>Convenience overload: the level's own board and start cell.</summary>
    public static SolveResult Solve(Level level, int maxSolutions = 2, Pruning pruning = Pruning.All,
        long nodeCap = DefaultNodeCap) => Solve(level.Board, level.Start, maxSolutions, pruning, nodeCap);

    private sealed class Search
    {
        private readonly Board _board;
        private readonly bool _deadEnds, _connectivity, _parity;
        private readonly int _maxSolutions;
        private readonly long _nodeCap;

        private readonly bool[] _free;      // open and not yet covered
        private readonly int[] _degree;     // uncovered open neighbours of each cell
        private readonly int[] _avail;      // _degree + 1 when the cell is beside the head (free cells only)
        private readonly int[] _path;
        private readonly int[] _queue;
        private readonly int[] _mark;
        private int _markStamp;
        private int _remaining;             // uncovered open cells
        private readonly int[] _freeByColour = new int[2];
        private int _zeroCells;             // free cells with _avail == 0
        private int _endCells;              // free cells with _avail <= 1

        public int Solutions;
        public long Nodes;
        public bool Capped;
        public int[]? First, Second;

        public Search(Board board, Pruning pruning, int maxSolutions, long nodeCap)
        {
            _board = board;
            _deadEnds = pruning.HasFlag(Pruning.DeadEnds);
            _connectivity = pruning.HasFlag(Pruning.Connectivity);
            _parity = pruning.HasFlag(Pruning.Parity);
            _maxSolutions = maxSolutions;
            _nodeCap = nodeCap;
            int n = board.CellCount;
            _free = new bool[n];
            _degree = new int[n];
            _avail = new int[n];
            _path = new int[board.OpenCount];
            _queue = new int[n];
            _mark = new int[n];
        }

        public void Run(int start)
        {
            Prepare(start);
            Visit(start, 0);
        }

        private void Prepare(int start)
        {
            foreach (int id in _board.OpenCells())
            {
                _free[id] = true;
                _freeByColour[_board.Colour(id)]++;
            }
            _remaining = _board.OpenCount;
            foreach (int id in _board.OpenCells())
                foreach (int nb in _board.Neighbours(id))
                    if (nb != Board.NoCell) _degree[id]++;
            _free[start] = false;
            _remaining--;
            _freeByColour[_board.Colour(start)]--;
            foreach (int nb in _board.Neighbours(start))
                if (nb != Board.NoCell) _degree[nb]--;
            foreach (int id in _board.OpenCells())
            {
                if (!_free[id]) continue;
                _avail[id] = _degree[id] + (Board.AreAdjacent(_board.Width, id, start) ? 1 : 0);
                Count(id, +1);
            }
        }

        /// <summary>Walks <paramref name="path"/> and counts the cells where more than one move survives the pruning.</summary>
        public int ChoicePoints(IReadOnlyList<int> path)
        {
            Prepare(path[0]);
            int choices = 0;
            for (int k = 0; k + 1 < path.Count; k++)
            {
                int head = path[k], live = 0;
                ReadOnlySpan<int> next = _board.Neighbours(head);
                for (int i = 0; i < 4; i++)
                {
                    int v = next[i];
                    if (v == Board.NoCell || !_free[v]) continue;
                    Step(head, v);
                    if (_remaining == 0 || Viable(v, k + 1)) live++;
                    Unstep(head, v);
                }
                if (live > 1) choices++;
                if (!_free[path[k + 1]]) break; // not a stroke of this board
                Step(head, path[k + 1]);
            }
            return choices;
        }

        private void Count(int id, int sign)
        {
            if (_avail[id] == 0) _zeroCells += sign;
            if (_avail[id] <= 1) _endCells += sign;
        }

        private void SetAvail(int id, int value)
        {
            Count(id, -1);
            _avail[id] = value;
            Count(id, +1);
        }

        /// <summary>Takes a free cell off the board's uncovered set.</summary>
        private void Cover(int id)
        {
            Count(id, -1);
            _free[id] = false;
            _remaining--;
            _freeByColour[_board.Colour(id)]--;
            foreach (int nb in _board.Neighbours(id))
                if (nb != Board.NoCell) _degree[nb]--;
        }

        private void Uncover(int id, int avail)
        {
            foreach (int nb in _board.Neighbours(id))
                if (nb != Board.NoCell) _degree[nb]++;
            _freeByColour[_board.Colour(id)]++;
            _remaining++;
            _free[id] = true;
            _avail[id] = avail;
            Count(id, +1);
        }

        private void Visit(int head, int depth)
        {
            if (++Nodes > _nodeCap) { Capped = true; return; }
            _path[depth] = head;
            if (_remaining == 0)
            {
                Solutions++;
                if (First is null) First = (int[])_path.Clone();
                else Second ??= (int[])_path.Clone();
                return;
            }
            if (!Viable(head, depth)) return;

            ReadOnlySpan<int> next = _board.Neighbours(head);
            for (int i = 0; i < 4; i++)
            {
                int v = next[i];
                if (v == Board.NoCell || !_free[v]) continue;
                Step(head, v);
                Visit(v, depth + 1);
                Unstep(head, v);
                if (Capped || Solutions >= _maxSolutions) return;
            }
        }

        // Moving the head from h to v: v leaves the free set; v's free neighbours lose v as a free
        // neighbour but gain it as the head, so their availability stays; h's other free
        // neighbours are no longer beside the head and lose one.
        private void Step(int h, int v)
        {
            Cover(v);
            foreach (int nb in _board.Neighbours(h))
                if (nb != Board.NoCell && _free[nb]) SetAvail(nb, _avail[nb] - 1);
        }

        private void Unstep(int h, int v)
        {
            foreach (int nb in _board.Neighbours(h))
                if (nb != Board.NoCell && _free[nb]) SetAvail(nb, _avail[nb] + 1);
            Uncover(v, _degree[v] + 1); // v is beside h, the head again
        }

        private bool Viable(int head, int depth)
        {
            if (_deadEnds)
            {
                if (_zeroCells > 0 || _endCells > 1) return false;
                if (_remaining > 1)
                {
                    foreach (int nb in _board.Neighbours(head))
                        if (nb != Board.NoCell && _free[nb] && _degree[nb] == 0) return false;
                }
            }

            if (_parity)
            {
                // Cells after the head alternate colours starting with the other colour, so the
                // other colour has ceil(remaining / 2) of them and the head's colour the rest.
                int other = 1 - _board.Colour(head);
                if (_freeByColour[other] != (_remaining + 1) / 2) return false;
            }

            if (_connectivity && (depth == 0 || !StillConnectedAround(head)) && !Connected(head)) return false;
            return true;
        }

        // The free cells were connected before the head moved onto this cell. Taking the cell away
        // can only split them if its free side neighbours are not joined to each other around it,
        // through the diagonal cells; only then is the full flood fill needed.
        private bool StillConnectedAround(int cell)
        {
            int w = _board.Width, h = _board.Height;
            int r = cell / w, c = cell % w;
            bool Free(int rr, int cc) => rr >= 0 && rr < h && cc >= 0 && cc < w && _free[rr * w + cc];
            // Side neighbours clockwise from the top, and the corner between each and the next.
            Span<bool> side = [Free(r - 1, c), Free(r, c + 1), Free(r + 1, c), Free(r, c - 1)];
            Span<bool> corner = [Free(r - 1, c + 1), Free(r + 1, c + 1), Free(r + 1, c - 1), Free(r - 1, c - 1)];
            int arcs = 0;
            for (int i = 0; i < 4; i++)
            {
                if (!side[i]) continue;
                int prev = (i + 3) & 3;
                if (!(side[prev] && corner[prev])) arcs++;
            }
            return arcs <= 1;
        }

        private bool Connected(int head)
        {
            _markStamp++;
            int qh = 0, qt = 0;
            foreach (int nb in _board.Neighbours(head))
            {
                if (nb != Board.NoCell && _free[nb])
                {
                    _mark[nb] = _markStamp;
                    _queue[qt++] = nb;
                    break; // one seed is enough: all free cells must be in its region
                }
            }
            while (qh < qt)
            {
                int c = _queue[qh++];
                foreach (int nb in _board.Neighbours(c))
                {
                    if (nb != Board.NoCell && _free[nb] && _mark[nb] != _markStamp)
                    {
                        _mark[nb] = _markStamp;
                        _queue[qt++] = nb;
                    }
                }
            }
            return qt == _remaining;
        }
    }
}
