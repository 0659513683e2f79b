/*
 * Exercises the LocalSaveData store against real files: loading, typed access, the events that
 * save, replacement of the old file, background writes and the encryption key. Most tests open a
 * SaveFixture, let the store make its file or place one built by SaveFileFormat, act through the
 * store, then decode the result with SaveFileFormat, which shares no code with the store. Restart
 * quits the engine, which saves a changed store, and starts another over the same file, so a
 * Create after it shows what was persisted. The key and the current culture outlive a test, so
 * tests that change them restore them in a finally block.
 */
using KestoLib;
using PoseStack.Engine;

namespace PoseStack.Game.Tests.Persistence;

public sealed class LocalSaveDataTests
{
    /// <summary>
    /// A loaded file must carry exactly this version or the store resets, so files built here
    /// include it when their other entries are meant to survive.
    /// </summary>
    private const string VersionLine = "DVK=2020/09/07\n";

    [Fact]
    public void FirstLaunchLeavesAFileHoldingOnlyTheVersionEntry()
    {
        using var fx = new SaveFixture();

        var store = LocalSaveData.Create();

        Assert.True(store.IsFirstOpen);
        Assert.Equal(fx.FilePath, store.FilePath);
        var bytes = File.ReadAllBytes(fx.FilePath);
        // The file opens with the length of the IV block as a 32-bit integer; 16 bytes is one AES
        // block.
        Assert.Equal(16, BitConverter.ToInt32(bytes, 0));
        var (iv, records) = SaveFileFormat.Read(bytes);
        Assert.Equal(VersionLine, records);
        Assert.Equal(16, iv.Length);
        Assert.All(iv, c => Assert.Contains(c, LocalSaveData.PasswordChars));
        Assert.Equal(0, fx.Engine.Log.ErrorCount);
    }

    [Fact]
    public void CreateMakesOnePersistentStoreAndANewOneForTheNextEngine()
    {
        using var fx = new SaveFixture();

        var first = LocalSaveData.Create();
        Assert.Same(first, LocalSaveData.Create());
        Assert.Same(first, LocalSaveData.instance);
        Assert.Equal("LocalSaveData", first.SceneObject.Name);
        Assert.True(fx.Engine.Scenes.IsPersistent(first.SceneObject));
        // Save is not called on purpose: the quit inside Restart has to write this entry.
        first.SetString("carried", "yes");

        fx.Restart();
        var second = LocalSaveData.Create();

        // The static instance must not carry over to the next engine, or Create would hand back a
        // store belonging to the one that quit.
        Assert.NotSame(first, second);
        Assert.False(second.IsFirstOpen);
        Assert.Equal("yes", second.GetString("carried", "no"));
    }

    [Fact]
    public void CreateInsideASceneBuildStillReturnsALoadedStore()
    {
        using var fx = new SaveFixture();
        fx.PlaceFile(SaveFileFormat.Write(VersionLine + "k=v\n"));
        string? seen = null;
        // Create runs while the scene is still being built and must load the file before it
        // returns; a load put off to a later frame would leave "not loaded" here.
        fx.Engine.Scenes.Register("Build", _ => seen = LocalSaveData.Create().GetString("k", "not loaded"));

        fx.Engine.Scenes.LoadNow("Build");

        Assert.Equal("v", seen);
        // One load line shows that finishing the scene build does not load the store a second
        // time.
        Assert.Equal(1, fx.CountLog("Load------------------"));
        Assert.True(fx.Engine.Scenes.IsPersistent(LocalSaveData.instance!.SceneObject));
    }

    [Fact]
    public void AFileMadeFromTheFormatLoadsItsEntriesAndSkipsMalformedLines()
    {
        using var fx = new SaveFixture();
        // A line counts only when splitting at "=" gives two parts. "empty=" and "=blank key" do,
        // with one part blank, and are kept; "no equals" gives one part and "a=b=c" three, so both
        // are skipped.
        const string records = "DVK=2020/09/07\nname=Alice\nscore=42\nempty=\n=blank key\nno equals\na=b=c\n\nratio=0.25\n";
        fx.PlaceFile(SaveFileFormat.Write(records));

        var store = LocalSaveData.Create();

        Assert.False(store.IsFirstOpen);
        Assert.Equal("Alice", store.GetString("name", ""));
        Assert.Equal(42, store.GetInt("score", -1));
        Assert.Equal(0.25f, store.GetFloat("ratio", -1f));
        Assert.Equal("", store.GetString("empty", "unset"));
        Assert.Equal("blank key", store.GetString("", "unset"));
        Assert.False(store.HasKey("no equals"));
        Assert.False(store.HasKey("a"));
        Assert.Equal(0, fx.Engine.Log.ErrorCount);

        var messages = fx.Messages();
        var open = messages.IndexOf("(1)");
        // IndexOf gives -1 when the line is missing; checking that first makes the failure clearer
        // than an exception from GetRange.
        Assert.True(open >= 0);
        // Seven consecutive messages are compared, which fixes their order as well as their text:
        // the steps, the decrypted records, then the entries in file order.
        Assert.Equal(["(1)", "(2)", "(3)", "[Decrypt]:\n" + records, "Load------------------", "Load [DVK]2020/09/07", "Load [name]Alice"], messages.GetRange(open, 7));
        Assert.DoesNotContain(messages, m => m.StartsWith("Load [a]", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoadedStoreRewritesItsFileAtTheFirstTriggerWithANewIv()
    {
        using var fx = new SaveFixture();
        var original = SaveFileFormat.Write(VersionLine + "k=v\n");
        fx.PlaceFile(original);
        LocalSaveData.Create();
        // Loading by itself writes nothing; the bytes are still those that were placed.
        Assert.Equal(original, File.ReadAllBytes(fx.FilePath));

        fx.LoseFocus();

        var rewritten = File.ReadAllBytes(fx.FilePath);
        // No entry was set, yet the file was written, so a store counts as changed once it has
        // loaded. The placed file used FixedIv, so a different IV shows that the write drew its
        // own.
        Assert.NotEqual(SaveFileFormat.FixedIv, SaveFileFormat.Read(rewritten).Iv);
        Assert.Equal(SaveFileFormat.ReadEntries(fx.FilePath), SaveFileFormat.TryReadEntries(original));
    }

    [Fact]
    public void TwoSavesOfTheSameEntriesGiveDifferentFilesThatLoadTheSame()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("name", "Bob");
        store.SetInt("level", 3);
        store.Save();
        var first = File.ReadAllBytes(fx.FilePath);

        // Setting an equal value still marks the store changed. Without that the second Save would
        // write nothing and both files would be identical.
        store.SetString("name", "Bob");
        store.Save();
        var second = File.ReadAllBytes(fx.FilePath);

        Assert.NotEqual(first, second);
        Assert.NotEqual(SaveFileFormat.Read(first).Iv, SaveFileFormat.Read(second).Iv);
        // "level" was set only before the first save; its presence in both files shows that each
        // write carries the whole store, not just the latest changes.
        var expected = new Dictionary<string, string> { ["DVK"] = "2020/09/07", ["name"] = "Bob", ["level"] = "3" };
        Assert.Equal(expected, SaveFileFormat.TryReadEntries(first));
        Assert.Equal(expected, SaveFileFormat.TryReadEntries(second));

        fx.Restart();
        var reloaded = LocalSaveData.Create();
        Assert.Equal("Bob", reloaded.GetString("name", ""));
        Assert.Equal(3, reloaded.GetInt("level", 0));
    }

    /// <summary>
    /// The cases are no version entry, an older version, and the right version with a trailing
    /// space, which shows that the comparison is exact and does not trim.
    /// </summary>
    [Theory]
    [InlineData("name=Alice\n", "")]
    [InlineData("DVK=2019/01/01\nname=Alice\n", "2019/01/01")]
    [InlineData("DVK=2020/09/07 \nname=Alice\n", "2020/09/07 ")]
    public void AVersionMismatchResetsTheStoreAndKeepsTheReplacedFileAside(string records, string versionRead)
    {
        using var fx = new SaveFixture();
        var file = SaveFileFormat.Write(records);
        fx.PlaceFile(file);

        var store = LocalSaveData.Create();

        // A reset is not a first launch: a file was there, even though its entries were dropped.
        Assert.False(store.IsFirstOpen);
        Assert.False(store.HasKey("name"));
        Assert.Equal("2020/09/07", store.GetString("DVK", ""));
        Assert.Equal(1, fx.CountLog("version error !! Reset(" + versionRead + " : 2020/09/07"));
        Assert.Equal(new Dictionary<string, string> { ["DVK"] = "2020/09/07" }, SaveFileFormat.ReadEntries(fx.FilePath));
        // The rejected file is kept byte for byte under the other path, so the reset does not
        // destroy the player's data.
        Assert.Equal(file, File.ReadAllBytes(fx.BadFilePath));
        Assert.Equal(0, fx.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The repeated key stands on both sides of the version entry in one case and after it in the
    /// other, where the version is repeated too. "later" follows a repeated key in the second case,
    /// so loading must not stop at the duplicate.
    /// </summary>
    [Theory]
    [InlineData("name=first\nDVK=2020/09/07\nname=second\nlater=x\n")]
    [InlineData("DVK=2020/09/07\nname=first\nlater=x\nname=second\nDVK=2020/09/07\n")]
    public void AKeyThatOccursTwiceKeepsItsLastValueAndLosesNothingElse(string records)
    {
        using var fx = new SaveFixture();
        var file = SaveFileFormat.Write(records);
        fx.PlaceFile(file);

        var store = LocalSaveData.Create();

        Assert.Contains(fx.Engine.Log.RecentEntries(), e => e.Level == LogLevel.Error && e.Message.Contains("occurs twice", StringComparison.Ordinal));
        Assert.Equal("second", store.GetString("name", ""));
        Assert.Equal("x", store.GetString("later", ""));
        Assert.Equal("2020/09/07", store.GetString("DVK", ""));
        // Loading only reports the duplicate; the file stays untouched until the first save.
        Assert.Equal(file, File.ReadAllBytes(fx.FilePath));

        fx.LoseFocus();

        // The file as it was is kept, and the rewrite carries every entry with the version, so the next launch keeps them.
        Assert.Equal(file, File.ReadAllBytes(fx.BadFilePath));
        Assert.Equal(new Dictionary<string, string> { ["DVK"] = "2020/09/07", ["name"] = "second", ["later"] = "x" }, SaveFileFormat.ReadEntries(fx.FilePath));
        fx.Restart();
        Assert.Equal("x", LocalSaveData.Create().GetString("later", ""));
    }

    [Fact]
    public void TypedGettersAnswerDefaultsForMissingOrNonNumericEntries()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("word", "abc");
        store.SetInt("neg", -5);
        store.SetFloat("f", -2.5f);

        // "abc" does not parse as a number, so the caller's default comes back instead of zero or
        // an exception.
        Assert.Equal(9, store.GetInt("word", 9));
        Assert.Equal(1.5f, store.GetFloat("word", 1.5f));
        Assert.Equal(-5, store.GetInt("neg", 0));
        Assert.Equal(-2.5f, store.GetFloat("f", 0f));
        Assert.Equal(4, store.GetInt("missing", 4));
        Assert.Equal("dflt", store.GetString("missing", "dflt"));
        // Asked after the getters, this also shows that answering with a default does not add the
        // key.
        Assert.False(store.HasKey("missing"));
    }

    [Fact]
    public void DeleteKeyOfAnAbsentKeyWritesNothingButARemovalDoes()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("present", "1");
        store.Save();
        // The baseline is taken after the Save, when nothing is left to write, so a later write
        // can only come from the deletions.
        var saves = fx.Saves;
        var bytes = File.ReadAllBytes(fx.FilePath);

        store.DeleteKey("absent");
        fx.LoseFocus();

        Assert.Equal(saves, fx.Saves);
        Assert.Equal(bytes, File.ReadAllBytes(fx.FilePath));

        // Focus is given back so that the next LoseFocus is a new loss.
        fx.GainFocus();
        store.DeleteKey("present");
        fx.LoseFocus();

        Assert.Equal(saves + 1, fx.Saves);
        Assert.False(SaveFileFormat.ReadEntries(fx.FilePath).ContainsKey("present"));
    }

    /// <summary>
    /// The events on which the store is expected to save by itself, without a call to Save.
    /// </summary>
    public enum Trigger
    {
        FocusLoss,
        Quit,
        Destroy,
    }

    [Theory]
    [InlineData(Trigger.FocusLoss, false)]
    [InlineData(Trigger.FocusLoss, true)]
    [InlineData(Trigger.Quit, false)]
    [InlineData(Trigger.Quit, true)]
    [InlineData(Trigger.Destroy, false)]
    [InlineData(Trigger.Destroy, true)]
    public void EachTriggerWritesOnlyWhenSomethingChanged(Trigger trigger, bool changed)
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        // Create has already written the version entry of a first launch, so that write is part of
        // the baseline and the store starts out unchanged.
        var saves = fx.Saves;
        var bytes = File.ReadAllBytes(fx.FilePath);
        if (changed)
        {
            store.SetString("k", "v");
        }

        switch (trigger)
        {
            case Trigger.FocusLoss:
                fx.LoseFocus();
                break;
            case Trigger.Quit:
                fx.Engine.Shutdown();
                break;
            case Trigger.Destroy:
                store.SceneObject.Destroy();
                // The destruction takes effect during a frame; the check after it makes sure the
                // store is really gone before the writes are counted.
                fx.Frame();
                Assert.False(Behaviour.Exists(store));
                break;
        }

        Assert.Equal(saves + (changed ? 1 : 0), fx.Saves);
        if (changed)
        {
            Assert.Equal("v", SaveFileFormat.ReadEntries(fx.FilePath)["k"]);
        }
        else
        {
            // Each write draws a new IV, so identical bytes prove that no write happened, not
            // merely that the entries are equal.
            Assert.Equal(bytes, File.ReadAllBytes(fx.FilePath));
        }
    }

    [Fact]
    public void RegainingFocusDoesNotSave()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        fx.LoseFocus();
        var saves = fx.Saves;

        // The change is made while focus is away, leaving its return as the only event that could
        // have saved it before the check.
        store.SetString("k", "v");
        fx.GainFocus();

        Assert.Equal(saves, fx.Saves);
        Assert.False(SaveFileFormat.ReadEntries(fx.FilePath).ContainsKey("k"));
    }

    /// <summary>
    /// Without a change the quit in Restart writes nothing, so the next launch finds no file and is
    /// a first open. With "k" set to "w" the quit writes the file again, and the next launch reads
    /// "w".
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DeleteFileThenQuitLeavesAFileOnlyWhenTheStoreChanged(bool changed)
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("k", "v");
        store.Save();

        LocalSaveData.DeleteFile();
        Assert.False(File.Exists(fx.FilePath));
        // DeleteFile removes only the file: the entries stay in memory, and the store is not
        // marked changed.
        Assert.Equal("v", store.GetString("k", ""));
        if (changed)
        {
            store.SetString("k", "w");
        }

        fx.Restart();
        var next = LocalSaveData.Create();

        Assert.Equal(!changed, next.IsFirstOpen);
        Assert.Equal(changed ? "w" : "", next.GetString("k", ""));
    }

    [Fact]
    public void ResetEmptiesTheStoreAndWritesAtOnce()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("k", "v");
        store.Save();
        var replaced = File.ReadAllBytes(fx.FilePath);
        var saves = fx.Saves;

        store.Reset();

        // Reset writes on its own, exactly once, without waiting for a trigger.
        Assert.Equal(saves + 1, fx.Saves);
        Assert.False(store.HasKey("k"));
        Assert.Equal(new Dictionary<string, string> { ["DVK"] = "2020/09/07" }, SaveFileFormat.ReadEntries(fx.FilePath));
        // As with a version mismatch, the file from before the reset is kept aside.
        Assert.Equal(replaced, File.ReadAllBytes(fx.BadFilePath));
    }

    [Fact]
    public void ASaveTooLargeForTheStoreKeepsTheLastGoodFileAndIsReportedOnce()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("k", "small");
        store.Save();
        var good = File.ReadAllBytes(fx.FilePath);

        // The value alone has as many characters as the file may have bytes. Base64 then turns
        // every three bytes into four characters, so the file is sure to exceed the limit.
        store.SetString("big", new string('x', LocalSaveData.MaxFileBytes));
        fx.LoseFocus();
        fx.GainFocus();
        // The second loss of focus meets the same oversized entry; the error must not be logged
        // again, which Assert.Single checks below.
        fx.LoseFocus();

        Assert.Equal(good, File.ReadAllBytes(fx.FilePath));
        var error = Assert.Single(fx.Engine.Log.RecentEntries(), e => e.Level == LogLevel.Error);
        Assert.Contains("more than the 67108864 the store keeps", error.Message, StringComparison.Ordinal);

        // Logged values are cut: the store's own lines stay readable.
        Assert.All(fx.Engine.Log.RecentEntries(), e => Assert.True(e.Message.Length < 2 * Logger.MaxMessageLength));

        // Once the large entry is gone the same store can save again, and it logs the recovery a
        // single time.
        store.DeleteKey("big");
        store.Save();
        Assert.Equal("small", SaveFileFormat.ReadEntries(fx.FilePath)["k"]);
        Assert.Equal(1, fx.CountLog("LocalSaveData.Save : the file is written again"));
    }

    /// <summary>
    /// The format has no escapes. Key "a=b" with value "v" would be written as "a=b=v", split into
    /// three parts and be skipped on load, while a line break would cut the entry in two.
    /// </summary>
    [Theory]
    [InlineData("a=b", "v")]
    [InlineData("k", "v=w")]
    [InlineData("line\nbreak", "v")]
    [InlineData("k", "two\nlines")]
    [InlineData("k", "crlf\r\n")]
    [InlineData("k", "cr\r")]
    public void SettersRefuseTextTheFileCannotCarryAndLeaveTheStoreAlone(string key, string value)
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("k", "kept");
        store.Save();
        var saves = fx.Saves;

        Assert.Throws<ArgumentException>(() => store.SetString(key, value));
        // Only cases with a bad key apply to the numeric setters. Where the key is "k" just the
        // text value is at fault, so SetInt would succeed and overwrite the entry that must stay
        // "kept".
        if (key != "k")
        {
            Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
            Assert.Throws<ArgumentException>(() => store.SetFloat(key, 1f));
            Assert.False(store.HasKey(key));
        }

        Assert.Equal("kept", store.GetString("k", ""));
        // Save writes only a changed store, so an unmoved count shows that the refused calls did
        // not mark it changed.
        store.Save();
        Assert.Equal(saves, fx.Saves);
    }

    [Fact]
    public void NumbersAreWrittenAndReadInTheInvariantCulture()
    {
        // InvariantCulture itself is read-only, so a clone is altered. Swapping the two separators
        // makes any use of the current culture give wrong numbers instead of passing unnoticed.
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = comma;
            using var fx = new SaveFixture();
            fx.PlaceFile(SaveFileFormat.Write(VersionLine + "fromPoint=2.25\nbig=1E+10\n"));
            var store = LocalSaveData.Create();

            // Read in the current culture "2.25" would be 225 here, since "." groups digits.
            Assert.Equal(2.25f, store.GetFloat("fromPoint", 0f));
            Assert.Equal(1e10f, store.GetFloat("big", 0f));

            store.SetFloat("f", 1.5f);
            store.SetFloat("third", 1f / 3f);
            store.SetInt("i", -1234567);
            store.Save();
            var entries = SaveFileFormat.ReadEntries(fx.FilePath);
            Assert.Equal("1.5", entries["f"]);
            // Floats are written with seven significant digits: 1f / 3f would need "0.33333334" to
            // read back as the same float, so a value can return slightly changed.
            Assert.Equal("0.3333333", entries["third"]);
            Assert.Equal("-1234567", entries["i"]);

            // Reloading under a different culture from the one that wrote the file shows that
            // neither side depends on it.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            fx.Restart();
            var reloaded = LocalSaveData.Create();
            Assert.Equal(1.5f, reloaded.GetFloat("f", 0f));
            Assert.Equal(-1234567, reloaded.GetInt("i", 0));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void SavingLeavesTheSharedRandomSequenceUntouched()
    {
        using var fx = new SaveFixture(seed: 1234);
        // A second generator with the engine's seed gives the sequence the engine should still
        // produce. If making an IV or a password drew even one number from the shared source, the
        // two would be out of step below.
        var untouched = new RandomSource(1234);

        var store = LocalSaveData.Create();
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("round", i);
            store.Save();
        }

        _ = LocalSaveData.CreatePassword(64);
        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(untouched.NextUInt(), fx.Engine.Random.NextUInt());
        }
    }

    [Fact]
    public void AnInterruptedWriteLeavesThePreviousFileWhole()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("k", "old");
        store.Save();
        var before = File.ReadAllBytes(fx.FilePath);
        // ReplaceFile is the last step of a write, moving the finished temporary file over the
        // save. The real one is kept so that it can be put back later.
        var replace = store.ReplaceFile;
        Dictionary<string, string>? pending = null;
        store.ReplaceFile = (source, destination) =>
        {
            // A rename can swap a file in one step only within a volume, hence the temporary file
            // beside the save.
            Assert.Equal(Path.GetDirectoryName(destination), Path.GetDirectoryName(source));
            // The new file is already complete and readable here, so failing at this point leaves
            // either the old or the new content, not a mixture.
            pending = SaveFileFormat.ReadEntries(source);
            throw new IOException("power lost");
        };

        store.SetString("k", "new");
        var saves = fx.Saves;
        fx.LoseFocus();

        // The fixture counts attempts, so the failed write is included.
        Assert.Equal(saves + 1, fx.Saves);
        Assert.Equal("new", pending!["k"]);
        Assert.Equal(before, File.ReadAllBytes(fx.FilePath));
        Assert.Equal(1, fx.CountLog("LocalSaveData.Save : power lost", LogLevel.Error));
        // The temporary file is removed after the failure, leaving only the save.
        Assert.Single(Directory.GetFiles(fx.DataDirectory));

        // Still marked changed, so the next trigger writes again.
        store.ReplaceFile = replace;
        fx.GainFocus();
        fx.LoseFocus();
        Assert.Equal("new", SaveFileFormat.ReadEntries(fx.FilePath)["k"]);
    }

    [Fact]
    public void ABackgroundWriteLeavesTheOldFileWholeUntilItLandsAndAQuitRightAfterItWaitsForIt()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        store.SetString("k", "old");
        store.Save();
        var before = File.ReadAllBytes(fx.FilePath);

        // The worker is held just before its rename, while the new file is complete beside the old.
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var replace = store.ReplaceFile;
        store.ReplaceFile = (source, destination) =>
        {
            reached.Set();
            // Holds the write until the test releases it, so the old file can be examined in
            // between.
            release.Wait();
            replace(source, destination);
        };
        store.SetString("k", "new");
        store.SaveInBackground();
        // The time limit turns a write that never starts into a failure instead of a hang.
        Assert.True(reached.Wait(TimeSpan.FromSeconds(10)));
        fx.Frame();
        Assert.Equal(before, File.ReadAllBytes(fx.FilePath));

        // The quit comes while the write is still held: it must wait, and the file must hold "new".
        _ = Task.Run(async () =>
        {
            // The release has to come from another thread, because Restart blocks this one until
            // the write has landed. The delay gives the quit time to begin waiting.
            await Task.Delay(200);
            release.Set();
        });
        fx.Restart();
        Assert.Equal("new", SaveFileFormat.ReadEntries(fx.FilePath)["k"]);
        Assert.Equal("new", LocalSaveData.Create().GetString("k", ""));
        Assert.False(File.Exists(fx.FilePath + ".tmp"));
    }

    [Fact]
    public void BackgroundWritesLandInTheOrderTheyWereAskedForAndAFailureIsReportedAndWrittenAgain()
    {
        using var fx = new SaveFixture();
        var store = LocalSaveData.Create();
        var replace = store.ReplaceFile;
        var landed = new List<string>();

        // A slow first write: the second must not overtake it, or the older entries would win.
        store.ReplaceFile = (source, destination) =>
        {
            // The value is read before the replacement, which moves the source file away.
            var value = SaveFileFormat.ReadEntries(source)["k"];
            Thread.Sleep(value == "1" ? 300 : 0);
            replace(source, destination);
            // The writes run off the test's thread, so access to the list is guarded.
            lock (landed)
            {
                landed.Add(value);
            }
        };
        store.SetString("k", "1");
        store.SaveInBackground();
        store.SetString("k", "2");
        store.SaveInBackground();
        // Save waits for both pending writes, so the list can be read straight after it. It adds
        // no third write, since nothing has changed since the second request.
        store.Save();
        Assert.Equal(["1", "2"], landed);
        Assert.Equal("2", SaveFileFormat.ReadEntries(fx.FilePath)["k"]);

        // A failed write is logged on a later frame, once, and the store stays marked changed.
        var before = File.ReadAllBytes(fx.FilePath);
        store.ReplaceFile = (_, _) => throw new IOException("disk full");
        store.SetString("k", "3");
        store.SaveInBackground();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The worker's failure is logged only when a frame runs, so frames are run until it
        // appears, for ten seconds at most.
        while (fx.CountLog("LocalSaveData.Save : disk full", LogLevel.Error) == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            fx.Frame();
            Thread.Sleep(5);
        }

        Assert.Equal(1, fx.CountLog("LocalSaveData.Save : disk full", LogLevel.Error));
        Assert.Equal(before, File.ReadAllBytes(fx.FilePath));
        Assert.Single(Directory.GetFiles(fx.DataDirectory));

        store.ReplaceFile = replace;
        // No setter is called: the failed write alone has left the store marked changed, so losing
        // focus writes "3".
        fx.LoseFocus();
        Assert.Equal("3", SaveFileFormat.ReadEntries(fx.FilePath)["k"]);
        Assert.Equal(1, fx.CountLog("LocalSaveData.Save : the file is written again"));
    }

    /// <summary>
    /// Null stands for an unset variable and selects the built-in key. Otherwise the text is taken
    /// as it is, spaces and punctuation included.
    /// </summary>
    [Theory]
    [InlineData(null, "Rk4KeJ5cGn9iVd1I")]
    [InlineData("ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOP")]
    [InlineData("0123 456-789_+!~", "0123 456-789_+!~")]
    public void AUsableEnvironmentKeyIsTaken(string? environment, string expected) =>
        Assert.Equal(expected, LocalSaveData.ResolveEncryptKey(environment));

    /// <summary>
    /// Length is not enough: "ABCDEFGHIJKLMNOé" has 16 characters but 17 UTF-8 bytes, and AES-128
    /// needs a key of exactly 16 bytes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("ABCDEFGHIJKLMNOPQ")]
    [InlineData("ABCDEFGHIJKLMNOé")]
    [InlineData("鍵鍵鍵鍵鍵鍵鍵鍵鍵鍵鍵鍵鍵鍵鍵鍵")]
    public void AnUnusableEnvironmentKeyIsRefusedWithoutShowingIt(string environment)
    {
        var e = Assert.Throws<SaveKeyException>(() => LocalSaveData.ResolveEncryptKey(environment));

        Assert.Contains("POSESTACK_SAVE_KEY", e.Message);
        Assert.Contains("16 ASCII characters", e.Message);
        // The empty text is contained in any message, so the check would fail for it without
        // saying anything about a leak.
        if (environment.Length > 0)
        {
            Assert.DoesNotContain(environment, e.Message);
        }
    }

    [Fact]
    public void TheHostTakesTheKeyFromTheEnvironmentOrRefusesIt()
    {
        // Both the key and the environment variable belong to the whole process, so they are
        // remembered here and restored even when an assertion fails.
        var savedKey = LocalSaveData.EncryptKey;
        var savedVariable = Environment.GetEnvironmentVariable(LocalSaveData.EncryptKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(LocalSaveData.EncryptKeyVariable, "Zq7DrO7yYj7vOq4C");
            LocalSaveData.ApplyEncryptKeyFromEnvironment();
            Assert.Equal("Zq7DrO7yYj7vOq4C", LocalSaveData.EncryptKey);

            // A stray carriage return makes 17 characters. It is refused, not trimmed, and the key
            // already in force stays.
            Environment.SetEnvironmentVariable(LocalSaveData.EncryptKeyVariable, "Zq7DrO7yYj7vOq4C\r");
            Assert.Throws<SaveKeyException>(LocalSaveData.ApplyEncryptKeyFromEnvironment);
            Assert.Equal("Zq7DrO7yYj7vOq4C", LocalSaveData.EncryptKey);

            Environment.SetEnvironmentVariable(LocalSaveData.EncryptKeyVariable, null);
            LocalSaveData.ApplyEncryptKeyFromEnvironment();
            Assert.Equal("Rk4KeJ5cGn9iVd1I", LocalSaveData.EncryptKey);
        }
        finally
        {
            Environment.SetEnvironmentVariable(LocalSaveData.EncryptKeyVariable, savedVariable);
            LocalSaveData.EncryptKey = savedKey;
        }
    }

    [Fact]
    public void AFileWrittenUnderOneKeyIsUnreadableUnderAnotherAndNoKeyIsLogged()
    {
        const string custom = "Zq7DrO7yYj7vOq4C";
        var original = LocalSaveData.EncryptKey;
        try
        {
            // The setter checks the key before storing it, so a refused one leaves the old key in
            // place.
            Assert.Throws<SaveKeyException>(() => LocalSaveData.EncryptKey = "too short");
            Assert.Equal(original, LocalSaveData.EncryptKey);

            LocalSaveData.EncryptKey = custom;
            using var fx = new SaveFixture();
            LocalSaveData.Create().SetString("secretless", "value");
            fx.Restart();
            Assert.Equal("value", SaveFileFormat.ReadEntries(fx.FilePath, custom)["secretless"]);
            // Read without a key argument, SaveFileFormat uses its default key, which cannot
            // decode this file.
            Assert.Null(SaveFileFormat.TryReadEntries(File.ReadAllBytes(fx.FilePath)));
            Assert.Equal("value", LocalSaveData.Create().GetString("secretless", ""));
            Assert.DoesNotContain(fx.Messages(), m => m.Contains(custom, StringComparison.Ordinal));

            // The store encrypts with the key in force when it writes, so quit under the custom key first.
            fx.Engine.Shutdown();
            LocalSaveData.EncryptKey = original;
            fx.Restart();
            var store = LocalSaveData.Create();
            // The file from the custom key cannot be decrypted now: that is reported as one error,
            // and the store opens without its entries instead of throwing.
            Assert.Equal(1, fx.Engine.Log.ErrorCount);
            Assert.False(store.HasKey("secretless"));
            Assert.DoesNotContain(fx.Messages(), m => m.Contains(original, StringComparison.Ordinal));
        }
        finally
        {
            LocalSaveData.EncryptKey = original;
        }
    }
}
