using System.Security.Cryptography;

namespace Quorvel.Engine.Platform;

/// <summary>
/// The protected part of the settings store: the same texts and integers, kept in a file encrypted
/// with AES-GCM under a random key that lives in its own owner-only key file. Every save uses a fresh
/// nonce and is atomic. A file that cannot be decrypted is moved aside and the store starts empty.
/// Values never reach the log.
/// </summary>
public sealed class CredentialStore : TableStore
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    // Also the associated data, so a file of another format or version never decrypts.
    private static readonly byte[] Magic = "QVC1"u8.ToArray();

    private readonly ILog _log;
    private readonly TimeProvider _time;

    // Made or read only when there is a file to decrypt or a first value to save: a new data folder's start
    // would otherwise wait for the key file's write to reach the disk.
    private byte[]? _key;

    public CredentialStore(string path, string keyPath, ILog log)
        : this(path, keyPath, log, TimeProvider.System)
    {
    }

    internal CredentialStore(string path, string keyPath, ILog log, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(keyPath);
        Path = System.IO.Path.GetFullPath(path);
        KeyPath = System.IO.Path.GetFullPath(keyPath);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        foreach (var file in new[] { Path, KeyPath })
        {
            AtomicFile.EnsureFolder(System.IO.Path.GetDirectoryName(file)!);
            AtomicFile.DeleteLeftovers(file);
        }

        WarnIfFolderIsOpen(System.IO.Path.GetDirectoryName(KeyPath)!);
        Table = Load();
    }

    /// <summary>The encrypted file.</summary>
    public string Path { get; }

    /// <summary>The key file.</summary>
    public string KeyPath { get; }

    /// <summary>Runs just before each rename of the encrypted file; tests throw from it to play a crash.</summary>
    internal Action<string>? BeforeRename { get; set; }

    private byte[] Key() => _key ??= LoadOrCreateKey();

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(KeyPath))
        {
            try
            {
                var key = File.ReadAllBytes(KeyPath);
                if (key.Length == KeySize)
                {
                    TightenKeyFile();
                    return key;
                }

                CryptographicOperations.ZeroMemory(key);
                BadFile.MoveAside(KeyPath, _time, _log, $"a key must be {KeySize} bytes");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                BadFile.MoveAside(KeyPath, _time, _log, e.Message);
            }
        }

        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.WriteAllBytes(KeyPath, fresh, AtomicFile.OwnerOnlyFile);
        return fresh;
    }

    private ValueTable Load()
    {
        if (BadFile.ReadOrMoveAside(Path, _time, _log) is not { } sealedBytes)
        {
            return new ValueTable();
        }

        if (sealedBytes.Length < Magic.Length + NonceSize + TagSize || !sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            BadFile.MoveAside(Path, _time, _log, "not a credential file of this version");
            return new ValueTable();
        }

        var nonce = sealedBytes.AsSpan(Magic.Length, NonceSize);
        var tag = sealedBytes.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = sealedBytes.AsSpan(Magic.Length + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using (var aes = new AesGcm(Key(), TagSize))
            {
                aes.Decrypt(nonce, cipher, tag, plain, Magic);
            }

            // The detail of a parse failure could quote the decrypted text, so it is not passed on.
            var table = ValueTable.TryParse(plain, out _);
            if (table == null)
            {
                BadFile.MoveAside(Path, _time, _log, "its decrypted contents are not a value table");
                return new ValueTable();
            }

            return table;
        }
        catch (CryptographicException)
        {
            BadFile.MoveAside(Path, _time, _log, "it does not decrypt with the key in " + System.IO.Path.GetFileName(KeyPath));
            return new ValueTable();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private protected override void Save()
    {
        var plain = Table.ToJson();
        try
        {
            var sealedBytes = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
            Magic.CopyTo(sealedBytes, 0);
            var nonce = sealedBytes.AsSpan(Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(Key(), TagSize))
            {
                aes.Encrypt(
                    nonce,
                    plain,
                    sealedBytes.AsSpan(Magic.Length + NonceSize + TagSize),
                    sealedBytes.AsSpan(Magic.Length + NonceSize, TagSize),
                    Magic);
            }

            AtomicFile.Write(Path, sealedBytes, AtomicFile.OwnerOnlyFile, BeforeRename);
        }
        catch (Exception e)
        {
            _log.Write($"could not save the credential store {Path}: {e.Message}");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private void TightenKeyFile()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (File.GetUnixFileMode(KeyPath) != AtomicFile.OwnerOnlyFile)
        {
            File.SetUnixFileMode(KeyPath, AtomicFile.OwnerOnlyFile);
            _log.Write($"{KeyPath} was open to others; set it to owner-only");
        }
    }

    private void WarnIfFolderIsOpen(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((File.GetUnixFileMode(folder) & others) != 0)
        {
            // A folder someone chose is left as it is; the key file itself stays owner-only.
            _log.Write($"{folder} holds the credential key and is open to other users");
        }
    }
}
