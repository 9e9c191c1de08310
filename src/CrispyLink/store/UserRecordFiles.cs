using CrispyLink.Platform.Services.Nrbf;

namespace CrispyLink.Store;

/// <summary>
/// The one definition of the user record files: their names, the library name written into the
/// streams, the shapes of the two record classes and how a decoded record becomes a
/// <see cref="User_Data"/> or <see cref="UserData"/>. <see cref="SaveSystem"/> and every component
/// that opens one of these files itself go through here, so all of them agree on the format.
/// </summary>
public static class UserRecordFiles
{
    // File names as they are appended to the data folder. userdata.dat and userData.dat differ
    // only in one letter's case: on a case-sensitive file system they are two files.
    public const string UserDataFile = "/userdata.dat";
    public const string LegacyUserDataFile = "/userData.dat";
    public const string LevelsFile = "/Levels.dat";
    public const string LocalHighscoreFile = "/LocalHighscore.dat";

    /// <summary>
    /// The library (assembly) name written before each record class. Readers decode by class name
    /// and do not compare it; it names the assembly the phone app's records came from, so files
    /// carried over from it and files written here look alike.
    /// </summary>
    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static readonly NrbfClassShape UserDataShape = new(nameof(User_Data),
        new NrbfMemberShape(nameof(User_Data.email), NrbfMemberKind.String),
        new NrbfMemberShape(nameof(User_Data.password), NrbfMemberKind.String),
        new NrbfMemberShape(nameof(User_Data.user_id), NrbfMemberKind.String),
        new NrbfMemberShape(nameof(User_Data.nome_completo), NrbfMemberKind.String),
        new NrbfMemberShape(nameof(User_Data.chavepix), NrbfMemberKind.String),
        new NrbfMemberShape(nameof(User_Data.score_user), NrbfMemberKind.Int32),
        new NrbfMemberShape(nameof(User_Data.levelComplete), NrbfMemberKind.Int32));

    public static readonly NrbfClassShape LegacyUserDataShape = new(nameof(UserData),
        new NrbfMemberShape(nameof(UserData.userId), NrbfMemberKind.Int32),
        new NrbfMemberShape(nameof(UserData.uniqueID), NrbfMemberKind.String),
        new NrbfMemberShape(nameof(UserData.nameComplete), NrbfMemberKind.String),
        new NrbfMemberShape(nameof(UserData.loginEmail), NrbfMemberKind.String),
        new NrbfMemberShape(nameof(UserData.keypix), NrbfMemberKind.String));

    /// <summary>A file's path as the app forms it: the data folder followed by the file name.</summary>
    public static string PathIn(string dataFolder, string file) => dataFolder + file;

    /// <summary>The stream of a <see cref="User_Data"/> whose password member holds <paramref name="storedPassword"/> (already protected, or null).</summary>
    public static byte[] Encode(User_Data data, string? storedPassword)
    {
        ArgumentNullException.ThrowIfNull(data);
        return NrbfWriter.EncodeClass(new NrbfClass(nameof(User_Data), Library,
            NrbfMember.String(nameof(User_Data.email), data.email),
            NrbfMember.String(nameof(User_Data.password), storedPassword),
            NrbfMember.String(nameof(User_Data.user_id), data.user_id),
            NrbfMember.String(nameof(User_Data.nome_completo), data.nome_completo),
            NrbfMember.String(nameof(User_Data.chavepix), data.chavepix),
            NrbfMember.Int32(nameof(User_Data.score_user), data.score_user),
            NrbfMember.Int32(nameof(User_Data.levelComplete), data.levelComplete)));
    }

    /// <summary>The stream of a <see cref="UserData"/>; nothing in the app writes one, but tools and tests do.</summary>
    public static byte[] Encode(UserData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return NrbfWriter.EncodeClass(new NrbfClass(nameof(UserData), Library,
            NrbfMember.Int32(nameof(UserData.userId), data.userId),
            NrbfMember.String(nameof(UserData.uniqueID), data.uniqueID),
            NrbfMember.String(nameof(UserData.nameComplete), data.nameComplete),
            NrbfMember.String(nameof(UserData.loginEmail), data.loginEmail),
            NrbfMember.String(nameof(UserData.keypix), data.keypix)));
    }

    /// <summary>
    /// Decodes a <see cref="User_Data"/> stream. The password member is returned as stored (the
    /// protected text) in <paramref name="storedPassword"/> and the record's <c>password</c> is left
    /// empty; only <see cref="SaveSystem"/> turns it back into the password.
    /// Returns null when the stream is well formed but its root is another class.
    /// </summary>
    /// <exception cref="IOException">The stream cannot be read or ends in the middle of a record.</exception>
    /// <exception cref="NrbfFormatException">The bytes are not a record stream we accept.</exception>
    public static User_Data? DecodeUser_Data(Stream input, out string storedPassword)
    {
        storedPassword = "";
        var result = NrbfReader.ReadClass(input, UserDataShape);
        if (result.Record is not { } r) return null;
        storedPassword = r.GetString(nameof(User_Data.password)) ?? "";
        return new User_Data
        {
            // A null object member reads as an empty string.
            email = r.GetString(nameof(User_Data.email)) ?? "",
            password = "",
            user_id = r.GetString(nameof(User_Data.user_id)) ?? "",
            nome_completo = r.GetString(nameof(User_Data.nome_completo)) ?? "",
            chavepix = r.GetString(nameof(User_Data.chavepix)) ?? "",
            score_user = r.GetInt32(nameof(User_Data.score_user)),
            levelComplete = r.GetInt32(nameof(User_Data.levelComplete)),
        };
    }

    /// <summary>Decodes a <see cref="UserData"/> stream; null when its root is another class.</summary>
    /// <exception cref="IOException">The stream cannot be read or ends in the middle of a record.</exception>
    /// <exception cref="NrbfFormatException">The bytes are not a record stream we accept.</exception>
    public static UserData? DecodeUserData(Stream input)
    {
        var result = NrbfReader.ReadClass(input, LegacyUserDataShape);
        if (result.Record is not { } r) return null;
        return new UserData
        {
            userId = r.GetInt32(nameof(UserData.userId)),
            uniqueID = r.GetString(nameof(UserData.uniqueID)) ?? "",
            nameComplete = r.GetString(nameof(UserData.nameComplete)) ?? "",
            loginEmail = r.GetString(nameof(UserData.loginEmail)) ?? "",
            keypix = r.GetString(nameof(UserData.keypix)) ?? "",
        };
    }

    /// <summary>
    /// For the components that open userdata.dat themselves (no lock, no retry): reads the
    /// <see cref="User_Data"/> at <paramref name="path"/>, with an empty password. Any failure throws,
    /// with a message the caller logs; a file whose root is another class throws too.
    /// </summary>
    public static User_Data ReadUser_Data(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return DecodeUser_Data(stream, out _)
            ?? throw new NrbfFormatException($"The file {Path.GetFileName(path)} does not hold a {nameof(User_Data)} record.");
    }

    /// <summary>For the components that open userData.dat themselves: reads the <see cref="UserData"/> at <paramref name="path"/>; any failure throws.</summary>
    public static UserData ReadUserData(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return DecodeUserData(stream)
            ?? throw new NrbfFormatException($"The file {Path.GetFileName(path)} does not hold a {nameof(UserData)} record.");
    }
}
