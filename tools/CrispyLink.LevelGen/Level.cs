using System.Globalization;

namespace CrispyLink.LevelGen;

/// <summary>
/// One puzzle level: the board size and the solution stroke as cell ids, start cell first.
/// The open cells are exactly the cells of the stroke.
/// </summary>
public sealed class Level
{
    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<int> Path { get; }
    public Board Board { get; }
    public int Start => Path[0];

    /// <summary>A level from its size and stroke; throws <see cref="LevelFormatException"/> if they do not make a well-formed level.</summary>
    public Level(int width, int height, IReadOnlyList<int> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? error = Validate(width, height, path);
        if (error is not null) throw new LevelFormatException(error);
        Width = width;
        Height = height;
        Path = path.ToArray();
        Board = new Board(width, height, Path);
    }

    /// <summary>Largest side accepted, so a damaged text cannot ask for a huge board.</summary>
    public const int MaxSide = 64;

    /// <summary>
    /// Why a size and stroke are not a well-formed level, or null when they are: W and H must be
    /// positive (and at most <see cref="MaxSide"/>); the stroke needs at least two cells (a
    /// one-cell board can never be completed by a stroke); every id lies inside the board and is
    /// listed once; every id is an orthogonal neighbour of the one before it — the last cell of a
    /// row and the first of the next are not neighbours.
    /// </summary>
    public static string? Validate(int width, int height, IReadOnlyList<int> path)
    {
        if (width <= 0 || height <= 0) return $"board size {width}x{height} is not positive";
        if (width > MaxSide || height > MaxSide) return $"board size {width}x{height} exceeds {MaxSide}x{MaxSide}";
        if (path.Count < 2) return $"the stroke has {path.Count} cell(s); a level needs at least two";
        var seen = new bool[width * height];
        for (int k = 0; k < path.Count; k++)
        {
            int id = path[k];
            if (id < 0 || id >= width * height) return $"cell {id} (stroke step {k}) is outside the {width}x{height} board";
            if (seen[id]) return $"cell {id} (stroke step {k}) is listed twice";
            if (k > 0 && !Board.AreAdjacent(width, path[k - 1], id))
                return $"cells {path[k - 1]} and {id} (stroke steps {k - 1} and {k}) are not side by side";
            seen[id] = true;
        }
        return null;
    }

    /// <summary>Number of changes of direction along the solution stroke.</summary>
    public int Turns
    {
        get
        {
            int turns = 0;
            for (int i = 2; i < Path.Count; i++)
                if (Path[i] - Path[i - 1] != Path[i - 1] - Path[i - 2]) turns++;
            return turns;
        }
    }

    /// <summary>The level text: "W,H,start,...,end" and a line break.</summary>
    public string ToText() =>
        string.Join(",", new[] { Width, Height }.Concat(Path).Select(n => n.ToString(CultureInfo.InvariantCulture))) + "\n";

    public override string ToString() => ToText().TrimEnd();
}

public sealed class LevelFormatException(string message) : FormatException(message);

/// <summary>
/// Reader of level texts: decimal integers separated by ",", each field may carry surrounding
/// white space. Field 0 is W, field 1 is H, the rest is the solution stroke.
/// </summary>
public static class LevelText
{
    public static Level Parse(string text)
    {
        if (!TryParse(text, out Level? level, out string? error)) throw new LevelFormatException(error!);
        return level!;
    }

    /// <summary>
    /// Reads and validates a level text (see <see cref="Level.Validate"/> for what well formed
    /// means). The text needs W, H and at least two cell ids; every field is a plain decimal number.
    /// </summary>
    public static bool TryParse(string? text, out Level? level, out string? error)
    {
        level = null;
        if (text is null) { error = "no text"; return false; }
        string[] fields = text.Split(',');
        if (fields.Length < 4)
        {
            error = $"expected W, H and at least two cell ids, found {fields.Length} field(s)";
            return false;
        }

        var numbers = new int[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            string f = fields[i].Trim();
            if (f.Length == 0 || !f.All(char.IsAsciiDigit) ||
                !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                error = $"field {i} is not a decimal number: \"{f}\"";
                return false;
            }
        }

        int[] path = numbers[2..];
        error = Level.Validate(numbers[0], numbers[1], path);
        if (error is not null) return false;
        level = new Level(numbers[0], numbers[1], path);
        return true;
    }
}
