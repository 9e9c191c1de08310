using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Earnings;

/// <summary>
/// The withdrawal report as a list the player reads at a glance: one row per withdrawal (date,
/// amount in the language's money format, the status on a coloured chip), built from what the
/// <see cref="viewer"/> last showed. While the viewer shows a message instead, the message label
/// shows and the list is empty. <see cref="maxRows"/> keeps only the first rows (the wallet's
/// "last withdrawals").
/// </summary>
public sealed class ReportList : Component
{
    public ReportViewer viewer = null!;
    /// <summary>Where the rows go; a vertical layout lays them out.</summary>
    public ScreenObject rows = null!;
    /// <summary>Makes one row under <see cref="rows"/>: date, amount, status word, and the status's colour role.</summary>
    public Func<ScreenObject, string, string, string, StatusRole, ScreenObject> rowPrefab = null!;
    public int maxRows = int.MaxValue;

    public enum StatusRole { Paid, Pending, Refused, Other }

    private Saque[]? _built;
    private bool _built0;

    protected override void LateUpdate()
    {
        var shown = viewer.Shown;
        if (_built0 && ReferenceEquals(shown, _built)) return;
        _built0 = true;
        _built = shown;
        foreach (var child in rows.Children.ToArray()) Destroy(child);
        viewer.reportText.ScreenObject.SetActive(shown == null);
        if (shown == null) return;
        foreach (var saque in shown.Take(maxRows))
        {
            if (saque == null) continue;
            string status = saque.status ?? "";
            rowPrefab(rows, saque.saque_date ?? "", Amount(saque.amount), Lang.Translate(this, Capitalised(status)), Role(status));
        }
    }

    private string Amount(string? wire) =>
        decimal.TryParse(wire, NumberStyles.Number, CultureInfo.InvariantCulture, out var value) ? Lang.Money(this, value) : "R$ " + (wire ?? "");

    private static string Capitalised(string status) => status.Length == 0 ? status : char.ToUpperInvariant(status[0]) + status[1..].ToLowerInvariant();

    /// <summary>The chip's colour role of a status word, as the report's colours name them.</summary>
    public static StatusRole Role(string status) => ReportViewer.StatusColour(status) switch
    {
        "green" => StatusRole.Paid,
        "yellow" => StatusRole.Pending,
        "red" => StatusRole.Refused,
        _ => StatusRole.Other,
    };
}
