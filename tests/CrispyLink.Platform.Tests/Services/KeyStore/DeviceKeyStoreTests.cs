/*
 * Tests a store that encrypts short texts with a key kept in a file and bound to a device
 * identity. Protect creates the key file when needed and returns a prefixed Base64 value;
 * TryUnprotect reverses it, or returns false with an empty text. Most tests protect a value,
 * change one condition, such as the identity, the key file or the value itself, and check that
 * decryption then fails. Each test works in its own temporary folder, removed by Dispose.
 */
using CrispyLink.Platform.Services.KeyStore;

namespace CrispyLink.Platform.Tests.Services.KeyStore;

public sealed class DeviceKeyStoreTests : IDisposable
{
    /// <summary>
    /// The identity is passed in as text, so a test can play another machine or user by changing
    /// one of its two lines.
    /// </summary>
    private const string ThisDevice = "machine=0123456789abcdef\nuser=ana";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keystore-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The keys folder does not exist at the start, so the first Protect has to create the
    /// directory as well as the file.
    /// </summary>
    private string KeyFile => Path.Combine(_folder, "keys", "device.key");

    public void Dispose()
    {
        // Some tests never write to disk, and deleting a missing folder would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("s3nh@ forte")]
    [InlineData("")]
    [InlineData("çãõ ✅ 😀 \"quoted\" ; DROP")]
    public void Protected_text_round_trips_and_never_shows_the_secret(string password)
    {
        var store = new DeviceKeyStore(KeyFile, ThisDevice);

        string stored = store.Protect(password);

        Assert.StartsWith("dks1:", stored);
        Assert.True(stored.All(char.IsAscii));
        // The check is skipped for an empty password, because every string contains the empty
        // string.
        if (password.Length > 0) Assert.DoesNotContain(password, stored);
        Assert.True(store.TryUnprotect(stored, out string back));
        Assert.Equal(password, back);
    }

    /// <summary>
    /// With a repeated nonce, equal passwords would give equal stored values, and anyone comparing
    /// them could tell.
    /// </summary>
    [Fact]
    public void Each_protection_uses_a_fresh_nonce()
    {
        var store = new DeviceKeyStore(KeyFile, ThisDevice);
        Assert.NotEqual(store.Protect("same"), store.Protect("same"));
    }

    [Fact]
    public void The_key_file_is_created_once_and_reused_by_later_instances()
    {
        string stored = new DeviceKeyStore(KeyFile, ThisDevice).Protect("senha");
        byte[] key = File.ReadAllBytes(KeyFile);

        var later = new DeviceKeyStore(KeyFile, ThisDevice);
        Assert.True(later.TryUnprotect(stored, out string back));
        Assert.Equal("senha", back);
        // A second Protect is the call that might write a new key. The file must stay byte for
        // byte the same, or values stored earlier could no longer be read.
        later.Protect("outra");
        Assert.Equal(key, File.ReadAllBytes(KeyFile));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_key_file_is_readable_by_its_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        // Protect is called only for its side effect of creating the key file and its directory,
        // whose modes are checked next: 600 for the file and 700 for the directory.
        new DeviceKeyStore(KeyFile, ThisDevice).Protect("senha");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(KeyFile)!));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(KeyFile)!, "*.tmp")); // the atomic write left nothing behind
    }

    /// <summary>
    /// The same key file is used throughout and only the identity changes, first the machine and
    /// then the user. Either change alone must make decryption fail.
    /// </summary>
    [Fact]
    public void The_key_file_copied_to_another_device_decrypts_nothing()
    {
        string stored = new DeviceKeyStore(KeyFile, ThisDevice).Protect("senha");

        Assert.False(new DeviceKeyStore(KeyFile, "machine=fedcba9876543210\nuser=ana").TryUnprotect(stored, out string other));
        Assert.Equal("", other);
        Assert.False(new DeviceKeyStore(KeyFile, "machine=0123456789abcdef\nuser=bruno").TryUnprotect(stored, out _));
    }

    [Fact]
    public void Another_key_file_decrypts_nothing()
    {
        string stored = new DeviceKeyStore(KeyFile, ThisDevice).Protect("senha");
        var elsewhere = new DeviceKeyStore(Path.Combine(_folder, "other", "device.key"), ThisDevice);
        // Makes the second store create a key of its own; without this call the test would only
        // repeat the case of a missing key file.
        elsewhere.Protect("x");

        Assert.False(elsewhere.TryUnprotect(stored, out _));
    }

    public static TheoryData<string> Tamperings() => new()
    {
        "flip nonce", "flip ciphertext", "flip tag", "drop last byte", "append byte", "other prefix", "no prefix",
        "not base64", "too short", "empty", "null", "plain password",
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void Anything_but_an_intact_value_of_ours_fails_to_unprotect(string tampering)
    {
        var store = new DeviceKeyStore(KeyFile, ThisDevice);
        string stored = store.Protect("senha secreta");
        // Working on the decoded bytes and encoding them again keeps the Base64 valid, so the
        // flipped rows fail because of their content and not because of their format.
        byte[] raw = Convert.FromBase64String(stored["dks1:".Length..]);
        string Seal(byte[] bytes) => "dks1:" + Convert.ToBase64String(bytes);
        // Flips one bit in a copy, so raw stays intact for the other rows. By the row names, index
        // 0 lies in the nonce, index 12 in the ciphertext and the last byte in the tag.
        byte[] Flip(int index) { var copy = (byte[])raw.Clone(); copy[index] ^= 0x01; return copy; }

        string? input = tampering switch
        {
            "flip nonce" => Seal(Flip(0)),
            "flip ciphertext" => Seal(Flip(12)),
            "flip tag" => Seal(Flip(raw.Length - 1)),
            "drop last byte" => Seal(raw[..^1]),
            "append byte" => Seal([.. raw, 0]),
            "other prefix" => "dks2:" + stored["dks1:".Length..],
            "no prefix" => stored["dks1:".Length..],
            "not base64" => "dks1:***",
            "too short" => Seal(raw[..27]),
            "empty" => "",
            "null" => null,
            "plain password" => "senha secreta",
            _ => throw new ArgumentOutOfRangeException(nameof(tampering)),
        };

        // Each bad input, null included, gives false and an empty text; an exception would fail
        // the test too.
        Assert.False(store.TryUnprotect(input, out string plaintext));
        Assert.Equal("", plaintext);
    }

    /// <summary>
    /// Only Protect may create a key. If TryUnprotect made one, a failed read would leave behind a
    /// new key that cannot open any existing value.
    /// </summary>
    [Fact]
    public void Without_a_key_file_nothing_unprotects_and_no_key_is_created()
    {
        string stored = new DeviceKeyStore(KeyFile, ThisDevice).Protect("senha");
        File.Delete(KeyFile);

        Assert.False(new DeviceKeyStore(KeyFile, ThisDevice).TryUnprotect(stored, out _));
        Assert.False(File.Exists(KeyFile));
    }

    [Fact]
    public void A_damaged_key_file_is_replaced_on_the_next_protect()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyFile)!);
        // Three bytes are no usable key. Protect has to notice this and write a new file, not fail
        // or encrypt with the damaged one.
        File.WriteAllBytes(KeyFile, [1, 2, 3]);
        var store = new DeviceKeyStore(KeyFile, ThisDevice);

        string stored = store.Protect("senha");

        // A fresh instance has to read the key from disk, which proves that the replacement was
        // saved and not just held in memory.
        Assert.True(new DeviceKeyStore(KeyFile, ThisDevice).TryUnprotect(stored, out string back));
        Assert.Equal("senha", back);
    }

    /// <summary>
    /// The identity takes part in decryption, so a value that changed between two calls would make
    /// stored texts unreadable.
    /// </summary>
    [Fact]
    public void The_device_identity_is_stable_and_names_the_user()
    {
        string identity = DeviceIdentity.Current();
        Assert.Equal(identity, DeviceIdentity.Current());
        Assert.StartsWith("machine=", identity);
        Assert.EndsWith("\nuser=" + Environment.UserName, identity);
    }
}
