/*
 * Builds over three hundred damaged variants of one good save file and runs each through
 * LocalSaveData, taking SaveFileFormat's independent reader as the judge of what should happen.
 * MutatedFiles produces the variants from a fixed seed, and CheckOne places one in a fresh
 * SaveFixture, creates the store and asserts either the readable or the unreadable outcome. The
 * file must be in place before LocalSaveData.Create, because that call does the loading. Two
 * further tests aim at single dangers: block lengths that would demand huge buffers, and a wrong
 * key that slips past the padding check.
 */
using System.Buffers.Binary;
using KestoLib;
using PoseStack.Engine;

namespace PoseStack.Game.Tests.Persistence;

/// <summary>
/// Damaged save files: the loader must never throw, must log an unreadable file at error level, stay
/// usable and keep the damaged file as where.bytes.bad. A file that the independent reader can still
/// read must load without an error, and one whose version it resets is kept aside as well.
/// </summary>
public sealed class SaveFileFuzzTests
{
    /// <summary>
    /// The DVK entry is the version the loader accepts. Any other value, or none, makes a readable
    /// file reset, which drops name, score and ratio.
    /// </summary>
    private const string Records = "DVK=2020/09/07\nname=Alice\nscore=42\nratio=0.5\n";

    [Fact]
    public void DamagedFilesNeverEscapeTheLoaderAndAreKeptAside()
    {
        var cases = MutatedFiles();
        // The generators other than truncation add 220 cases (120 + 16 + 30 + 20 + 10 + 20 + 4),
        // and truncation adds one per byte of the good file, so this needs a file of at least 80
        // bytes.
        Assert.True(cases.Count >= 300);
        var unreadable = 0;
        foreach (var (name, bytes) in cases)
        {
            unreadable += CheckOne(name, bytes) ? 0 : 1;
        }

        // The mix must mostly exercise the failure path, or the test proves little.
        Assert.True(unreadable > cases.Count / 2, $"only {unreadable} of {cases.Count} files were unreadable");
    }

    [Theory]
    [InlineData(0, int.MaxValue)]
    [InlineData(0, 1 << 28)]
    [InlineData(0, int.MinValue)]
    [InlineData(0, -1)]
    [InlineData(1, int.MaxValue)]
    [InlineData(1, 1 << 28)]
    [InlineData(1, -16)]
    public void AHugeOrNegativeBlockLengthIsALoadFailure(int block, int length)
    {
        var file = SaveFileFormat.Write(Records);
        // The first length sits at offset 0. Its 4 bytes plus the 16-byte IV put the second length
        // at offset 20, with the cipher text starting at 24.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(block == 0 ? 0 : 20), length);
        using var fx = new SaveFixture();
        fx.PlaceFile(file);

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var store = LocalSaveData.Create();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // The length is refused before a buffer of that size is made.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
        var error = Assert.Single(fx.Engine.Log.RecentEntries(), e => e.Level == LogLevel.Error);
        Assert.StartsWith("LocalSaveData.Load : ", error.Message, StringComparison.Ordinal);
        // After a failed load the store still holds the current version but none of the file's
        // entries, so the game starts as if new.
        Assert.Equal("2020/09/07", store.GetString("DVK", ""));
        Assert.False(store.HasKey("name"));
    }

    [Fact]
    public void AWrongKeyThatPassesThePaddingCheckIsStillUnreadable()
    {
        // About one key in 256 decrypts to noise that ends in valid padding; the first such key of a
        // fixed list makes the case repeatable.
        var file = Enumerable.Range(0, 10_000)
            .Select(i => SaveFileFormat.Write(Records, key: $"WrongKey{i:D8}"))
            .First(f => SaveFileFormat.PaddingHoldsUnder(f, SaveFileFormat.DefaultKey));

        Assert.True(CheckOne("wrong key, valid padding", file) is false);
    }

    /// <summary>Loads one file in a fresh engine; returns whether the independent reader could read it.</summary>
    private static bool CheckOne(string name, byte[] bytes)
    {
        // A fixture per file gives each case its own folder and log, so an error or a .bad file
        // left by one case cannot satisfy the checks of the next.
        using var fx = new SaveFixture();
        fx.PlaceFile(bytes);
        // Null means unreadable and selects the failure checks below. The verdict comes from the
        // bytes and not from the kind of damage, so a mutation that happens to be harmless is held
        // to the stricter readable rules.
        var expected = SaveFileFormat.TryReadEntries(bytes);

        var store = LocalSaveData.Create();

        if (expected is not null)
        {
            Assert.True(fx.Engine.Log.ErrorCount == 0, $"{name}: a readable file logged an error");
            if (expected.GetValueOrDefault("DVK") == "2020/09/07")
            {
                Assert.True(expected.Count == CountEntries(store, expected), $"{name}: entries differ from the file");
            }
            else
            {
                Assert.True(store.GetString("DVK", "") == "2020/09/07" && !store.HasKey("name") && !store.HasKey("score"), $"{name}: a version mismatch did not reset");
                // The single entry left is the version, and it must already be on disk here, since
                // the test has not called Save yet.
                Assert.True(SaveFileFormat.ReadEntries(fx.FilePath).Count == 1, $"{name}: the reset did not rewrite the file");

                // A reset keeps the file it replaced, so a flipped bit in the version costs no data.
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(fx.BadFilePath)), $"{name}: the reset file was not kept aside");
                return true;
            }

            // Saving is what would move a file aside, so the absence of a .bad file only means
            // something after a Save.
            store.SetString("after", "ok");
            store.Save();
            Assert.False(File.Exists(fx.BadFilePath), $"{name}: a readable file was kept as bad");
            return true;
        }

        Assert.True(fx.Engine.Log.ErrorCount >= 1, $"{name}: an unreadable file logged no error");
        Assert.Contains(fx.Engine.Log.RecentEntries(), e => e.Level == LogLevel.Error && e.Message.StartsWith("LocalSaveData.Load : ", StringComparison.Ordinal));
        // Loading alone must leave the damaged bytes where they are. They move to the .bad file by
        // the time the Save below returns, so this check has to come before it.
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(fx.FilePath)), $"{name}: the load changed the file");

        store.SetString("after", "ok");
        store.Save();

        Assert.True(File.Exists(fx.BadFilePath), $"{name}: the unreadable file was not kept");
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(fx.BadFilePath)), $"{name}: the kept file differs");
        Assert.True(fx.Engine.Log.Contains("where.bytes.bad"), $"{name}: keeping the file was not logged");
        // Reading the new file back with the independent reader proves the store is still usable
        // and that its output is valid, not merely that Save returned.
        Assert.Equal("ok", SaveFileFormat.ReadEntries(fx.FilePath)["after"]);
        return false;
    }

    private static int CountEntries(LocalSaveData store, Dictionary<string, string> expected)
    {
        var same = 0;
        foreach (var (key, value) in expected)
        {
            same += store.GetString(key, value + "\u0001") == value ? 1 : 0;
        }

        return same;
    }

    private static List<(string Name, byte[] Bytes)> MutatedFiles()
    {
        // All random mutations share this one seeded generator, so a failing case comes back on
        // the next run. Adding, removing or reordering draws changes the cases that follow.
        var random = new Random(20200907);
        var good = SaveFileFormat.Write(Records);
        var cases = new List<(string, byte[])>();

        // Starts with the empty file and stops one byte short of the whole, so every truncated
        // case really lacks something.
        for (var length = 0; length < good.Length; length++)
        {
            cases.Add(($"truncated to {length}", good[..length]));
        }

        for (var i = 0; i < 120; i++)
        {
            var bytes = (byte[])good.Clone();
            // One to three flips. Two may hit the same bit and cancel out, which CheckOne then
            // treats as a readable file.
            var flips = 1 + random.Next(3);
            var where = new List<string>();
            for (var f = 0; f < flips; f++)
            {
                var at = random.Next(bytes.Length);
                var bit = random.Next(8);
                bytes[at] ^= (byte)(1 << bit);
                where.Add($"{at}.{bit}");
            }

            cases.Add(($"bits flipped at {string.Join(",", where)}", bytes));
        }

        // 15 and 17 lie on either side of the 16-byte IV, and good.Length overruns the data at
        // both offsets because the prefix itself takes up room.
        int[] lengths = [int.MaxValue, int.MinValue, -1, 0, 15, 17, 1 << 30, good.Length];
        foreach (var offset in new[] { 0, 20 })
        {
            foreach (var length in lengths)
            {
                var bytes = (byte[])good.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), length);
                cases.Add(($"length at {offset} set to {length}", bytes));
            }
        }

        // The layout and lengths are intact here, so only decrypting with the default key can
        // reveal the problem.
        for (var i = 0; i < 30; i++)
        {
            var key = RandomText(random, 16);
            cases.Add(($"written under key #{i}", SaveFileFormat.Write(Records, RandomText(random, 16), key)));
        }

        for (var i = 0; i < 20; i++)
        {
            var bytes = new byte[random.Next(1, 200)];
            random.NextBytes(bytes);
            cases.Add(($"{bytes.Length} random bytes", bytes));
        }

        for (var i = 0; i < 10; i++)
        {
            var tail = new byte[1 + random.Next(20)];
            random.NextBytes(tail);
            cases.Add(($"{tail.Length} bytes appended", [.. good, .. tail]));
        }

        for (var i = 0; i < 20; i++)
        {
            var bytes = (byte[])good.Clone();
            // The upper bound keeps the four-byte span inside the file.
            var at = random.Next(bytes.Length - 4);
            random.NextBytes(bytes.AsSpan(at, 4));
            cases.Add(($"4 bytes overwritten at {at}", bytes));
        }

        // The last four cases have block lengths that agree with their content, so they get past
        // the length checks and probe the later stages. Slicing from 24 drops both lengths and the
        // IV (4 + 16 + 4) and leaves the cipher text.
        cases.Add(("IV of 15 characters", SaveFileFormat.Blocks("0123456789abcde"u8.ToArray(), SaveFileFormat.Write(Records)[24..])));
        cases.Add(("Base64 with a stray character", SaveFileFormat.Blocks("a1B2c3D4e5F6g7H8"u8.ToArray(), [.. SaveFileFormat.Write(Records)[24..], (byte)'*'])));
        cases.Add(("empty cipher text", SaveFileFormat.Blocks("a1B2c3D4e5F6g7H8"u8.ToArray(), [])));
        cases.Add(("a key twice", SaveFileFormat.Write(Records + "name=Bob\n")));
        return cases;
    }

    private static string RandomText(Random random, int count)
    {
        var chars = new char[count];
        for (var i = 0; i < count; i++)
        {
            chars[i] = LocalSaveData.PasswordChars[random.Next(LocalSaveData.PasswordChars.Length)];
        }

        return new string(chars);
    }
}
