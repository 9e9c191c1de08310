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

    public Level(int width, int height, IReadOnlyList<int> path)
    {
        Width = width;
        Height = height;
        Path = path;
        Board = new Board(width, height, path);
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
    /// <summary>Largest side accepted, so a damaged text cannot ask for a huge board.</summary>
    public const int MaxSide = 64;

    public static Level Parse(string text)
    {
        if (!TryParse(text, out Level? level, out string? error)) throw new LevelFormatException(error!);
        return level!;
    }

    /// <summary>
    /// Reads and validates a level text. A well-formed text has positive W and H, at least two
    /// stroke cells (a one-cell board can never be completed by a stroke), every id inside the
    /// board and listed once, and every id an orthogonal neighbour of the one before it — ids at
    /// the two ends of neighbouring rows are not neighbours.
    /// </summary>
    public static bool TryParse(string text, out Level? level, out string? error)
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
            if (f.Length == 0 || !f.All(ch => ch is >= '0' and <= '9') ||
                !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                error = $"field {i} is not a decimal number: \"{fields[i].Trim()}\"";
                return false;
            }
        }

        int w = numbers[0], h = numbers[1];
        if (w <= 0 || h <= 0) { error = $"board size {w}x{h} is not positive"; return false; }
        if (w > MaxSide || h > MaxSide) { error = $"board size {w}x{h} exceeds {MaxSide}x{MaxSide}"; return false; }

        var path = new int[fields.Length - 2];
        var seen = new bool[w * h];
        for (int k = 0; k < path.Length; k++)
        {
            int id = numbers[k + 2];
            if (id >= w * h) { error = $"cell {id} (stroke step {k}) is outside the {w}x{h} board"; return false; }
            if (seen[id]) { error = $"cell {id} (stroke step {k}) is listed twice"; return false; }
            if (k > 0 && !Board.AreAdjacent(w, path[k - 1], id))
            {
                error = $"cells {path[k - 1]} and {id} (stroke steps {k - 1} and {k}) are not side by side";
                return false;
            }
            seen[id] = true;
            path[k] = id;
        }

        level = new Level(w, h, path);
        error = null;
        return true;
    }
}
