using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using PoseStack.Engine;
using PoseStack.Engine.Services;

namespace KestoLib;

/// <summary>
/// The game's one persistent store: text keys to text values, kept in memory and written as one
/// AES-encrypted file in the data folder. It loads when created and writes back, only when something
/// changed, on focus loss, on quit and when destroyed. Main thread only, but for the encryption
/// and the file work of <see cref="SaveInBackground"/>, which a worker does on a copy of the entries.
/// </summary>
public sealed class LocalSaveData : Behaviour
{
    public const string SAVEDATA_FILE_NAME = "/where.bytes";
    public const string DATA_VERSION_KEY = "DVK";
    public const string DATA_VERSION_VALUE = "2020/09/07";

    /// <summary>The key used when nothing overrides it; files written under one key are unreadable under another.</summary>
    public const string DefaultEncryptKey = "Rk7TmW2pLd9vXc4H";

    /// <summary>The environment variable that overrides <see cref="EncryptKey"/>.</summary>
    public const string EncryptKeyVariable = "POSESTACK_SAVE_KEY";

    public const int EncryptPasswordCount = 16;
    public const string PasswordChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public const int PasswordCharsLength = 62;

    /// <summary>Appended to the save file's path for the copy of a file that a reset or a repair replaced.</summary>
    public const string BadFileSuffix = ".bad";

    /// <summary>
    /// The largest file the store writes or reads: 64 MiB, far beyond any game's entries, small
    /// enough to hold in memory. A larger file on disk is damage or hostile, and is read no further.
    /// </summary>
    public const int MaxFileBytes = 64 << 20;

    private const string TempFileSuffix = ".tmp";
    private const int KeyLength = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static string m_encryptKey = DefaultEncryptKey;

    private readonly Dictionary<string, string> m_dataBox = new(StringComparer.Ordinal);
    private bool m_update;
    private bool m_isFirstOpen;
    private bool m_loaded;

    // Set when the file on disk could not be read, was reset or repaired: the next write copies it
    // aside before replacing it, so no launch loses what a file held.
    private bool m_keepReplacedFile;

    // Set while writes fail, so a failure is reported once and not at every trigger.
    private bool m_writeFailing;

    // The one write a worker may be doing (SaveInBackground); every other write waits for it first,
    // so the file's writes happen one at a time, in the order they were asked for.
    private BackgroundWrite? m_backgroundWrite;

    /// <summary>The one store, or null before <see cref="Create"/>.</summary>
    public static LocalSaveData? instance { get; private set; }

    /// <summary>The AES-128 key as 16 ASCII characters. Never logged.</summary>
    public static string EncryptKey
    {
        get => m_encryptKey;
        set => m_encryptKey = CheckKey(value, nameof(EncryptKey));
    }

    /// <summary>True when the load found no file.</summary>
    public bool IsFirstOpen
    {
        get => m_isFirstOpen;
        set => m_isFirstOpen = value;
    }

    /// <summary>The save file: "where.bytes" in the engine's data folder.</summary>
    public string FilePath => FilePathIn(Engine.Options.DataDirectory);

    /// <summary>Moves the freshly written temporary file over the save file; one atomic rename.</summary>
    internal Action<string, string> ReplaceFile { get; set; } = static (source, destination) => File.Move(source, destination, overwrite: true);

    /// <summary>
    /// Returns the store of the running engine, making it (on a persistent object "LocalSaveData")
    /// and loading the save file first when there is none or the last one was destroyed.
    /// </summary>
    public static LocalSaveData Create()
    {
        if (LiveInstance() is { } existing)
        {
            return existing;
        }

        var obj = new SceneObject(nameof(LocalSaveData));
        obj.Engine.Scenes.MarkPersistent(obj);
        var store = obj.AddBehaviour<LocalSaveData>();

        // Inside a scene build the created call waits for the whole tree; the caller still gets a loaded store.
        store.LoadOnce();
        instance = store;
        return store;
    }

    /// <summary>
    /// The key to use for an environment value: the default when the variable is unset, the value itself
    /// when it is 16 ASCII characters. Anything else throws <see cref="SaveKeyException"/>.
    /// </summary>
    public static string ResolveEncryptKey(string? environmentValue) =>
        environmentValue is null ? DefaultEncryptKey : CheckKey(environmentValue, EncryptKeyVariable);

    /// <summary>Sets <see cref="EncryptKey"/> from <see cref="EncryptKeyVariable"/>; hosts call it before the first frame.</summary>
    public static void ApplyEncryptKeyFromEnvironment() =>
        EncryptKey = ResolveEncryptKey(Environment.GetEnvironmentVariable(EncryptKeyVariable));

    /// <summary>Deletes the save file if there is one; the entries in memory stay and the next write makes it again.</summary>
    public static void DeleteFile()
    {
        // A write still under way would bring the file back after the delete.
        LiveInstance()?.FinishBackgroundWrite();
        var engine = LiveInstance()?.Engine ?? GameEngine.Current;
        try
        {
            if (engine is null)
            {
                throw new InvalidOperationException("no running GameEngine");
            }

            var path = FilePathIn(engine.Options.DataDirectory);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            var message = "LocalSaveData.DeleteFile : " + e.Message;
            if (engine is null)
            {
                PoseStack.Engine.Log.Error(message);
            }
            else
            {
                engine.Log.Error(message);
            }
        }
    }

    /// <summary>
    /// <paramref name="count"/> characters of <see cref="PasswordChars"/>. Drawn from the cryptographic
    /// generator: an IV must be unpredictable, and saving must not move the seeded game random source.
    /// </summary>
    public static string CreatePassword(int count) => RandomNumberGenerator.GetString(PasswordChars, count);

    public static void EncryptAesBase64(string text, out string iv, out string base64)
    {
        EncryptAes(Encoding.UTF8.GetBytes(text), out iv, out var dst);
        base64 = Convert.ToBase64String(dst);
    }

    /// <summary>
    /// Base64 to text; the zero fill after the plaintext (and any U+0000 at either end) is trimmed.
    /// The text must be well-formed UTF-8: about one wrong key in 256 still passes the padding check,
    /// and its noise must fail as unreadable rather than load as a file of no entries.
    /// </summary>
    public static void DecryptAesBase64(string base64, string iv, out string text)
    {
        DecryptAes(Convert.FromBase64String(base64), iv, out var dst);
        text = StrictUtf8.GetString(dst).Trim('\0');
    }

    /// <summary>Encrypts with a fresh IV text, which is returned for storing beside the cipher text.</summary>
    public static void EncryptAes(byte[] src, out string iv, out byte[] dst)
    {
        iv = CreatePassword(EncryptPasswordCount);
        using var aes = CreateCipher();
        dst = aes.EncryptCbc(src, Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7);
    }

    /// <summary>The plain bytes in a zero-filled buffer as long as the cipher text.</summary>
    public static void DecryptAes(byte[] src, string iv, out byte[] dst)
    {
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        if (ivBytes.Length != 16)
        {
            throw new CryptographicException($"the IV is {ivBytes.Length} bytes, not 16");
        }

        using var aes = CreateCipher();
        dst = new byte[src.Length];
        aes.DecryptCbc(src, ivBytes, dst, PaddingMode.PKCS7);
    }

    /// <summary>Adds or replaces an entry. Keys and values may not hold "=" or a line break, which the file cannot carry.</summary>
    public void SetString(string key, string value)
    {
        CheckEntryText(key, nameof(key));
        CheckEntryText(value, nameof(value));
        m_dataBox[key] = value;
        m_update = true;
    }

    /// <summary>Stored in the invariant culture, so the file reads back the same on any machine.</summary>
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stored as general text with at most 7 significant digits, in the invariant culture.</summary>
    public void SetFloat(string key, float value) => SetString(key, value.ToString("G7", CultureInfo.InvariantCulture));

    public string GetString(string key, string defaultValue) => m_dataBox.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>The entry as an integer; <paramref name="defaultValue"/> when absent or not a number.</summary>
    public int GetInt(string key, int defaultValue) =>
        m_dataBox.TryGetValue(key, out var value) ? Utils.ParseInt(value, defaultValue, CultureInfo.InvariantCulture) : defaultValue;

    /// <summary>The entry as a float; <paramref name="defaultValue"/> when absent or not a number.</summary>
    public float GetFloat(string key, float defaultValue) =>
        m_dataBox.TryGetValue(key, out var value) ? Utils.ParseFloat(value, defaultValue, CultureInfo.InvariantCulture) : defaultValue;

    public bool HasKey(string key) => m_dataBox.ContainsKey(key);

    /// <summary>Removes the entry; an absent key leaves the store untouched, so no write follows.</summary>
    public void DeleteKey(string key)
    {
        if (m_dataBox.Remove(key))
        {
            m_update = true;
        }
    }

    public void DeleteAll()
    {
        m_dataBox.Clear();
        m_update = true;
    }

    /// <summary>Empties the store down to the version entry and writes the file at once; the file it replaces is kept as where.bytes.bad.</summary>
    public void Reset()
    {
        m_keepReplacedFile = true;
        DeleteAll();
        SetString(DATA_VERSION_KEY, DATA_VERSION_VALUE);
        Save();
    }

    /// <summary>Writes the file if anything changed since the last write. A failed write is logged and retried at the next trigger.</summary>
    public void Save()
    {
        FinishBackgroundWrite();
        if (!m_update || !TakeRecords(out var text))
        {
            return;
        }

        var warnings = new List<string>();
        var keptAside = false;
        try
        {
            EncryptAndWrite(text, FilePath, m_keepReplacedFile, ReplaceFile, warnings, ref keptAside);
            m_update = false;
            LogWarnings(warnings);
            Written();
        }
        catch (Exception e)
        {
            LogWarnings(warnings);
            WriteFailed(e);
        }
        finally
        {
            m_keepReplacedFile &= !keptAside;
        }
    }

    /// <summary>
    /// As <see cref="Save"/>, but a worker encrypts the entries and writes, replaces and flushes
    /// the file, so the frame does not wait for the disk (a round's records are saved at its end,
    /// in the middle of the game). The entries are copied and the changed mark cleared now; a
    /// failure is logged on a later frame and leaves the store marked changed, so the next trigger
    /// writes again. Every later write, and a quit above all, waits for this one first: nothing
    /// saved here is lost however soon the game ends, and no older state can overwrite a newer one.
    /// </summary>
    public void SaveInBackground()
    {
        FinishBackgroundWrite();
        if (!m_update || !TakeRecords(out var text))
        {
            return;
        }

        var write = new BackgroundWrite(text, FilePath, m_keepReplacedFile, ReplaceFile);
        m_update = false;
        m_keepReplacedFile = false;
        m_backgroundWrite = write;
        write.Start();
    }

    protected override void OnCreated() => LoadOnce();

    /// <summary>A finished background write is taken in on the next frame, its failure logged there.</summary>
    protected override void OnEveryFrame()
    {
        if (m_backgroundWrite is { IsDone: true })
        {
            FinishBackgroundWrite();
        }
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            Save();
        }
    }

    protected override void OnQuit() => Save();

    protected override void OnDestroyed() => Save();

    private static LocalSaveData? LiveInstance()
    {
        var store = instance;
        return Exists(store) && store!.Engine == GameEngine.Current ? store : null;
    }

    private static string FilePathIn(string dataDirectory) => Path.Combine(dataDirectory, SAVEDATA_FILE_NAME.TrimStart('/'));

    private static Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(EncryptKey);
        return aes;
    }

    // The message names the setting and what is wrong, never the value: it may be the real key.
    private static string CheckKey(string? value, string source)
    {
        if (value is null || value.Length != KeyLength)
        {
            throw new SaveKeyException($"{source} must be exactly {KeyLength} ASCII characters; the value given has {value?.Length ?? 0}");
        }

        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] > '\u007f')
            {
                throw new SaveKeyException($"{source} must be exactly {KeyLength} ASCII characters; character {i + 1} of the value given is not ASCII");
            }
        }

        return value;
    }

    private static void CheckEntryText(string text, string paramName)
    {
        ArgumentNullException.ThrowIfNull(text, paramName);
        if (text.AsSpan().IndexOfAny('=', '\n', '\r') >= 0)
        {
            throw new ArgumentException("a save key or value may not contain '=' or a line break: the save file could not read it back", paramName);
        }
    }

    private static byte[] ReadBlock(Stream stream, string name)
    {
        Span<byte> prefix = stackalloc byte[4];
        stream.ReadExactly(prefix);
        var length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
        var remaining = stream.Length - stream.Position;
        if (length < 0 || length > remaining)
        {
            throw new InvalidDataException($"{name} claims {length} bytes but the file has {remaining} left");
        }

        var block = new byte[length];
        stream.ReadExactly(block);
        return block;
    }

    private static void WriteBlock(FileStream stream, byte[] block)
    {
        Span<byte> prefix = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, block.Length);
        stream.Write(prefix);
        stream.Write(block);
    }

    private void LoadOnce()
    {
        if (m_loaded)
        {
            return;
        }

        m_loaded = true;
        Load();
    }

    private void Load()
    {
        var log = Engine.Log;
        SetString(DATA_VERSION_KEY, DATA_VERSION_VALUE);
        log.Info("LocalSaveData : load after create");

        var path = FilePath;
        if (!File.Exists(path))
        {
            Reset();
            m_isFirstOpen = true;
            return;
        }

        try
        {
            byte[] ivBlock;
            byte[] textBlock;
            using (var stream = RegularFile.OpenRead(path))
            {
                if (stream.Length > MaxFileBytes)
                {
                    throw new InvalidDataException($"the file is {stream.Length} bytes, more than the {MaxFileBytes} a save can be");
                }

                log.Info("(1)");
                log.Info("(2)");
                ivBlock = ReadBlock(stream, "block 1");
                textBlock = ReadBlock(stream, "block 2");
            }

            log.Info("(3)");
            DecryptAesBase64(Encoding.UTF8.GetString(textBlock), Encoding.UTF8.GetString(ivBlock), out var text);
            log.Info("[Decrypt]:\n" + text);
            log.Info("Load------------------");

            m_dataBox.Clear();
            foreach (var piece in text.Split('\n'))
            {
                var parts = piece.Split('=');
                if (parts.Length != 2)
                {
                    continue;
                }

                // A repeated key keeps its last value and the load goes on, so no other entry (the
                // version above all) is lost; the file as it was is kept aside at the next write.
                if (!m_dataBox.TryAdd(parts[0], parts[1]))
                {
                    m_dataBox[parts[0]] = parts[1];
                    m_keepReplacedFile = true;
                    log.Error("LocalSaveData.Load : the key [" + parts[0] + "] occurs twice; its last value is kept");
                }

                log.Info("Load [" + parts[0] + "]" + parts[1]);
            }

            var version = GetString(DATA_VERSION_KEY, "");
            if (version != DATA_VERSION_VALUE)
            {
                log.Warning("version error !! Reset(" + version + " : " + DATA_VERSION_VALUE);
                Reset();
            }
        }
        catch (Exception e)
        {
            // Start-up goes on with what the store holds; the changed mark stays, so the next trigger
            // writes a good file, and the unreadable one is copied aside first.
            log.Error("LocalSaveData.Load : " + RegularFile.Reason(e));
            m_keepReplacedFile = true;
        }
    }

    /// <summary>
    /// Encrypts the record text and writes it over the file at <paramref name="path"/>. Static and
    /// logging nothing itself, so a worker can run it: the warnings it has are handed back. Throws
    /// when the write failed; the file is then as it was, and <paramref name="keptAside"/> tells
    /// whether the replaced file had been copied aside already (a failure after it need not again).
    /// </summary>
    private static void EncryptAndWrite(string text, string path, bool keepReplaced, Action<string, string> replace, List<string> warnings, ref bool keptAside)
    {
        EncryptAesBase64(text, out var iv, out var base64);
        WriteFile(path, Encoding.UTF8.GetBytes(iv), Encoding.UTF8.GetBytes(base64), keepReplaced, replace, warnings, ref keptAside);
    }

    private static void WriteFile(string path, byte[] iv, byte[] base64, bool keepReplaced, Action<string, string> replace, List<string> warnings, ref bool keptAside)
    {
        var temp = path + TempFileSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            // The old file stays whole until the new one is complete on disk.
            using (var stream = RegularFile.CreateNew(temp))
            {
                WriteBlock(stream, iv);
                WriteBlock(stream, base64);
                stream.Flush(flushToDisk: true);
            }

            if (keepReplaced)
            {
                KeepAside(path, warnings);
                keptAside = true;
            }

            replace(temp, path);
        }
        catch
        {
            TryDelete(temp, warnings);
            throw;
        }
    }

    /// <summary>
    /// Copies the file about to be replaced to where.bytes.bad, at most <see cref="MaxFileBytes"/> of
    /// it: a save linked to an endless device must not fill the disk. A pipe or a device holds no
    /// save to keep. A copy that fails throws, and the write waits for the next trigger.
    /// </summary>
    private static void KeepAside(string path, List<string> warnings)
    {
        if (!File.Exists(path))
        {
            return;
        }

        var bad = path + BadFileSuffix;
        FileStream source;
        try
        {
            source = RegularFile.OpenRead(path);
        }
        catch (IOException e)
        {
            warnings.Add("LocalSaveData : nothing kept of " + path + ": " + RegularFile.Reason(e));
            return;
        }

        using (source)
        using (var copy = RegularFile.CreateNew(bad))
        {
            var buffer = new byte[81920];
            long left = MaxFileBytes;
            int read;
            while (left > 0 && (read = source.Read(buffer, 0, (int)System.Math.Min(buffer.Length, left))) > 0)
            {
                copy.Write(buffer, 0, read);
                left -= read;
            }

            copy.Flush(flushToDisk: true);
        }

        warnings.Add("LocalSaveData : the replaced save file is kept as " + bad);
    }

    private static void TryDelete(string path, List<string> warnings)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add("LocalSaveData : could not remove " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// Logs the save lines and builds the record text from the entries; false (logged, the store
    /// still marked changed) when they would make a file larger than the store keeps.
    /// </summary>
    private bool TakeRecords(out string text)
    {
        var log = Engine.Log;
        log.Info("Save------------------");
        var records = new StringBuilder();
        foreach (var (key, value) in m_dataBox)
        {
            records.Append(key).Append('=').Append(value).Append('\n');
            log.Info("Save[" + key + "]" + value);
        }

        // Base64 makes four bytes of every three; refused before the work, so the last good file stays.
        text = records.ToString();
        var size = 8L + EncryptPasswordCount + (((Encoding.UTF8.GetByteCount(text) / 16) + 1) * 16 * 4L / 3) + 4;
        if (size > MaxFileBytes)
        {
            WriteFailed(new IOException($"the entries make a file of about {size} bytes, more than the {MaxFileBytes} the store keeps"));
            return false;
        }

        return true;
    }

    /// <summary>Waits for the background write, if one was started, and takes in how it went.</summary>
    private void FinishBackgroundWrite()
    {
        if (m_backgroundWrite is not { } write)
        {
            return;
        }

        m_backgroundWrite = null;
        write.Wait();
        LogWarnings(write.Warnings);
        if (write.Failure is { } failure)
        {
            // Marked changed again, so the next trigger writes the entries as they are then.
            m_update = true;
            m_keepReplacedFile |= write.KeepReplaced && !write.KeptAside;
            WriteFailed(failure);
            return;
        }

        Written();
    }

    private void Written()
    {
        if (m_writeFailing)
        {
            m_writeFailing = false;
            Engine.Log.Info("LocalSaveData.Save : the file is written again");
        }
    }

    // The changed mark stays, so the next trigger tries again; one report covers the failures until then.
    private void WriteFailed(Exception e)
    {
        if (!m_writeFailing)
        {
            m_writeFailing = true;
            Engine.Log.Error("LocalSaveData.Save : " + RegularFile.Reason(e));
        }
    }

    private void LogWarnings(List<string> warnings)
    {
        for (var i = 0; i < warnings.Count; i++)
        {
            Engine.Log.Warning(warnings[i]);
        }
    }

    /// <summary>One write done by a worker: the record text, where it goes, and how it went.</summary>
    private sealed class BackgroundWrite(string text, string path, bool keepReplaced, Action<string, string> replace)
    {
        private Task? m_task;
        private bool m_keptAside;

        public bool KeepReplaced => keepReplaced;

        public List<string> Warnings { get; } = [];

        public Exception? Failure { get; private set; }

        public bool KeptAside => m_keptAside;

        public bool IsDone => m_task is null || m_task.IsCompleted;

        public void Start() => m_task = Task.Factory.StartNew(static state => ((BackgroundWrite)state!).Run(), this, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

        /// <summary>Waits for the worker; its outcome is then in <see cref="Failure"/> and <see cref="Warnings"/>.</summary>
        public void Wait() => m_task?.Wait();

        private void Run()
        {
            try
            {
                EncryptAndWrite(text, path, keepReplaced, replace, Warnings, ref m_keptAside);
            }
            catch (Exception e)
            {
                Failure = e;
            }
        }
    }
}
