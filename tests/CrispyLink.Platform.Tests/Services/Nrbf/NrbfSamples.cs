/*
 * Supplies the sample records, shapes and byte streams that the reader and writer tests share.
 * Stream turns a kind name into valid bytes and ReadAs sends bytes to the matching reader, so both
 * must know the names that StreamKinds lists. The member names and their order appear in
 * UserDataMemberNames, UserDataShape and UserData, and these must change together.
 */
using CrispyLink.Platform.Services.Nrbf;

namespace CrispyLink.Platform.Tests.Services.Nrbf;

/// <summary>The two user record classes as our files hold them, and small helpers around them.</summary>
internal static class NrbfSamples
{
    /// <summary>
    /// The reader tests add this text's Length to a byte offset. That holds because it is ASCII
    /// and, at 65 characters, below 128, so its length prefix takes one byte.
    /// </summary>
    public const string Library = "CrispyLink, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The order matters: the writer tests compare it as a sequence with the names decoded from a
    /// stream.
    /// </summary>
    public static readonly string[] UserDataMemberNames =
        ["email", "password", "user_id", "nome_completo", "chavepix", "score_user", "levelComplete"];

    public static readonly NrbfClassShape UserDataShape = new("User_Data",
        new NrbfMemberShape("email", NrbfMemberKind.String),
        new NrbfMemberShape("password", NrbfMemberKind.String),
        new NrbfMemberShape("user_id", NrbfMemberKind.String),
        new NrbfMemberShape("nome_completo", NrbfMemberKind.String),
        new NrbfMemberShape("chavepix", NrbfMemberKind.String),
        new NrbfMemberShape("score_user", NrbfMemberKind.Int32),
        new NrbfMemberShape("levelComplete", NrbfMemberKind.Int32));

    /// <summary>
    /// Here userId is a number, while user_id in the other shape is text, so the two records cannot
    /// be read with each other's shape.
    /// </summary>
    public static readonly NrbfClassShape LegacyUserDataShape = new("UserData",
        new NrbfMemberShape("userId", NrbfMemberKind.Int32),
        new NrbfMemberShape("uniqueID", NrbfMemberKind.String),
        new NrbfMemberShape("nameComplete", NrbfMemberKind.String),
        new NrbfMemberShape("loginEmail", NrbfMemberKind.String),
        new NrbfMemberShape("keypix", NrbfMemberKind.String));

    /// <summary>
    /// The defaults form a complete record, so a test names only the argument it cares about. Null
    /// is passed on as a null string.
    /// </summary>
    public static NrbfClass UserData(string? email = "ana@example.com", string? password = "dks1:AAAA", string? userId = "1234",
        string? name = "Ana Luíza Conceição", string? pix = "123.456.789-00", int score = 0, int levelComplete = 2) =>
        new("User_Data", Library,
            NrbfMember.String("email", email),
            NrbfMember.String("password", password),
            NrbfMember.String("user_id", userId),
            NrbfMember.String("nome_completo", name),
            NrbfMember.String("chavepix", pix),
            NrbfMember.Int32("score_user", score),
            NrbfMember.Int32("levelComplete", levelComplete));

    /// <summary>
    /// The null keypix puts a null string into the legacy stream too.
    /// </summary>
    public static NrbfClass LegacyUserData() =>
        new("UserData", Library,
            NrbfMember.Int32("userId", 77),
            NrbfMember.String("uniqueID", "abc-123"),
            NrbfMember.String("nameComplete", "Bruno"),
            NrbfMember.String("loginEmail", "bruno@example.com"),
            NrbfMember.String("keypix", null));

    /// <summary>One valid stream of each root our files use.</summary>
    public static TheoryData<string> StreamKinds() => new() { "User_Data", "UserData", "Int32[]", "boxed Int32" };

    /// <summary>
    /// The password is null so that the truncation and corruption tests also pass over a null
    /// member. An unknown kind throws, which exposes a mistyped name in test data.
    /// </summary>
    public static byte[] Stream(string kind) => kind switch
    {
        "User_Data" => NrbfWriter.EncodeClass(UserData(password: null)),
        "UserData" => NrbfWriter.EncodeClass(LegacyUserData()),
        "Int32[]" => NrbfWriter.EncodeInt32Array([3, 1, 4, -1, int.MaxValue]),
        "boxed Int32" => NrbfWriter.EncodeBoxedInt32(1500),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Reads <paramref name="bytes"/> with the reader that fits <paramref name="kind"/>.</summary>
    public static void ReadAs(string kind, byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        // Results are discarded, as callers only watch for exceptions. The default branch offers
        // both class shapes, and a root of another class ends there without an exception.
        switch (kind)
        {
            case "Int32[]": NrbfReader.ReadInt32Array(stream); break;
            case "boxed Int32": NrbfReader.ReadBoxedInt32(stream); break;
            default: NrbfReader.ReadClass(stream, UserDataShape, LegacyUserDataShape); break;
        }
    }
}
