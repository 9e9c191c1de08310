namespace CrispyLink.LevelGen;

/// <summary>A one-line console progress bar, redrawn in place with a carriage return.</summary>
public sealed class ProgressBar(TextWriter output, int total, int width = 30)
{
    private readonly object _gate = new();
    private int _done;
    private int _lastLength;
    private long _lastDraw;

    /// <summary>Counts one finished item and redraws, at most every 100 ms except when a pack or the whole run completes.</summary>
    public void Advance(string label, int labelDone, int labelTotal)
    {
        lock (_gate)
        {
            _done++;
            long now = Environment.TickCount64;
            if (_done < total && labelDone < labelTotal && now - _lastDraw < 100) return;
            _lastDraw = now;
            Draw($"{label} {labelDone}/{labelTotal}");
        }
    }

    public void Draw(string label)
    {
        lock (_gate)
        {
            double share = total == 0 ? 1 : (double)_done / total;
            int filled = (int)Math.Round(share * width);
            string line = $"[{new string('#', filled)}{new string('-', width - filled)}] {share * 100,5:F1}%  {_done}/{total}  {label}";
            output.Write("\r" + line.PadRight(_lastLength));
            _lastLength = line.Length;
            output.Flush();
        }
    }

    public void Finish()
    {
        lock (_gate) output.WriteLine();
    }
}
