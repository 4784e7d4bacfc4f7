using System.Globalization;
using System.Runtime.Intrinsics;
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
    private ICryptoTransform chain;
    private bool writesRefused;

    /// <param name="folder">The persistent data folder; created on the first write if missing.</param>
    /// <param name="encryptionKey">Key text whose UTF-8 bytes (16, 24 or 32 of them) are the AES key.</param>
    public DataJson(string folder, string encryptionKey)
    {
        Folder = folder;
        key = KeyBytes(encryptionKey);
        chain = NewChain(key);
        mainPath = GetFilePath(dataName);
        backupPath = mainPath + ".bak";
        tempPath = mainPath + ".tmp";
        tempSystemPath = DurableFile.SystemPath(tempPath);
    }

    // Made once: a save is written every second or so while trucks deliver.
    private readonly string mainPath;
    private readonly string backupPath;
    private readonly string tempPath;
    private readonly byte[]? tempSystemPath;

    public string Folder { get; }

    /// <summary>True when <paramref name="keyText"/> can be an AES key: 16, 24 or 32 bytes of UTF-8.</summary>
    public static bool IsValidKey(string? keyText) =>
        keyText is not null && Encoding.UTF8.GetByteCount(keyText) is 16 or 24 or 32;

    /// <summary>The data folder joined with <paramref name="fileName"/> + ".json".</summary>
    public string GetFilePath(string fileName) => Folder.TrimEnd('/') + "/" + fileName + ".json";

    /// <summary>The save file: GameData.json in the data folder.</summary>
    public string GetFile() => mainPath;

    /// <summary>The previous save, kept by every write.</summary>
    public string BackupPath => backupPath;

    /// <summary>Where a write is prepared before it replaces the save.</summary>
    public string TempPath => tempPath;

    // ---- reading ----

    /// <summary>How far back set-aside saves are tried again when neither the save nor its backup reads.</summary>
    public static readonly TimeSpan SetAsideRetryWindow = TimeSpan.FromDays(7);

    private const string SetAsideMark = ".corrupt-";
    private const string StampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>Why a save file was not loaded.</summary>
    public enum LoadFailure : byte
    {
        /// <summary>It loaded.</summary>
        None,
        /// <summary>It could not be read as a file: not a regular file, too big, or a read error.</summary>
        Unreadable,
        /// <summary>It is well-formed Base64 of whole cipher blocks that the key does not open: most
        /// likely written with another key.</summary>
        WrongKey,
        /// <summary>It does not decode, or decrypts to something that is not a saved game.</summary>
        NotASave,
    }

    /// <summary>
    /// The saved game. When the save is missing, <paramref name="data"/> is returned with
    /// <paramref name="dataFounded"/> false: a new game, even if a backup is there (the backup stays
    /// until the next save replaces it). When the save cannot be read it is moved aside and the backup
    /// is tried, then the saves set aside in the last seven days, newest first; the first good one is
    /// loaded and written back as the save at once. A temporary file left by an interrupted write is
    /// removed first.
    /// </summary>
    public GameData ReadToJson(GameData data, out bool dataFounded)
    {
        RemoveLeftoverTemp();
        string main = GetFile();
        string backup = BackupPath;

        if (!RegularFile.Exists(main))
        {
            dataFounded = false;
            Log.Info(Category, RegularFile.Exists(backup)
                ? $"No save found; a new game starts. The previous save {backup} is left as it is until the next save replaces it."
                : "No save found; a new game starts.");
            return data;
        }

        var failures = new List<LoadFailure>(2);
        var tried = new HashSet<string>(StringComparer.Ordinal);
        if (TryLoad(main, out GameData? loaded, out string why, out LoadFailure failure))
        {
            dataFounded = true;
            return loaded!;
        }
        failures.Add(failure);
        string kept = MoveAside(main);
        tried.Add(kept);
        if (kept == main)
        {
            // A bad save that cannot be moved must not be overwritten by a new game or pushed into the
            // backup's place: nothing is written in this run.
            writesRefused = true;
            Log.Error(Category, $"The save {main} could not be read ({why}) nor moved aside; nothing will be saved in this run, so it stays as it is.");
        }
        else
        {
            Log.Error(Category, $"The save {main} could not be read ({why}); it was kept as {kept}.");
        }

        if (RegularFile.Exists(backup))
        {
            if (TryLoad(backup, out GameData? restored, out why, out failure))
            {
                Log.Warn(Category, $"The previous save {backup} was loaded instead.");
                // Put it back in place now, so the next start does not depend on the backup again.
                WriteToJson(restored!);
                dataFounded = true;
                return restored!;
            }
            failures.Add(failure);
            kept = MoveAside(backup);
            tried.Add(kept);
            Log.Error(Category, $"The previous save {backup} could not be read either ({why}); it was kept as {kept}.");
        }

        if (failures.TrueForAll(static f => f == LoadFailure.WrongKey))
        {
            Log.Error(Category, $"The save does not decrypt with the configured key: the '{SettingKeys.SaveKey}' setting may have changed since it was written. "
                + $"The files are kept aside; with the key they were written with, the next start finds them again.");
        }

        if (TryRecentSetAside(tried, out GameData? recovered, out string? from))
        {
            Log.Warn(Category, $"The save set aside as {from} reads; it was loaded and put back as the save.");
            WriteToJson(recovered!);
            dataFounded = true;
            return recovered!;
        }

        Log.Warn(Category, "No readable save is left; a new game starts.");
        dataFounded = false;
        return data;
    }

    /// <summary>Saves set aside in the last seven days, the latest written first, each tried once; the
    /// ones set aside in this very start are left out (they just failed).</summary>
    private bool TryRecentSetAside(HashSet<string> skip, out GameData? data, out string? from)
    {
        data = null;
        from = null;
        DateTime now = DateTime.UtcNow;
        var candidates = new List<(DateTime Written, string Path)>();
        try
        {
            string prefix = Path.GetFileName(GetFile()) + SetAsideMark;
            foreach (string path in Directory.EnumerateFiles(Folder, prefix + "*"))
            {
                if (skip.Contains(path)) continue;
                string stamp = Path.GetFileName(path)[prefix.Length..];
                int dash = stamp.IndexOf('-');
                if (dash > 0) stamp = stamp[..dash];
                if (!DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime when)) continue;
                if (now - when > SetAsideRetryWindow || when - now > TimeSpan.FromDays(1)) continue;
                // Set aside by its name's time, tried by its content's: a save before its backup.
                candidates.Add((File.GetLastWriteTimeUtc(path), path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn(Category, $"The set-aside saves in {Folder} cannot be listed: {e.Message.TrimEnd('.')}");
            return false;
        }
        // A bound on the work at start, whatever lies in the folder.
        foreach ((DateTime _, string path) in candidates.OrderByDescending(static c => c.Written).ThenByDescending(static c => c.Path, StringComparer.Ordinal).Take(32))
        {
            if (TryLoad(path, out data, out _, out _))
            {
                from = path;
                return true;
            }
        }
        return false;
    }

    /// <summary>Reads and decodes one save file; false, with the reason, when it is not a good save.</summary>
    public bool TryLoad(string path, out GameData? data, out string reason) => TryLoad(path, out data, out reason, out _);

    /// <summary>Reads and decodes one save file; false, with the reason and its kind, when it is not a good
    /// save. Any failure, however unexpected, counts as an unreadable file rather than stopping the game.</summary>
    public bool TryLoad(string path, out GameData? data, out string reason, out LoadFailure failure)
    {
        data = null;
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, (int)MaxFileBytes);
        }
        catch (Exception e)
        {
            reason = "reading failed: " + e.Message.TrimEnd('.');
            failure = LoadFailure.Unreadable;
            return false;
        }

        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(StrictUtf8.GetString(bytes).Trim());
        }
        catch (Exception e)
        {
            reason = "it does not decode: " + e.GetType().Name;
            failure = LoadFailure.NotASave;
            return false;
        }
        if (raw.Length < 2 * BlockBytes || raw.Length % BlockBytes != 0)
        {
            reason = bytes.Length == 0 ? "it is empty" : $"it does not decode: {raw.Length} bytes cannot be an IV and whole cipher blocks";
            failure = LoadFailure.NotASave;
            return false;
        }

        string json;
        try
        {
            json = Decrypt(raw, key);
        }
        catch (Exception e)
        {
            // Whole blocks that do not open are what a changed key gives.
            reason = "it does not decrypt: " + e.GetType().Name;
            failure = LoadFailure.WrongKey;
            return false;
        }

        GameData? parsed;
        try
        {
            parsed = CheckRecords(json, out reason) ? Parse(json, out reason) : null;
        }
        catch (Exception e)
        {
            parsed = null;
            reason = "its JSON is not a saved game: " + e.GetType().Name;
        }
        if (parsed is null)
        {
            failure = LoadFailure.NotASave;
            return false;
        }
        int settled = SaveLimits.Settle(parsed);
        if (settled > 0) Log.Warn(Category, $"{path}: {settled} value(s) were outside what the game can hold and were brought within range.");
        data = parsed;
        failure = LoadFailure.None;
        return true;
    }

    /// <summary>The seven records of a saved game, exactly: a record that is missing or a key the format
    /// does not know means the text is not (or no longer) a save of ours, for instance after a damaged
    /// first block renamed a key, and must not load as a record of defaults.</summary>
    public static readonly string[] RecordKeys = ["playerData", "companyData", "personelDatas", "buildingDatas", "countryDatas", "statesManagerData", "upgradeDatas"];

    /// <summary>True when the text is one JSON object whose keys are exactly <see cref="RecordKeys"/>,
    /// each once; otherwise false with the reason.</summary>
    public static bool CheckRecords(string json, out string reason)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                reason = "its JSON is not an object";
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                if (Array.IndexOf(RecordKeys, name) < 0)
                {
                    reason = $"it has a record the save does not know ('{Shorten(name)}')";
                    return false;
                }
                if (!found.Add(name))
                {
                    reason = $"it has the record '{name}' twice";
                    return false;
                }
                reader.Read();
                reader.Skip();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            reason = "its JSON is not a saved game: " + e.Message.TrimEnd('.');
            return false;
        }
        string? missing = Array.Find(RecordKeys, k => !found.Contains(k));
        if (missing is not null)
        {
            reason = $"the record '{missing}' is missing";
            return false;
        }
        reason = "";
        return true;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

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
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            reason = "its JSON is not a saved game: " + e.Message.TrimEnd('.');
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
        if (writesRefused)
        {
            Log.WarnOnce("save-refused:" + main, Category, $"Not saving: {main} could not be read nor moved aside at start, and it is not overwritten.");
            return false;
        }
        if (SaveLimits.CheckWritable(data) is { } unwritable)
        {
            // A save the reader would refuse must not replace a good one.
            Log.Error(Category, $"The record holds {unwritable}; the save was not written and the previous one is kept.");
            return false;
        }
        ReadOnlySpan<byte> plain;
        try
        {
            plain = SerializeReused(data);
        }
        catch (ArgumentException e)
        {
            // The serialiser refuses NaN and infinities; a broken amount must not end the game or be
            // written as something it is not, so the last good save stands until the record is sound.
            Log.Error(Category, $"The record holds a value that is not a finite number ({e.GetType().Name}); the save was not written and the previous one is kept.");
            return false;
        }
        ReadOnlySpan<byte> text = EncryptReused(plain);
        if (text.Length > MaxFileBytes)
        {
            Log.Error(Category, $"The save would be {text.Length} bytes, more than a save may be ({MaxFileBytes}); it was not written and the previous one is kept.");
            return false;
        }
        try
        {
            try
            {
                DurableFile.Write(temp, tempSystemPath, text);
            }
            catch (DirectoryNotFoundException)
            {
                // The folder is made on the first write, or again if it was removed since.
                Directory.CreateDirectory(Folder);
                DurableFile.Write(temp, tempSystemPath, text);
            }
            if (RegularFile.Exists(main)) File.Replace(temp, main, BackupPath, ignoreMetadataErrors: true);
            else File.Move(temp, main);
            FolderSync.Flush(Folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error(Category, $"Writing the save {main} failed: {e.Message.TrimEnd('.')}. The previous save is kept.");
            TryDelete(temp);
            return false;
        }
    }

    // The buffers of the last write, kept for the next: the record's JSON, and its encrypted text.
    private readonly System.Buffers.ArrayBufferWriter<byte> json = new(16 * 1024);
    private Utf8JsonWriter? jsonWriter;
    private byte[] raw = [];
    private byte[] base64 = [];

    // As the serialiser sets up its own writer from the context's options, so the text is the same.
    private static JsonWriterOptions WriterOptions
    {
        get
        {
            JsonSerializerOptions o = SaveJsonContext.Default.Options;
            return new JsonWriterOptions
            {
                Encoder = o.Encoder,
                Indented = o.WriteIndented,
                IndentCharacter = o.IndentCharacter,
                IndentSize = o.IndentSize,
                NewLine = o.NewLine,
                MaxDepth = o.MaxDepth,
                SkipValidation = true,
            };
        }
    }

    private ReadOnlySpan<byte> SerializeReused(GameData data)
    {
        json.ResetWrittenCount();
        Utf8JsonWriter writer = jsonWriter ??= new Utf8JsonWriter(json, WriterOptions);
        writer.Reset(json);
        try
        {
            if (RecordsWrittenOneByOne) WriteRecords(writer, data);
            else JsonSerializer.Serialize(writer, data, SaveJsonContext.Default.GameData);
            writer.Flush();
        }
        catch
        {
            // A half-written record leaves the writer mid-object: the next save starts a fresh one.
            jsonWriter = null;
            throw;
        }
        return json.WrittenSpan;
    }

    // The serialiser keeps a stack of the objects it is inside, made anew for every call that goes two
    // deep; each record on its own is one deep, so the whole record is written a record at a time, with
    // the text the serialiser gives for the whole (the save tests hold the two equal).
    private static readonly JsonEncodedText[] RecordNames = Array.ConvertAll(RecordKeys, static k => JsonEncodedText.Encode(k));
    private static readonly AbsentAsEmptyListConverter<PersonelData> PersonelList = new();
    private static readonly AbsentAsEmptyListConverter<BuildingData> BuildingList = new();

    // A record added to the save and not below is written by the serialiser, whole, until it is.
    private static readonly bool RecordsWrittenOneByOne = SaveJsonContext.Default.GameData.Properties.Select(static p => p.Name).SequenceEqual(RecordKeys);

    private static void WriteRecords(Utf8JsonWriter writer, GameData data)
    {
        SaveJsonContext context = SaveJsonContext.Default;
        writer.WriteStartObject();
        writer.WritePropertyName(RecordNames[0]);
        JsonSerializer.Serialize(writer, data.playerData, context.PlayerData);
        writer.WritePropertyName(RecordNames[1]);
        JsonSerializer.Serialize(writer, data.companyData, context.CompanyData);
        writer.WritePropertyName(RecordNames[2]);
        PersonelList.Write(writer, data.personelDatas, context.Options);
        writer.WritePropertyName(RecordNames[3]);
        BuildingList.Write(writer, data.buildingDatas, context.Options);
        writer.WritePropertyName(RecordNames[4]);
        JsonSerializer.Serialize(writer, data.countryDatas, context.ListCountryData);
        writer.WritePropertyName(RecordNames[5]);
        JsonSerializer.Serialize(writer, data.statesManagerData, context.StatesManagerData);
        writer.WritePropertyName(RecordNames[6]);
        JsonSerializer.Serialize(writer, data.upgradeDatas, context.ListUpgradeData);
        writer.WriteEndObject();
    }

    // One CBC encryptor kept for every save: the one-shot calls make a cipher object each time. It is never
    // finished, so it carries on from the last cipher block it gave; the first block of each save is XORed
    // with that block as well as the save's IV, which gives exactly the CBC text of the save with its IV.
    private readonly byte[] chainBlock = new byte[BlockBytes];
    private byte[] padded = [];

    private static ICryptoTransform NewChain(byte[] key)
    {
        using Aes aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.None;
        return aes.CreateEncryptor(key, new byte[BlockBytes]);
    }

    private ReadOnlySpan<byte> EncryptReused(ReadOnlySpan<byte> plain)
    {
        int cipherLength = (plain.Length / BlockBytes + 1) * BlockBytes;
        int rawLength = BlockBytes + cipherLength;
        if (raw.Length < rawLength) raw = new byte[rawLength * 2];
        if (padded.Length < cipherLength) padded = new byte[cipherLength * 2];
        Span<byte> iv = raw.AsSpan(0, BlockBytes);
        RandomNumberGenerator.Fill(iv);
        // PKCS#7: one to sixteen bytes, each holding their count.
        plain.CopyTo(padded);
        padded.AsSpan(plain.Length, cipherLength - plain.Length).Fill((byte)(cipherLength - plain.Length));
        Span<byte> first = padded.AsSpan(0, BlockBytes);
        (Vector128.Create(first) ^ Vector128.Create(iv) ^ Vector128.Create(chainBlock)).CopyTo(first);
        try
        {
            if (chain.TransformBlock(padded, 0, cipherLength, raw, BlockBytes) != cipherLength)
                throw new CryptographicException("Unexpected ciphertext length.");
        }
        catch
        {
            // Where the encryptor stopped is not known: the next save starts a fresh one.
            chain.Dispose();
            chain = NewChain(key);
            chainBlock.AsSpan().Clear();
            throw;
        }
        raw.AsSpan(rawLength - BlockBytes, BlockBytes).CopyTo(chainBlock);
        int textLength = (rawLength + 2) / 3 * 4;
        if (base64.Length < textLength) base64 = new byte[textLength * 2];
        System.Buffers.Text.Base64.EncodeToUtf8(raw.AsSpan(0, rawLength), base64, out _, out int encoded);
        return base64.AsSpan(0, encoded);
    }

    /// <summary>Writes a first record, for a game that found no save, only where no file stands: a
    /// first-start record never replaces a file, readable or not.</summary>
    public bool WriteFirstRecord(GameData data)
    {
        if (RegularFile.Exists(GetFile()))
        {
            Log.Warn(Category, $"{GetFile()} appeared since the start; the new game's first record is not written over it.");
            return false;
        }
        return WriteToJson(data);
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
            Log.Error(Category, $"Could not delete {path}: {e.Message.TrimEnd('.')}");
            return false;
        }
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        string target = path.EndsWith(".bak", StringComparison.Ordinal) ? path[..^4] : path;
        target += SetAsideMark + stamp;
        string candidate = target;
        for (int n = 1; File.Exists(candidate); n++) candidate = target + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, candidate);
            return candidate;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Category, $"Could not move {path} aside: {e.Message.TrimEnd('.')}");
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

    private static string Decrypt(string cipherText, byte[] key) => Decrypt(Convert.FromBase64String(cipherText), key);

    private static string Decrypt(byte[] raw, byte[] key)
    {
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
