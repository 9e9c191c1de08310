using System.Collections;
using System.Globalization;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Earnings;

/// <summary>
/// The leaderboard panel. Each time it is shown it posts the player's unique id to
/// leaderboard.php, reads the JSON array of players and makes one row per player, at most 20,
/// the first one highlighted. A failed request or an answer that does not map leaves the rows
/// already shown.
/// </summary>
public sealed class Leaderboard : Component
{
    /// <summary>The legacy login panel, whose <c>uniqueID</c> is the identity sent.</summary>
    public ManagerLogin? managerLogin;

    /// <summary>
    /// The row template: makes one row inside the given container and returns it. A row has three
    /// child text controls named "textPos", "textUsername" and "textScore".
    /// </summary>
    public Func<ScreenObject, ScreenObject> leaderboardItemPrefab = null!;

    /// <summary>The container the rows are made in.</summary>
    public ScreenObject leaderboardContent = null!;

    public const int MaxRows = 20;

    /// <summary>The colour of the first row's texts (255, 235, 4).</summary>
    public static readonly Color FirstRowColour = new(1f, 0.92156863f, 0.015686275f, 1f);

    private string Url => UrlServer.rootURL + "leaderboard.php";

    protected override void OnEnable()
    {
        Log.Info("Request URL: " + Url);
        StartCoroutine(GetLeaderboard());
    }

    /// <summary>The fill: wait 0.5 s, post, then replace the rows.</summary>
    public IEnumerator GetLeaderboard()
    {
        yield return new WaitForSeconds(0.5f);

        // The legacy panel is attached after this panel; find it when the layout did not hand it over.
        managerLogin ??= FindObjectOfType<ManagerLogin>();
        var form = new WebForm().AddField("uniqueID", managerLogin?.uniqueID ?? "");
        using var request = Services.Http().Post(Url, form);
        yield return request;

        if (!request.Succeeded)
        {
            Log.Error("Network error: " + request.Error);
            yield break;
        }

        LeaderboardData? data;
        try
        {
            data = JsonMapper.FromJson<LeaderboardData>(JsonMapper.WrapArray("leaderboardUsers", request.Text));
        }
        catch (JsonMapperException e)
        {
            Log.Error(e.Message);
            yield break;
        }

        // Old rows go at the end of this frame, before anything is drawn.
        foreach (var row in leaderboardContent.Children.ToList())
            Destroy(row);

        var users = data?.leaderboardUsers ?? [];
        for (int i = 0; i < Math.Min(users.Length, MaxRows); i++)
        {
            var user = users[i] ?? new LeaderboardUser();
            var item = leaderboardItemPrefab(leaderboardContent);
            var texts = new[]
            {
                SetRowText(item, "textPos", user.rank.ToString(CultureInfo.InvariantCulture)),
                SetRowText(item, "textUsername", user.username),
                SetRowText(item, "textScore", user.score.ToString(CultureInfo.InvariantCulture)),
            };
            if (i == 0)
                foreach (var label in texts)
                    if (label != null) label.Color = FirstRowColour;
        }
    }

    private static Label? SetRowText(ScreenObject row, string name, string text)
    {
        var label = FindNamed(row, name)?.GetComponent<Label>();
        if (label != null) label.Text = text;
        return label;
    }

    private static ScreenObject? FindNamed(ScreenObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (FindNamed(child, name) is { } found) return found;
        }
        return null;
    }
}
