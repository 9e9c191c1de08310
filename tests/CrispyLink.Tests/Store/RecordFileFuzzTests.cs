using CrispyLink.Platform.Services.Nrbf;
using CrispyLink.Store;

namespace CrispyLink.Tests.Store;

/// <summary>
/// The record-file readers against damaged files: random byte flips, inserted and dropped bytes,
/// and every truncation of real files. Whatever the bytes, a reader ends in one of its documented
/// outcomes — a record, none (a well-formed stream of another class), <see cref="IOException"/>
/// (the stream ends inside a record) or <see cref="NrbfFormatException"/> — and never in anything
/// else. The cases come from fixed seeds, so a failure replays.
/// </summary>
public sealed class RecordFileFuzzTests
{
    private const int CasesPerFile = 1_500;

    private static readonly User_Data Ana = new()
    {
        email = "ana@example.com", password = "", user_id = "42", nome_completo = "Ana Paula Souza", chavepix = "123.456.789-01", score_user = 1234, levelComplete = 2,
    };

    public static TheoryData<string> Files() => ["userdata.dat", "userData.dat", "Levels.dat", "LocalHighscore.dat"];

    private static byte[] Valid(string file) => file switch
    {
        "userdata.dat" => UserRecordFiles.Encode(Ana, "dks1:c2VncmVkbw=="),
        "userData.dat" => UserRecordFiles.Encode(new UserData { userId = 42, uniqueID = "device-7f3a", nameComplete = "Caio", loginEmail = "caio@example.com", keypix = "caio@pix.com" }),
        "Levels.dat" => NrbfWriter.EncodeInt32Array([0, 1, 2, 5]),
        _ => NrbfWriter.EncodeBoxedInt32(1234),
    };

    /// <summary>Reads <paramref name="bytes"/> as the app reads <paramref name="file"/>; the outcome's name.</summary>
    private static string Outcome(string file, byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        try
        {
            object? record = file switch
            {
                "userdata.dat" => UserRecordFiles.DecodeUser_Data(stream, out _),
                "userData.dat" => UserRecordFiles.DecodeUserData(stream),
                "Levels.dat" => NrbfReader.ReadInt32Array(stream),
                _ => NrbfReader.ReadBoxedInt32(stream),
            };
            return record is null ? "none" : "record";
        }
        catch (IOException)
        {
            return "cut";
        }
        catch (NrbfFormatException)
        {
            return "not a record stream";
        }
    }

    private static byte[] Damage(byte[] valid, Random random)
    {
        var bytes = valid.ToList();
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;     // one bit
                case 1: bytes[at] = (byte)random.Next(256); break;           // one byte
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;     // one more
                default: bytes.RemoveAt(at); break;                          // one fewer
            }
        }
        if (random.Next(4) == 0 && bytes.Count > 0)
        {
            int cut = random.Next(bytes.Count);                               // and cut short
            bytes.RemoveRange(cut, bytes.Count - cut);
        }
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Damaged_files_end_only_in_the_documented_outcomes(string file)
    {
        var valid = Valid(file);
        Assert.Equal("record", Outcome(file, valid));
        var random = new Random(20261224 + file.Sum(c => c));
        var seen = new Dictionary<string, int>();

        for (int i = 0; i < CasesPerFile; i++)
        {
            var damaged = Damage(valid, random);
            string outcome;
            try
            {
                outcome = Outcome(file, damaged);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {i} ({Convert.ToHexString(damaged)}): {e.GetType().Name}: {e.Message}");
            }
            seen[outcome] = seen.GetValueOrDefault(outcome) + 1;
        }

        // The damage reached the reader's refusals, not only harmless bytes.
        Assert.True(seen.GetValueOrDefault("not a record stream") + seen.GetValueOrDefault("cut") > CasesPerFile / 4, string.Join(", ", seen));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_truncation_is_refused(string file)
    {
        var valid = Valid(file);

        for (int length = 0; length < valid.Length; length++)
            Assert.NotEqual("record", Outcome(file, valid[..length]));
    }
}
