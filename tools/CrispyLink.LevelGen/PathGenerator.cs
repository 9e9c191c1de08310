namespace CrispyLink.LevelGen;

/// <summary>
/// Random self-avoiding strokes inside a W × H rectangle, and local changes to them. A level is
/// a stroke: the cells it covers are the open cells, all other cells are walls. Every move below
/// turns a valid stroke into another valid stroke, so every board the generator looks at is
/// solvable by construction.
/// </summary>
public static class PathGenerator
{
    private static readonly int[] Dr = [-1, 0, 1, 0];
    private static readonly int[] Dc = [0, 1, 0, -1];

    /// <summary>
    /// A stroke of <paramref name="length"/> cells: a row-by-row zigzag cut to length, then
    /// shuffled by <paramref name="moves"/> slither and backbite moves (see <see cref="Mutate"/>).
    /// </summary>
    public static int[] RandomPath(Pcg32 rng, int width, int height, int length, int moves)
    {
        int n = width * height;
        if (length < 2 || length > n) throw new ArgumentOutOfRangeException(nameof(length), length, "length must be 2..W*H");
        var path = new List<int>(length);
        for (int k = 0; k < length; k++)
        {
            int r = k / width, c = k % width;
            if ((r & 1) == 1) c = width - 1 - c;
            path.Add(r * width + c);
        }
        var stroke = new Stroke(width, height, path);
        for (int m = 0; m < moves; m++) stroke.EndMove(rng, allowResize: false, 0, 0);
        return [.. stroke.Cells];
    }

    /// <summary>
    /// A stroke inside a figure (<paramref name="allowed"/>), as long as it can be made up to
    /// <paramref name="length"/> cells: a random walk that always steps to the free neighbour with
    /// the fewest free neighbours of its own (so it hugs the figure's edges and leaves few cells
    /// behind), grown at both ends, then shuffled by <paramref name="moves"/> moves that keep it
    /// inside the figure. Null when no walk reaches <paramref name="minLength"/> cells.
    /// </summary>
    public static int[]? RandomPathInFigure(Pcg32 rng, int width, int height, bool[] allowed, int minLength, int length, int moves)
    {
        int n = width * height;
        var cellsInFigure = Enumerable.Range(0, n).Where(i => allowed[i]).ToArray();
        int[]? best = null;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var taken = new bool[n];
            var path = new List<int> { cellsInFigure[rng.Next(cellsInFigure.Length)] };
            taken[path[0]] = true;
            for (int end = 0; end < 2; end++)
            {
                while (path.Count < length)
                {
                    int head = path[^1], pick = -1, fewest = int.MaxValue, ties = 0;
                    for (int d = 0; d < 4; d++)
                    {
                        int r = head / width + Dr[d], c = head % width + Dc[d];
                        if (r < 0 || r >= height || c < 0 || c >= width) continue;
                        int v = r * width + c;
                        if (!allowed[v] || taken[v]) continue;
                        int onward = 0;
                        for (int e = 0; e < 4; e++)
                        {
                            int rr = r + Dr[e], cc = c + Dc[e];
                            if (rr >= 0 && rr < height && cc >= 0 && cc < width && allowed[rr * width + cc] && !taken[rr * width + cc]) onward++;
                        }
                        if (onward < fewest) { fewest = onward; pick = v; ties = 1; }
                        else if (onward == fewest && rng.Next(++ties) == 0) pick = v;
                    }
                    if (pick < 0) break;
                    path.Add(pick);
                    taken[pick] = true;
                }
                path.Reverse(); // grow the other end too
            }
            if (best is null || path.Count > best.Length) best = [.. path];
            if (best.Length >= length) break;
        }
        if (best is null || best.Length < minLength) return null;
        var stroke = new Stroke(width, height, [.. best], allowed);
        for (int m = 0; m < moves; m++)
        {
            if (rng.Next(2) == 0) stroke.EndMove(rng, allowResize: true, minLength, length);
            else stroke.InnerMove(rng, minLength, length);
        }
        return [.. stroke.Cells];
    }

    /// <summary>
    /// A copy of <paramref name="path"/> after <paramref name="moves"/> random local moves; its
    /// length stays within [<paramref name="minLength"/>, <paramref name="maxLength"/>].
    /// The moves:
    /// - slither: the stroke grows by one cell at an end and loses the cell at its other end;
    /// - backbite: an end links to a stroke cell beside it and the piece in between is reversed;
    /// - pivot: an end cell moves to another free neighbour of the cell before it;
    /// - grow / shrink: one cell is added at an end or taken off it;
    /// - corner flip: a cell at a bend of the stroke moves to the opposite corner of its square;
    /// - crankshaft: two cells forming a U-turn swing to the other side;
    /// - detour / shortcut: a straight step becomes a U-turn through two free cells, or back.
    /// </summary>
    public static int[] Mutate(Pcg32 rng, int width, int height, int[] path, int moves, int minLength, int maxLength, bool[]? allowed = null)
    {
        var stroke = new Stroke(width, height, [.. path], allowed);
        for (int m = 0; m < moves; m++)
        {
            if (rng.Next(2) == 0) stroke.EndMove(rng, allowResize: true, minLength, maxLength);
            else stroke.InnerMove(rng, minLength, maxLength);
        }
        return [.. stroke.Cells];
    }

    private sealed class Stroke
    {
        private readonly int _w, _h;
        private readonly bool[] _on;
        public List<int> Cells { get; }

        /// <param name="allowed">The cells the stroke may use (a figure); all of them when null. Cells
        /// outside it are marked taken for good, so every move treats them like stroke cells it
        /// cannot reach.</param>
        public Stroke(int width, int height, List<int> cells, bool[]? allowed = null)
        {
            _w = width;
            _h = height;
            Cells = cells;
            _on = new bool[width * height];
            if (allowed != null)
                for (int i = 0; i < _on.Length; i++) _on[i] = !allowed[i];
            foreach (int c in cells) _on[c] = true;
        }

        private int Step(int cell, int dir)
        {
            int r = cell / _w + Dr[dir], c = cell % _w + Dc[dir];
            return r < 0 || r >= _h || c < 0 || c >= _w ? -1 : r * _w + c;
        }

        private bool Free(int cell) => cell >= 0 && !_on[cell];

        public void EndMove(Pcg32 rng, bool allowResize, int minLength, int maxLength)
        {
            if (rng.Next(2) == 1) Cells.Reverse();
            int head = Cells[0];
            int kind = allowResize ? rng.Next(5) : 0;
            if (kind == 0)
            {
                int cell = Step(head, rng.Next(4));
                if (cell < 0) return;
                if (!_on[cell])
                {
                    _on[Cells[^1]] = false;
                    Cells.RemoveAt(Cells.Count - 1);
                    Cells.Insert(0, cell);
                    _on[cell] = true;
                }
                else
                {
                    int j = Cells.IndexOf(cell);
                    if (j >= 2) Cells.Reverse(0, j);
                }
            }
            else if (kind == 1 || kind == 2)
            {
                // Pivot: the head moves to another free neighbour of the second cell.
                int cell = Step(Cells[1], rng.Next(4));
                if (!Free(cell)) return;
                _on[head] = false;
                Cells[0] = cell;
                _on[cell] = true;
            }
            else if (kind == 3)
            {
                if (Cells.Count >= maxLength) return;
                int cell = Step(head, rng.Next(4));
                if (!Free(cell)) return;
                Cells.Insert(0, cell);
                _on[cell] = true;
            }
            else
            {
                if (Cells.Count <= minLength) return;
                _on[head] = false;
                Cells.RemoveAt(0);
            }
        }

        public void InnerMove(Pcg32 rng, int minLength, int maxLength)
        {
            int n = Cells.Count;
            if (n < 3) return;
            int i = 1 + rng.Next(n - 2);
            int a = Cells[i - 1], b = Cells[i], c = Cells[i + 1];
            int kind = rng.Next(3);
            if (kind == 0)
            {
                // Corner flip: a-b-c bends; b moves to the opposite corner of the square.
                int ar = a / _w, ac = a % _w, br = b / _w, bc = b % _w, cr = c / _w, cc = c % _w;
                if (ar == cr || ac == cc) return;
                int or = ar + cr - br, oc = ac + cc - bc;
                int o = or * _w + oc;
                if (_on[o]) return;
                _on[b] = false;
                Cells[i] = o;
                _on[o] = true;
            }
            else if (kind == 1)
            {
                // Crankshaft: a-b-c-d with a beside d; b and c swing to the other side of a-d.
                if (i + 2 >= n) return;
                int d = Cells[i + 2];
                if (!Board.AreAdjacent(_w, a, d)) return;
                int db = b - a, b2 = a - db, c2 = d - db; // mirror across the a-d edge
                if (b2 < 0 || c2 < 0 || b2 >= _on.Length || c2 >= _on.Length) return;
                if (!Board.AreAdjacent(_w, a, b2) || !Board.AreAdjacent(_w, d, c2) || _on[b2] || _on[c2]) return;
                _on[b] = _on[c] = false;
                Cells[i] = b2;
                Cells[i + 1] = c2;
                _on[b2] = _on[c2] = true;
            }
            else if (rng.Next(2) == 0)
            {
                // Detour: the straight step b-c becomes b-x-y-c through two free cells beside it.
                if (n + 2 > maxLength) return;
                int dir = rng.Next(4);
                int x = Step(b, dir), y = Step(c, dir);
                if (!Free(x) || !Free(y) || !Board.AreAdjacent(_w, x, y) || x == c || y == b) return;
                Cells.Insert(i + 1, y);
                Cells.Insert(i + 1, x);
                _on[x] = _on[y] = true;
            }
            else
            {
                // Shortcut: a-b-c-d with a beside d drops b and c.
                if (n - 2 < minLength || i + 2 >= n) return;
                int d = Cells[i + 2];
                if (!Board.AreAdjacent(_w, a, d)) return;
                _on[b] = _on[c] = false;
                Cells.RemoveRange(i, 2);
            }
        }
    }
}
