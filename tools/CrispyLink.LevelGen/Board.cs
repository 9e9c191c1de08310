namespace CrispyLink.LevelGen;

/// <summary>
/// A rectangular board of W × H square cells, numbered row by row from the top left
/// (id = row × W + column). Open cells are the ones the stroke must cover; the rest are walls.
/// </summary>
public sealed class Board
{
    /// <summary>Marks a missing neighbour in <see cref="Neighbours"/>: a wall or the edge of the board.</summary>
    public const int NoCell = -1;

    public int Width { get; }
    public int Height { get; }
    public int CellCount => Width * Height;
    public int OpenCount { get; }

    private readonly bool[] _open;
    private readonly int[] _neighbours;

    public Board(int width, int height, IEnumerable<int> openCells)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "width must be positive");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "height must be positive");
        Width = width;
        Height = height;
        _open = new bool[width * height];
        foreach (int id in openCells)
        {
            if ((uint)id >= (uint)_open.Length) throw new ArgumentOutOfRangeException(nameof(openCells), id, "cell id outside the board");
            if (!_open[id]) OpenCount++;
            _open[id] = true;
        }

        // Open orthogonal neighbours of every cell, four slots each (up, right, down, left),
        // NoCell where the neighbour is a wall or off the board.
        _neighbours = new int[_open.Length * 4];
        for (int id = 0; id < _open.Length; id++)
        {
            int r = id / width, c = id % width;
            _neighbours[id * 4 + 0] = r > 0 && _open[id - width] ? id - width : NoCell;
            _neighbours[id * 4 + 1] = c < width - 1 && _open[id + 1] ? id + 1 : NoCell;
            _neighbours[id * 4 + 2] = r < height - 1 && _open[id + width] ? id + width : NoCell;
            _neighbours[id * 4 + 3] = c > 0 && _open[id - 1] ? id - 1 : NoCell;
        }
    }

    public bool IsOpen(int id) => (uint)id < (uint)_open.Length && _open[id];

    public bool IsWall(int id) => !IsOpen(id);

    public int WallCount => CellCount - OpenCount;

    /// <summary>The four neighbour slots of a cell (up, right, down, left); NoCell for walls and edges.</summary>
    public ReadOnlySpan<int> Neighbours(int id) => new(_neighbours, id * 4, 4);

    /// <summary>True when a and b share a side. Ids of neighbouring rows' ends (row wrap) are not adjacent.</summary>
    public static bool AreAdjacent(int width, int a, int b)
    {
        int ra = a / width, ca = a % width, rb = b / width, cb = b % width;
        return (ra == rb && Math.Abs(ca - cb) == 1) || (ca == cb && Math.Abs(ra - rb) == 1);
    }

    /// <summary>Chessboard colour of a cell: 0 or 1. Every step of a stroke changes it.</summary>
    public int Colour(int id) => ((id / Width) + (id % Width)) & 1;

    public IEnumerable<int> OpenCells()
    {
        for (int id = 0; id < _open.Length; id++)
            if (_open[id]) yield return id;
    }

    /// <summary>
    /// The board's identity regardless of orientation: the smallest of the eight rotations and
    /// mirror images, written as "W x H:" and one character per cell ('#' wall, '.' open).
    /// Two levels with the same key are the same board, whatever their start cells.
    /// </summary>
    /// <summary>
    /// How much of the board's walls a mirror (left to right, top to bottom) or a half turn maps
    /// onto walls again, for the best of the three: 1 for a figure cut symmetrically out of the
    /// rectangle, about the wall density for walls scattered at random.
    /// </summary>
    public double WallSymmetry
    {
        get
        {
            int walls = WallCount;
            if (walls == 0) return 0;
            int best = 0;
            for (int t = 0; t < 3; t++)
            {
                int matched = 0;
                for (int id = 0; id < CellCount; id++)
                {
                    if (_open[id]) continue;
                    int r = id / Width, c = id % Width;
                    int mr = t == 1 ? r : Height - 1 - r, mc = t == 0 ? c : Width - 1 - c;
                    if (t == 0) { mr = Height - 1 - r; mc = c; }
                    else if (t == 1) { mr = r; mc = Width - 1 - c; }
                    if (!_open[mr * Width + mc]) matched++;
                }
                best = Math.Max(best, matched);
            }
            return best / (double)walls;
        }
    }

    /// <summary>Least <see cref="WallSymmetry"/> of a shaped board.</summary>
    public const double ShapedSymmetry = 0.6;

    /// <summary>Least share of walls on a shaped board: a figure cut out of the rectangle, not a full rectangle.</summary>
    public const double ShapedWallShare = 0.12;

    /// <summary>
    /// The open cells form a figure (a silhouette, a ring, a board with holes) rather than a
    /// rectangle with scattered walls: enough walls, and most of them in mirrored places.
    /// </summary>
    public bool IsShaped => WallCount >= ShapedWallShare * CellCount && WallSymmetry >= ShapedSymmetry;

    public string CanonicalKey()
    {
        string? best = null;
        for (int t = 0; t < 8; t++)
        {
            string key = TransformKey(t);
            if (best is null || string.CompareOrdinal(key, best) < 0) best = key;
        }
        return best!;
    }

    private string TransformKey(int transform)
    {
        bool swap = (transform & 4) != 0;
        bool flipX = (transform & 1) != 0;
        bool flipY = (transform & 2) != 0;
        int w = swap ? Height : Width, h = swap ? Width : Height;
        var chars = new char[w * h];
        for (int r = 0; r < h; r++)
        {
            for (int c = 0; c < w; c++)
            {
                int sr = swap ? c : r, sc = swap ? r : c;
                if (flipY) sr = Height - 1 - sr;
                if (flipX) sc = Width - 1 - sc;
                chars[r * w + c] = _open[sr * Width + sc] ? '.' : '#';
            }
        }
        return $"{w}x{h}:{new string(chars)}";
    }

    /// <summary>The board as rows of '#' and '.', for diagnostics.</summary>
    public string Picture(int? start = null)
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < Height; r++)
        {
            for (int c = 0; c < Width; c++)
            {
                int id = r * Width + c;
                sb.Append(id == start ? 'S' : _open[id] ? '.' : '#');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
