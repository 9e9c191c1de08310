using CrispyLink.Platform.Rendering;

namespace CrispyLink.Hub;

// The records of the three game lists, read by the JSON field mapper (field name = wire name).

/// <summary>One game of the current list: its icon and the link its button opens.</summary>
[Serializable]
public class GameEntry
{
    public string icon = "";
    public string link = "";
}

/// <summary>The current list, as the loader wraps it: {"games": [...]}.</summary>
[Serializable]
public class GameList
{
    public List<GameEntry> games = new();
}

/// <summary>One game cover of the older list.</summary>
[Serializable]
public class GameInfo
{
    public string titulo = "";
    public string genero = "";
    public string icone = "";
    public string packageName = "";
}

[Serializable]
public class GameDataWrapper
{
    public List<GameInfo> games = new();
}

/// <summary>The list <see cref="GameLoader"/> loaded last.</summary>
public static class GameDataStorage
{
    public static List<GameInfo> games = new();
}

/// <summary>One demo card.</summary>
[Serializable]
public class Game
{
    public string Name = "";
    public string Description = "";
    /// <summary>Filled after the download; never read from JSON.</summary>
    [NonSerialized]
    public Sprite? Icon;
    public string IconUrl = "";
}
