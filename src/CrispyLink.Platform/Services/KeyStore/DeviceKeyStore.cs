using System.Security.Cryptography;
using System.Text;
using CrispyLink.Platform.Services.Files;

namespace CrispyLink.Platform.Services.KeyStore;

/// <summary>
/// Protects short secrets (a saved password) for storage in the app's own files, with a key
/// that never leaves this device.
/// <para>
/// Key material: 32 random bytes in a key file of the caller's choosing, kept apart from the
/// files it protects, created on the first <see cref="Protect"/> with owner-only permissions
/// (0600 on Unix) and written atomically. The AES-256 key actually used is derived with HKDF
/// from those bytes and the <see cref="DeviceIdentity"/>, so the key file copied together with
/// the data to another machine or user account decrypts nothing.
/// </para>
/// <para>
/// Protected text: <c>"dks1:" + base64(nonce[12] ‖ ciphertext ‖ tag[16])</c>, AES-GCM with a
/// fresh random nonce each time and the prefix as associated data. It is plain ASCII, so it
/// fits any string field.
/// </para>
/// <para>Thread-safe. Never logs, and no exception message carries a secret.</para>
/// </summary>
public sealed class DeviceKeyStore
{
    private const string Prefix = "dks1:";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    // Protected values are short; refuse to base64-decode anything absurd.
    private const int MaxProtectedLength = 64 * 1024;

    // Key file: magic, format version, the 32 key bytes.
    private static readonly byte[] KeyFileMagic = "CLKS"u8.ToArray();
    private const byte KeyFileVersion = 1;
    private static readonly int KeyFileLength = KeyFileMagic.Length + 1 + KeySize;

    private static readonly byte[] PrefixBytes = Encoding.ASCII.GetBytes(Prefix);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly object CreationLock = new();

    private readonly string _keyFilePath;
    private readonly byte[] _deviceIdentity;
    private readonly object _gate = new();
    private byte[]? _aesKey;

    /// <summary>A store bound to this machine and user (<see cref="DeviceIdentity.Current"/>).</summary>
    public DeviceKeyStore(string keyFilePath) : this(keyFilePath, DeviceIdentity.Current()) { }

    /// <summary>A store bound to an explicit device identity (tests, or a host with its own notion of device).</summary>
    public DeviceKeyStore(string keyFilePath, string deviceIdentity)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyFilePath);
        ArgumentException.ThrowIfNullOrEmpty(deviceIdentity);
        _keyFilePath = Path.GetFullPath(keyFilePath);
        _deviceIdentity = Encoding.UTF8.GetBytes(deviceIdentity);
    }

    public string KeyFilePath => _keyFilePath;

    /// <summary>
    /// Encrypts <paramref name="plaintext"/>, creating the key file first if there is none.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the key
    /// file can be neither read nor created: the caller must then not store the secret at all.
    /// </summary>
    public string Protect(string plaintext)
    {
        ArgumentNullException.ThrowIfNull(plaintext);
        byte[] plain;
        try
        {
            plain = StrictUtf8.GetBytes(plaintext);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException("The text to protect is not valid Unicode (a lone surrogate).", nameof(plaintext), e);
        }

        byte[] key = GetOrCreateKey();
        byte[] sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        var cipher = sealedBytes.AsSpan(NonceSize, plain.Length);
        var tag = sealedBytes.AsSpan(NonceSize + plain.Length, TagSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, cipher, tag, PrefixBytes);
        CryptographicOperations.ZeroMemory(plain);
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>
    /// Decrypts a value made by <see cref="Protect"/> on this device with this key file. Returns
    /// false — never throws — for anything else: text in another format, a tampered or truncated
    /// value, another key or device, a key file that is missing or unreadable. A missing key file
    /// is not created here.
    /// </summary>
    public bool TryUnprotect(string? protectedText, out string plaintext)
    {
        plaintext = "";
        if (protectedText is null || protectedText.Length > MaxProtectedLength || !protectedText.StartsWith(Prefix, StringComparison.Ordinal))
            return false;

        byte[] sealedBytes;
        try
        {
            sealedBytes = Convert.FromBase64String(protectedText[Prefix.Length..]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (sealedBytes.Length < NonceSize + TagSize) return false;

        byte[]? key;
        try
        {
            key = GetExistingKey();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (key is null) return false;

        int cipherLength = sealedBytes.Length - NonceSize - TagSize;
        byte[] plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize, cipherLength),
                sealedBytes.AsSpan(NonceSize + cipherLength, TagSize), plain, PrefixBytes);
            plaintext = StrictUtf8.GetString(plain);
            return true;
        }
        catch (Exception e) when (e is AuthenticationTagMismatchException or CryptographicException or DecoderFallbackException)
        {
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private byte[] GetOrCreateKey()
    {
        lock (_gate)
        {
            if (_aesKey is not null) return _aesKey;
            lock (CreationLock)
            {
                byte[]? fileKey = ReadKeyFile();
                if (fileKey is null)
                {
                    fileKey = RandomNumberGenerator.GetBytes(KeySize);
                    WriteKeyFile(fileKey);
                }
                _aesKey = Derive(fileKey);
                return _aesKey;
            }
        }
    }

    private byte[]? GetExistingKey()
    {
        lock (_gate)
        {
            if (_aesKey is not null) return _aesKey;
            lock (CreationLock)
            {
                byte[]? fileKey = ReadKeyFile();
                if (fileKey is null) return null;
                _aesKey = Derive(fileKey);
                return _aesKey;
            }
        }
    }

    private byte[] Derive(byte[] fileKey)
    {
        try
        {
            return HKDF.DeriveKey(HashAlgorithmName.SHA256, fileKey, KeySize,
                salt: "DeviceKeyStore/v1 AES-256-GCM"u8.ToArray(), info: _deviceIdentity);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(fileKey);
        }
    }

    /// <summary>
    /// The key bytes, or null when the file is missing or not a key file of ours (a file we
    /// cannot use protects nothing we could still decrypt, so <see cref="Protect"/> replaces it).
    /// I/O failures on an existing file propagate: a key that is only locked must not be replaced.
    /// </summary>
    private byte[]? ReadKeyFile()
    {
        if (!File.Exists(_keyFilePath)) return null;
        byte[] content;
        using (var stream = new FileStream(_keyFilePath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length != KeyFileLength) return null;
            content = new byte[KeyFileLength];
            stream.ReadExactly(content);
        }
        try
        {
            if (!content.AsSpan(0, KeyFileMagic.Length).SequenceEqual(KeyFileMagic) || content[KeyFileMagic.Length] != KeyFileVersion)
                return null;
            TightenPermissions(_keyFilePath);
            return content.AsSpan(KeyFileMagic.Length + 1).ToArray();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(content);
        }
    }

    private void WriteKeyFile(byte[] fileKey)
    {
        string folder = Path.GetDirectoryName(_keyFilePath)!;
        // A folder we create is the owner's alone, so the key is never visible to others even
        // in the moment between the atomic write and the permission change below.
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        byte[] content = new byte[KeyFileLength];
        try
        {
            KeyFileMagic.CopyTo(content, 0);
            content[KeyFileMagic.Length] = KeyFileVersion;
            fileKey.CopyTo(content, KeyFileMagic.Length + 1);
            AtomicFile.WriteAllBytes(_keyFilePath, content, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(content);
        }
        TightenPermissions(_keyFilePath);
    }

    private static void TightenPermissions(string path)
    {
        // On Windows the file takes its folder's access list; keep the key under the user's profile.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != ownerOnly)
            File.SetUnixFileMode(path, ownerOnly);
    }
}
