/*
 * Tests the preference store mostly through its file: values are set in one store and read by
 * another opened on the same path, so they have to pass through the disk. StoreFolder supplies the
 * folder and an in-memory log, and many tests compare the exact file names and log entries, so a
 * stray file or message fails them too. Damaged content is written straight to the path, while a
 * fixed clock, a small size limit or a failing temp stream is handed to Open. The helpers at the
 * end describe what lies at a path, act as a full disk and pick the setter for a value.
 */
using System.Text;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Storage;

namespace Twinlink.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory gets a
    /// folder and log of its own.
    /// </summary>
    private readonly StoreFolder store = new();

    public void Dispose() => store.Dispose();

    /// <summary>
    /// The rows sit at the edges of what a text format can lose: the limits of int and float, a
    /// fraction with no short decimal form, the sign of zero, NaN and infinity, which JSON numbers
    /// cannot express, and characters that need escaping. The empty string is a valid key as well
    /// as a valid value.
    /// </summary>
    public static TheoryData<string, PreferenceValue> Values => new()
    {
        { "sound", PreferenceValue.FromInt(1) },
        { "low", PreferenceValue.FromInt(int.MinValue) },
        { "high", PreferenceValue.FromInt(int.MaxValue) },
        { "boardX", PreferenceValue.FromFloat(1.5f) },
        { "third", PreferenceValue.FromFloat(1f / 3f) },
        { "tiny", PreferenceValue.FromFloat(float.Epsilon) },
        { "huge", PreferenceValue.FromFloat(-float.MaxValue) },
        { "negativeZero", PreferenceValue.FromFloat(-0f) },
        { "nan", PreferenceValue.FromFloat(float.NaN) },
        { "infinite", PreferenceValue.FromFloat(float.NegativeInfinity) },
        { "save", PreferenceValue.FromString("{\"Row\":8,\"Col\":16,\"PicPiece\":[{\"Id\":12,\"X\":0,\"Y\":0}]}") },
        { "empty", PreferenceValue.FromString("") },
        { "name", PreferenceValue.FromString("Zoë \"Ace\" 王\n\ttab\\slash 🎲 </script>") },
        { "key with \"quotes\",\nnewline and ünïcödé", PreferenceValue.FromString("x") },
        { "", PreferenceValue.FromInt(-7) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AValueSurvivesARestart(string key, PreferenceValue value)
    {
        Put(store.Open(), key, value);

        var reopened = store.Open();

        var entry = Assert.Single(reopened.Entries);
        Assert.Equal(key, entry.Key);
        Assert.Equal(value.Kind, entry.Value.Kind);
        Assert.Equal(value.ToString(), entry.Value.ToString());
        // Comparing bits tells -0 from 0, which compare as equal numbers, and shows that 1/3 comes
        // back without rounding.
        Assert.Equal(BitConverter.SingleToInt32Bits(value.FloatValue), BitConverter.SingleToInt32Bits(entry.Value.FloatValue));
        Assert.Equal(value, entry.Value);
        Assert.Empty(store.Sink.Entries);
    }

    [Fact]
    public void OnlyTheOwnerMayReadTheFileEvenOneLeftReadableByOthers()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        Put(store.Open(), "token", PreferenceValue.FromString("secret"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));

        // Turns mode 600 into 604, so the next save has to restore the narrow mode and not carry
        // over that of the file it replaces.
        File.SetUnixFileMode(store.FilePath, File.GetUnixFileMode(store.FilePath) | UnixFileMode.OtherRead);
        Put(store.Open(), "token", PreferenceValue.FromString("another"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
    }

    [Fact]
    public void AKeyHoldsOneTypedValueAndTheWrongTypeReadsAsTheDefault()
    {
        var prefs = store.Open();
        prefs.SetInt("k", 5);
        prefs.SetString("k", "five");

        // Runs the same checks on the store that was written and on one read from disk, so both
        // must agree that the string replaced the int.
        foreach (var p in new[] { prefs, store.Open() })
        {
            Assert.True(p.HasKey("k"));
            Assert.Equal("five", p.GetString("k"));
            Assert.Equal(-1, p.GetInt("k", -1));
            Assert.Equal(0, p.GetInt("k"));
            Assert.Equal(2.5f, p.GetFloat("k", 2.5f));
        }

        prefs.SetFloat("k", 0.25f);
        Assert.Equal(0.25f, prefs.GetFloat("k"));
        Assert.Equal("none", prefs.GetString("k", "none"));
        Assert.Equal(string.Empty, prefs.GetString("k"));
    }

    [Fact]
    public void MissingKeysReadAsDefaultsAndAMissingFileIsNotAnError()
    {
        var prefs = store.Open();

        Assert.False(prefs.HasKey("level"));
        Assert.Equal(3, prefs.GetInt("level", 3));
        Assert.Equal(0f, prefs.GetFloat("level"));
        Assert.Equal("", prefs.GetString("level"));
        Assert.Empty(prefs.Entries);
        Assert.Empty(store.Errors);
        // Opening alone must write nothing; the list is empty also when the folder itself does not
        // exist.
        Assert.Empty(store.FileNames);
    }

    [Fact]
    public void DeletionsAreSavedAtOnce()
    {
        var prefs = store.Open();
        prefs.SetInt("a", 1);
        prefs.SetString("b", "two");
        prefs.SetFloat("c", 3f);

        prefs.DeleteKey("b");
        prefs.DeleteKey("never there");
        // Nothing is called on prefs between the deletions and this open, so the change must be on
        // disk when DeleteKey returns. Deleting an unknown key must do no harm.
        Assert.Equal(["a", "c"], store.Open().Entries.Select(e => e.Key));

        prefs.DeleteAll();
        Assert.Empty(prefs.Entries);
        Assert.Empty(store.Open().Entries);
        // Deleting all the values leaves a store file without entries, not a missing file.
        Assert.Equal(["prefs.json"], store.FileNames);
    }

    [Fact]
    public void EntriesAreSortedByOrdinalKey()
    {
        var prefs = store.Open();
        // Ordinal order compares UTF-16 code units: "10" comes before "9" because '1' is below
        // '9', capitals come before small letters, and "ä" comes after "b", where a cultural order
        // would put it next to "a".
        foreach (var key in new[] { "b", "B", "a", "ä", "10", "9", "" })
        {
            prefs.SetInt(key, key.Length);
        }

        Assert.Equal(["", "10", "9", "B", "a", "b", "ä"], prefs.Entries.Select(e => e.Key));
    }

    [Fact]
    public void TheFileRecordsTheVersionAndTheTypeOfEachValue()
    {
        var prefs = store.Open();
        prefs.SetString("save", "x");
        prefs.SetInt("sound", 1);
        prefs.SetFloat("boardX", 1.5f);

        // Parses the file without the store, because a matching change to its reader and writer
        // would pass the restart tests and still break files already saved.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(store.FilePath))!;
        Assert.Equal(1, (int)root["version"]!);
        Assert.Equal("x", (string)root["values"]!["save"]!["string"]!);
        Assert.Equal(1, (int)root["values"]!["sound"]!["int"]!);
        Assert.Equal(1.5f, (float)root["values"]!["boardX"]!["float"]!);
    }

    /// <summary>
    /// Each row is a label and the file's content. The label "invalid UTF-8" also selects the
    /// encoding in the test below, so the two must change together. Lone surrogates are written as
    /// JSON escapes, so those bytes are valid UTF-8 and the damage shows only when the escape is
    /// decoded.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "this is not json" },
        { "empty file", "" },
        { "cut short", "{\"version\":1,\"values\":{\"sound\":{\"int\":1}" },
        { "top level array", "[1,2,3]" },
        { "no version", "{\"values\":{}}" },
        { "future version", "{\"version\":2,\"values\":{}}" },
        { "no values", "{\"version\":1}" },
        { "untyped value", "{\"version\":1,\"values\":{\"sound\":1}}" },
        { "unknown type", "{\"version\":1,\"values\":{\"sound\":{\"bool\":true}}}" },
        { "int out of range", "{\"version\":1,\"values\":{\"sound\":{\"int\":3000000000}}}" },
        { "fractional int", "{\"version\":1,\"values\":{\"sound\":{\"int\":1.5}}}" },
        { "string as int", "{\"version\":1,\"values\":{\"sound\":{\"int\":\"1\"}}}" },
        { "two types", "{\"version\":1,\"values\":{\"sound\":{\"int\":1,\"string\":\"1\"}}}" },
        { "invalid UTF-8", "{\"version\":1,\"values\":{\"name\":{\"string\":\"\xff\"}}}" },
        { "lone surrogate in a value", "{\"version\":1,\"values\":{\"x\":{\"string\":\"\\ud800\"}}}" },
        { "lone surrogate in a key", "{\"version\":1,\"values\":{\"\\udc00x\":{\"int\":1}}}" },
        { "byte-order mark twice", "\uFEFF\uFEFF{\"version\":1,\"values\":{}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideByteForByteAndTheStoreStartsEmpty(string damage, string content)
    {
        // Latin-1 writes \xff as the single byte FF, which cannot occur in UTF-8; encoding it as
        // UTF-8 would give two valid bytes and no damage.
        var bytes = damage == "invalid UTF-8" ? Encoding.Latin1.GetBytes(content) : Encoding.UTF8.GetBytes(content);
        store.WriteFile(bytes);
        // A fixed clock makes the name of the moved file predictable: 14:05:07 becomes the suffix
        // 140507.
        var clock = new FixedClock(new DateTimeOffset(2024, 3, 9, 14, 5, 7, TimeSpan.Zero));

        var prefs = store.Open(clock);

        Assert.Empty(prefs.Entries);
        var aside = store.FilePath + ".damaged-20240309-140507";
        Assert.Equal(["prefs.json.damaged-20240309-140507"], store.FileNames);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var error = Assert.Single(store.Sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        // The space after the path matters: the moved file's path starts with the same text, so
        // without it that path alone would satisfy this check.
        Assert.Contains(store.FilePath + " ", error.Text);
        Assert.Contains(aside + " ", error.Text);

        prefs.SetInt("sound", 0);
        // The default is 1, so reading 0 proves that the value was stored. The log still holds one
        // entry afterwards, so the new file was accepted without complaint.
        Assert.Equal(0, store.Open(clock).GetInt("sound", 1));
        Assert.Single(store.Sink.Entries);
    }

    [Fact]
    public void AByteOrderMarkAtTheStartIsAccepted()
    {
        // The escape becomes the three bytes EF BB BF. One mark is skipped, while two in a row
        // count as damage in DamagedFiles.
        store.WriteFile([.. "\uFEFF{\"version\":1,\"values\":{\"sound\":{\"int\":1}}}"u8]);

        Assert.Equal(1, store.Open().GetInt("sound"));
        Assert.Empty(store.Sink.Entries);
        Assert.Equal(["prefs.json"], store.FileNames);
    }

    [Fact]
    public void AHighScoreListOfAHundredThousandEntriesSurvivesARestart()
    {
        // Gives close to two million characters, which must fit within the default size limit. The
        // largest product, 99,999 * 7919, is about 792 million and stays within int.
        var scores = string.Join(';', Enumerable.Range(0, 100_000).Select(i => $"player {i}:{i * 7919 % 1_000_000}"));
        store.Open().SetString("scores", scores);

        Assert.Equal(scores, store.Open().GetString("scores"));
        Assert.Empty(store.Sink.Entries);
    }

    /// <summary>
    /// The names steer the switch in the test below, where an unknown name falls through to the
    /// "too big" case.
    /// </summary>
    public static TheoryData<string> UnreadableEntries => ["pipe", "link to a device", "folder", "link to nothing", "too big"];

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public async Task AnEntryThatIsNotAReadableFileIsMovedAsideUntouchedWithoutBlocking(string kind)
    {
        const long limit = 1024;
        Directory.CreateDirectory(store.Folder);
        switch (kind)
        {
            case "pipe":
                // Opening a pipe for reading normally waits until someone opens it for writing,
                // which nobody does here.
                Fifo.Make(store.FilePath);
                break;
            case "link to a device":
                // This device never reports an end, so reading it to the end would not finish.
                File.CreateSymbolicLink(store.FilePath, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(store.FilePath);
                File.WriteAllText(Path.Combine(store.FilePath, "inside"), "kept");
                break;
            case "link to nothing":
                File.CreateSymbolicLink(store.FilePath, Path.Combine(store.Folder, "gone"));
                break;
            default:
                using (var big = File.Create(store.FilePath))
                {
                    // Makes the file one byte too long, 1025 against a limit of 1024, without
                    // writing any content.
                    big.SetLength(limit + 1);
                }

                break;
        }

        var before = Fingerprint(store.FilePath);
        var clock = new FixedClock(new DateTimeOffset(2024, 3, 9, 14, 5, 7, TimeSpan.Zero));

        // Runs on another thread so that a blocked open fails the test after ten seconds and does
        // not hang it.
        var prefs = await Task.Run(() => store.Open(clock, maxFileBytes: limit)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(prefs.Entries);
        var aside = store.FilePath + ".damaged-20240309-140507";
        Assert.False(Path.Exists(store.FilePath) || File.Exists(store.FilePath));
        Assert.Equal(before, Fingerprint(aside));
        var error = Assert.Single(store.Sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"Preference file {store.FilePath} cannot be read (", error.Text);
        Assert.Contains(aside + " ", error.Text);

        prefs.SetInt("sound", 1);
        Assert.True(prefs.LastSaveSucceeded);
        Assert.Equal(1, store.Open(clock, maxFileBytes: limit).GetInt("sound"));
        // Checked again after a save and another open, since neither may touch the entry that was
        // set aside.
        Assert.Equal(before, Fingerprint(aside));
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        var clock = new FixedClock(new DateTimeOffset(2024, 3, 9, 14, 5, 7, TimeSpan.Zero));
        store.WriteFile("first"u8.ToArray());
        store.Open(clock);
        store.WriteFile("second"u8.ToArray());
        // Both opens see the same second, so the plain name is taken and the second file gets
        // "-1"; the first must not be overwritten.
        store.Open(clock);

        Assert.Equal(["prefs.json.damaged-20240309-140507", "prefs.json.damaged-20240309-140507-1"], store.FileNames);
        Assert.Equal("first", File.ReadAllText(store.FilePath + ".damaged-20240309-140507"));
        Assert.Equal("second", File.ReadAllText(store.FilePath + ".damaged-20240309-140507-1"));
    }

    [Fact]
    public void LeftoverTempFilesOfAKilledWriteAreRemovedAndOtherFilesKept()
    {
        store.Open().SetInt("sound", 1);
        // Twelve hex digits between the store's name and ".tmp" mark a leftover to remove. "notes"
        // lacks that form and "other.json" belongs to another store, so both files stay.
        File.WriteAllText(store.FilePath + ".0123456789ab.tmp", "{\"version\":1,\"val");
        File.WriteAllText(store.FilePath + ".notes.tmp", "mine");
        File.WriteAllText(Path.Combine(store.Folder, "other.json.0123456789ab.tmp"), "theirs");

        var prefs = store.Open();

        Assert.Equal(1, prefs.GetInt("sound"));
        Assert.Equal(["other.json.0123456789ab.tmp", "prefs.json", "prefs.json.notes.tmp"], store.FileNames);
        Assert.Empty(store.Errors);
    }

    public static TheoryData<string> FailedWrites => ["disk full while writing", "disk full at the flush to disk", "file too big"];

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void AFailedWriteKeepsWhatWasStoredAndTheValueInMemoryAndLeavesNoTempFile(string failure)
    {
        const long limit = 1024;
        var full = false;
        // The lambda captures the variable full, not its value, so changing it later decides
        // whether this same store's next temp file fails. "file too big" means nothing to the
        // stream; the size limit causes that failure.
        var prefs = store.Open(maxFileBytes: limit, createTemp: temp => new FillingFileStream(temp, full ? failure : null));
        var failures = new List<string>();
        prefs.SaveFailed += failures.Add;
        prefs.SetInt("sound", 1);

        full = true;
        // The 1024 letters alone reach the limit, and the JSON around them takes the file over it.
        prefs.SetString("name", failure == "file too big" ? new string('x', (int)limit) : "Alice");

        Assert.False(prefs.LastSaveSucceeded);
        Assert.Equal(failure == "file too big" ? limit : 5, prefs.GetString("name").Length);
        var error = Assert.Single(store.Errors);
        Assert.StartsWith($"Preferences could not be saved to {store.FilePath} (", error.Text);
        Assert.Equal([error.Text], failures);
        Assert.Equal(["prefs.json"], store.FileNames);
        // A second store shows what is on disk: still the first save, although prefs holds the new
        // name in memory.
        var stored = store.Open(maxFileBytes: limit);
        Assert.Equal(1, stored.GetInt("sound"));
        Assert.False(stored.HasKey("name"));

        full = false;
        prefs.SetString("name", "Bob");

        Assert.True(prefs.LastSaveSucceeded);
        // The next good save writes the whole state, and failures still has one item, so success
        // raises no event.
        Assert.Equal(["name", "sound"], store.Open(maxFileBytes: limit).Entries.Select(e => e.Key));
        Assert.Single(failures);
    }

    [Fact]
    public void AFailedSaveIsLoggedAndTheValueStaysInMemory()
    {
        var prefs = store.Open();
        // A folder in the file's place makes each save fail. It is created after Open, which would
        // otherwise move it aside.
        Directory.CreateDirectory(store.FilePath);

        prefs.SetString("save", "board");
        // Deleting a missing key tries to save as well, which accounts for the second error
        // expected below.
        prefs.DeleteKey("missing");

        Assert.Equal("board", prefs.GetString("save"));
        var errors = store.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith($"Preferences could not be saved to {store.FilePath} (", e.Text));
        // Lists files only, so the folder at the store's path does not appear, but a forgotten
        // temp file would.
        Assert.Empty(store.FileNames);
    }

    [Fact]
    public void TheFolderIsCreatedOnTheFirstWrite()
    {
        var prefs = store.Open();
        Assert.False(Directory.Exists(store.Folder));

        prefs.SetInt("sound", 1);

        Assert.Equal(["prefs.json"], store.FileNames);
    }

    /// <summary>What a test can see of an entry without opening it: its kind, link target, size or contents.</summary>
    private static string Fingerprint(string path) => Directory.Exists(path)
        ? $"folder [{string.Join(", ", Directory.GetFiles(path).Select(f => $"{Path.GetFileName(f)}: {File.ReadAllText(f)}"))}]"
        : new FileInfo(path) is { LinkTarget: { } target } ? $"link to {target}" : $"file of {new FileInfo(path).Length} bytes";

    /// <summary>A temp file on a disk that fills up: given a failure, it writes half the bytes and stops, or fails to flush to disk.</summary>
    private sealed class FillingFileStream(string path, string? failure)
        : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (failure == "disk full while writing")
            {
                // The stream has no buffer, so half the bytes reach the file before the error and
                // leave a partial temp file for the store to remove.
                base.Write(buffer[..(buffer.Length / 2)]);
                throw new IOException("No space left on device");
            }

            base.Write(buffer);
        }

        public override void Flush(bool flushToDisk)
        {
            base.Flush(flushToDisk);
            // Only a flush to disk fails, after the bytes were written without error, so a store
            // that ignored this step would take the save as done.
            if (flushToDisk && failure == "disk full at the flush to disk")
            {
                throw new IOException("No space left on device");
            }
        }
    }

    private static void Put(PreferenceStore prefs, string key, PreferenceValue value)
    {
        // The kind picks the setter, because the store has one for each type; a kind other than
        // Int or Float is stored as a string.
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                prefs.SetInt(key, value.IntValue);
                break;
            case PreferenceKind.Float:
                prefs.SetFloat(key, value.FloatValue);
                break;
            default:
                prefs.SetString(key, value.StringValue);
                break;
        }
    }
}
