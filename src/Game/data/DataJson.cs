using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The encrypted save file in the persistent data folder: one line of Base64 holding a fresh 16-byte IV
/// followed by the AES-CBC/PKCS#7 ciphertext of the pretty-printed JSON of <see cref="GameData"/>.
/// Writes go to a temporary file that is flushed to disk and then renamed over the save, the previous
/// save kept as a backup; so a crash mid-write leaves either the old or the new save, never half of one.
/// A save that cannot be read is moved aside, never deleted. Main thread only.
/// </summary>
public sealed class DataJson
{
    /// <summary>The save file's base name.</summary>
    public const string dataName = "GameData";

    /// <summary>The key text files are written with unless the save-key setting says otherwise. Every
    /// save already on a player's machine was written with it, so it must never change.</summary>
    public const string DefaultEncryptionKey = "org.vell.2810469";

    /// <summary>A save is a few kilobytes; anything far larger is not one of ours.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    private const int BlockBytes = 16;
    private const string Category = "Save";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] key;
    private readonly Aes aes;

    /// <param name="folder">The persistent data folder; created on the first write if missing.</param>
    /// <param name="encryptionKey">Key text whose UTF-8 bytes (16, 24 or 32 of them) are the AES key.</param>
    public DataJson(string folder, string encryptionKey)
    {
        Folder = folder;
        key = KeyBytes(encryptionKey);
        aes = Aes.Create();
        aes.Key = key;
    }

    public string Folder { get; }

    /// <summary>True when <paramref name="keyText"/> can be an AES key: 16, 24 or 32 bytes of UTF-8.</summary>
    public static bool IsValidKey(string? keyText) =>
        keyText is not null && Encoding.UTF8.GetByteCount(keyText) is 16 or 24 or 32;

    /// <summary>The data folder joined with <paramref name="fileName"/> + ".json".</summary>
    public string GetFilePath(string fileName) => Folder.TrimEnd('/') + "/" + fileName + ".json";

    /// <summary>The save file: GameData.json in the data folder.</summary>
    public string GetFile() => GetFilePath(dataName);

    /// <summary>The previous save, kept by every write.</summary>
    public string BackupPath => GetFile() + ".bak";

    /// <summary>Where a write is prepared before it replaces the save.</summary>
    public string TempPath => GetFile() + ".tmp";

    // ---- reading ----

    /// <summary>
    /// The saved game. When the save is missing, <paramref name="data"/> is returned with
    /// <paramref name="dataFounded"/> false. When it cannot be decoded, decrypted or parsed it is moved
    /// aside and the backup is tried; a good backup is loaded and written back as the save at once.
    /// A temporary file left by an interrupted write is removed first.
    /// </summary>
    public GameData ReadToJson(GameData data, out bool dataFounded)
    {
        RemoveLeftoverTemp();
        string main = GetFile();
        string backup = BackupPath;

        if (File.Exists(main))
        {
            if (TryLoad(main, out GameData? loaded, out string why))
            {
                dataFounded = true;
                return loaded!;
            }
            string kept = MoveAside(main);
            Log.Error(Category, $"The save {main} could not be read ({why}); it was kept as {kept}.");
        }
        else if (!File.Exists(backup))
        {
            dataFounded = false;
            Log.Info(Category, "No save found; a new game starts.");
            return data;
        }

        if (File.Exists(backup))
        {
            if (TryLoad(backup, out GameData? restored, out string why))
            {
                Log.Warn(Category, $"The previous save {backup} was loaded instead.");
                // Put it back in place now, so the next start does not depend on the backup again.
                WriteToJson(restored!);
                dataFounded = true;
                return restored!;
            }
            string kept = MoveAside(backup);
            Log.Error(Category, $"The previous save {backup} could not be read either ({why}); it was kept as {kept}.");
        }

        Log.Warn(Category, "No readable save is left; a new game starts.");
        dataFounded = false;
        return data;
    }

    /// <summary>Reads and decodes one save file; false, with the reason, when it is not a good save.</summary>
    public bool TryLoad(string path, out GameData? data, out string reason)
    {
        data = null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                reason = $"it is {info.Length} bytes long, far more than a save";
                return false;
            }
            text = File.ReadAllText(path, StrictUtf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            reason = "reading failed: " + e.Message;
            return false;
        }

        string json;
        try
        {
            json = Decrypt(text.Trim(), key);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException)
        {
            reason = "it does not decrypt: " + e.GetType().Name;
            return false;
        }

        GameData? parsed = Parse(json, out reason);
        if (parsed is null) return false;
        data = parsed;
        return true;
    }

    /// <summary>The record in a save's JSON text, its missing fields at their defaults; null, with the
    /// reason, when the text is not a JSON object of the record.</summary>
    public static GameData? Parse(string json, out string reason)
    {
        try
        {
            GameData? data = JsonSerializer.Deserialize(json, SaveJsonContext.Default.GameData);
            if (data is null)
            {
                reason = "it holds no record";
                return null;
            }
            Repair(data);
            reason = "";
            return data;
        }
        catch (JsonException e)
        {
            reason = "its JSON is not a saved game: " + e.Message;
            return null;
        }
    }

    /// <summary>The pretty-printed JSON of the record, keys in the record's field order.</summary>
    public static string Serialize(GameData data) => JsonSerializer.Serialize(data, SaveJsonContext.Default.GameData);

    /// <summary>The pretty-printed JSON of the record as UTF-8 bytes without a byte-order mark.</summary>
    public static byte[] SerializeToUtf8(GameData data) => JsonSerializer.SerializeToUtf8Bytes(data, SaveJsonContext.Default.GameData);

    // An explicit null in a file would reach game code that never expects one; defaults stand in.
    private static void Repair(GameData data)
    {
        data.playerData ??= new PlayerData();
        data.companyData ??= new CompanyData();
        data.companyData.companyName ??= new CompanyData().companyName;
        data.countryDatas ??= new List<CountryData>();
        data.countryDatas.RemoveAll(static x => x is null);
        data.statesManagerData ??= new StatesManagerData();
        data.statesManagerData.activeStates ??= new List<StateName>();
        data.upgradeDatas ??= new List<UpgradeData>();
        data.upgradeDatas.RemoveAll(static x => x is null);
        data.personelDatas?.RemoveAll(static x => x is null);
        data.buildingDatas?.RemoveAll(static x => x is null);
    }

    // ---- writing ----

    /// <summary>
    /// Writes the whole record as the save: temporary file, flushed to disk, then renamed over the save
    /// with the old save kept as the backup. False (and a log line) when the disk refused or the record
    /// holds a number JSON cannot carry (NaN, infinity); the save on disk is then the previous one and
    /// the record in memory is unchanged.
    /// </summary>
    public bool WriteToJson(GameData data)
    {
        string main = GetFile();
        string temp = TempPath;
        byte[] plain;
        try
        {
            plain = SerializeToUtf8(data);
        }
        catch (ArgumentException e)
        {
            // The serialiser refuses NaN and infinities; a broken amount must not end the game or be
            // written as something it is not, so the last good save stands until the record is sound.
            Log.Error(Category, $"The record holds a value that is not a finite number ({e.GetType().Name}); the save was not written and the previous one is kept.");
            return false;
        }
        try
        {
            byte[] text = EncryptToAscii(plain);
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(text);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(main)) File.Replace(temp, main, BackupPath, ignoreMetadataErrors: true);
            else File.Move(temp, main);
            FolderSync.Flush(Folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error(Category, $"Writing the save {main} failed: {e.Message}. The previous save is kept.");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Deletes the save, its backup and any temporary file. The record is not used.</summary>
    public void ClearJson(GameData? data)
    {
        TryDelete(GetFile());
        TryDelete(BackupPath);
        TryDelete(TempPath);
    }

    private void RemoveLeftoverTemp()
    {
        string temp = TempPath;
        if (!File.Exists(temp)) return;
        if (TryDelete(temp)) Log.Warn(Category, $"Removed {temp}, left by a write that was cut short; the save before it stands.");
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Category, $"Could not delete {path}: {e.Message}");
            return false;
        }
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = path.EndsWith(".bak", StringComparison.Ordinal) ? path[..^4] : path;
        target += ".corrupt-" + stamp;
        string candidate = target;
        for (int n = 1; File.Exists(candidate); n++) candidate = target + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, candidate);
            return candidate;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Category, $"Could not move {path} aside: {e.Message}");
            return path;
        }
    }

    // ---- cipher ----

    /// <summary>Base64 of a fresh random 16-byte IV followed by the AES-CBC/PKCS#7 ciphertext of the
    /// UTF-8 bytes of <paramref name="plainText"/>, with the UTF-8 bytes of <paramref name="key"/> as key.</summary>
    public static string Encrypt(string plainText, string key)
    {
        using Aes cipher = Aes.Create();
        cipher.Key = KeyBytes(key);
        return Encoding.ASCII.GetString(Encrypt(cipher, Encoding.UTF8.GetBytes(plainText)));
    }

    /// <summary>The text that <see cref="Encrypt(string, string)"/> encrypted; a leading byte-order mark is
    /// dropped. Throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on a bad text or key.</summary>
    public static string Decrypt(string cipherText, string key) => Decrypt(cipherText, KeyBytes(key));

    private byte[] EncryptToAscii(byte[] plain) => Encrypt(aes, plain);

    private static byte[] Encrypt(Aes cipher, byte[] plain)
    {
        int cipherLength = (plain.Length / BlockBytes + 1) * BlockBytes;
        byte[] raw = new byte[BlockBytes + cipherLength];
        Span<byte> iv = raw.AsSpan(0, BlockBytes);
        RandomNumberGenerator.Fill(iv);
        int written = cipher.EncryptCbc(plain, iv, raw.AsSpan(BlockBytes), PaddingMode.PKCS7);
        if (written != cipherLength) throw new CryptographicException("Unexpected ciphertext length.");
        byte[] base64 = new byte[(raw.Length + 2) / 3 * 4];
        System.Buffers.Text.Base64.EncodeToUtf8(raw, base64, out _, out int encoded);
        return encoded == base64.Length ? base64 : base64[..encoded];
    }

    private static string Decrypt(string cipherText, byte[] key)
    {
        byte[] raw = Convert.FromBase64String(cipherText);
        if (raw.Length < 2 * BlockBytes || raw.Length % BlockBytes != 0)
            throw new CryptographicException($"{raw.Length} bytes cannot be an IV and whole cipher blocks.");
        using Aes cipher = Aes.Create();
        cipher.Key = key;
        byte[] plain = cipher.DecryptCbc(raw.AsSpan(BlockBytes), raw.AsSpan(0, BlockBytes), PaddingMode.PKCS7);
        ReadOnlySpan<byte> text = plain;
        if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        return StrictUtf8.GetString(text);
    }

    private static byte[] KeyBytes(string keyText)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(keyText);
        if (bytes.Length is not (16 or 24 or 32))
            throw new ArgumentException("The save key must be 16, 24 or 32 bytes of UTF-8.", nameof(keyText));
        return bytes;
    }
}
