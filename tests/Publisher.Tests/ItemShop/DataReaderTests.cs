/*
 * Exercises DataReader, which saves lists as JSON and objects as XML, with actual files in the
 * folder of a ShopTestBed. Tests that touch files create a bed first, then write and read by name
 * or path, and compare the folder's contents and the bed's recorded faults with what is expected.
 * ToJson, FromJson and LoadXMLContent work on text alone, so their tests need no bed unless a file
 * is also involved. Records supplies sample progress, and Describe turns a list into one string so
 * that two lists can be compared in a single assertion.
 */
using System.Text.Json;
using System.Xml;
using Ostrel.Shop;
using Quorvex.Engine;

namespace Quorvex.Publisher.Tests.ItemShop;

public class DataReaderTests
{
    /// <summary>
    /// Two records are the least that cover both flag values: record 1 has value 0.5 and is unused,
    /// record 2 has value 1 and is used.
    /// </summary>
    private static List<ItemProgress> Records(int count)
        => Enumerable.Range(1, count).Select(i => new ItemProgress { configId = i, currentValue = i * 0.5, isUsed = i % 2 == 0 }).ToList();

    /// <summary>
    /// The id is written in front of each record's own text, giving for example "3: currentValue 2,
    /// isUsed True". The expected strings in ReadableTexts follow this form, so a change to the
    /// text of ItemProgress breaks them too.
    /// </summary>
    private static string Describe(IEnumerable<ItemProgress> records) => string.Join(" | ", records.Select(r => $"{r.configId}: {r}"));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(10)]
    public void JsonList_RoundTripsThroughTheFile(int count)
    {
        using var bed = new ShopTestBed();
        var records = Records(count);

        DataReader.WriteJsonListToFile(records, "itemProgresses", "ITEM_SAVE");

        Assert.Equal(Describe(records), Describe(DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE")));
        // One entry proves two things: the extension was added to the name, and the write left no
        // temporary file beside the save.
        Assert.Equal(["ITEM_SAVE.json"], bed.ShopFiles);
    }

    [Fact]
    public void ToJson_WritesTheListEnvelopeAroundPrettyRecords()
    {
        var text = DataReader.ToJson(Records(2), "itemProgresses");

        // Line endings are normalised first because indented output may use those of the platform.
        Assert.StartsWith("{\"itemProgresses\":[{\n", text.ReplaceLineEndings("\n"));
        Assert.EndsWith("\n}]}", text.ReplaceLineEndings("\n"));
        // Two records share one "},{" separator, so the split must give two parts; a line break
        // between records would give one.
        Assert.Equal(2, text.Split("},{").Length);
        using var document = JsonDocument.Parse(text);
        var first = document.RootElement.GetProperty("itemProgresses")[0];
        // The sequence comparison checks the order of the members as well as their names.
        Assert.Equal(["configId", "currentValue", "isUsed"], first.EnumerateObject().Select(m => m.Name));
        // Record 2 is the used one, and its flag must be a JSON true, not the text "True".
        Assert.Equal(JsonValueKind.True, document.RootElement.GetProperty("itemProgresses")[1].GetProperty("isUsed").ValueKind);
    }

    [Fact]
    public void EmptyList_IsWrittenWithoutRecordsAndReadBackEmpty()
    {
        var text = DataReader.ToJson(new List<PreSelectedItemData>(), "preSelectedItemDataList");

        Assert.Equal("{\"preSelectedItemDataList\":[]}", text);
        Assert.Empty(DataReader.FromJson<PreSelectedItemData>(text));
        // Text of length zero means no records, whereas text of blanks alone is among the
        // DamagedTexts.
        Assert.Empty(DataReader.FromJson<PreSelectedItemData>(""));
    }

    /// <summary>
    /// Each pair is a JSON text and its records in the form Describe gives. The cases fix what a
    /// reader must tolerate: any list name, any member order, unknown members, a trailing line
    /// break and absent members, which keep their defaults of 0 and False.
    /// </summary>
    public static TheoryData<string, string> ReadableTexts => new()
    {
        // As earlier builds wrote it: four-space records, numbers with a decimal point.
        { "{\"itemProgresses\":[{\n    \"configId\": 3,\n    \"currentValue\": 2.0,\n    \"isUsed\": true\n},{\n    \"configId\": 4,\n    \"currentValue\": 0.0,\n    \"isUsed\": false\n}]}", "3: currentValue 2, isUsed True | 4: currentValue 0, isUsed False" },
        { "{\"anotherName\":[{\"configId\":3,\"currentValue\":2,\"isUsed\":true}]}", "3: currentValue 2, isUsed True" },
        { "{\"itemProgresses\":[{\"isUsed\":true,\"configId\":3}]}", "3: currentValue 0, isUsed True" },
        { "{\"itemProgresses\":[{\"configId\":3,\"colour\":\"red\"}]}", "3: currentValue 0, isUsed False" },
        { "{\"itemProgresses\":[{\"configId\":3,\"currentValue\":2,\"isUsed\":true}]}\n", "3: currentValue 2, isUsed True" },
        // The list name and unknown members are not read, whatever they hold.
        { "{\"items\\udc00\":[{\"configId\":3,\"colour\":\"\\udc00\"}]}", "3: currentValue 0, isUsed False" },
        // A file that names its format version: this build's.
        { "{\"version\":1,\"itemProgresses\":[{\"configId\":3,\"currentValue\":2,\"isUsed\":true}]}", "3: currentValue 2, isUsed True" },
    };

    [Theory]
    [MemberData(nameof(ReadableTexts))]
    public void FromJson_ReadsEachRecordByMemberName(string text, string expected)
    {
        Assert.Equal(expected, Describe(DataReader.FromJson<ItemProgress>(text)));
    }

    /// <summary>
    /// One bad record condemns the whole text; nothing is salvaged from the good ones, as the first
    /// case shows. Versions 0, 1.5 and "2" count as damage, while a whole number above 1 means a
    /// newer file and is treated differently in the newer-version test.
    /// </summary>
    public static TheoryData<string> DamagedTexts => new()
    {
        // Cut off in the middle of a record.
        "{\"itemProgresses\":[{\n  \"configId\": 3,\n  \"currentValue\": 2,\n  \"isUsed\": true\n},{\n  \"configId\": 4,\n  \"curr",
        "{\"itemProgresses\":[{",
        "this is not a save file",
        "   \n",
        "{\"itemProgresses\":[{\"configId\":\"three\",\"currentValue\":2,\"isUsed\":true}]}",
        "{\"itemProgresses\":[{\"configId\":3.5}]}",
        "[{\"configId\":3,\"currentValue\":2,\"isUsed\":true}]",
        "{\"itemProgresses\":5}",
        "{\"itemProgresses\":[],\"more\":[]}",
        "{\"itemProgresses\":[1,2]}",
        "{\"itemProgresses\":[null]}",
        // Another file's records: reading them as default progress would overwrite them at the next save.
        "{\"preSelectedItemDataList\":[{\"pageId\":0,\"itemId\":3}]}",
        // A member name that cannot be read (a lone surrogate).
        "{\"itemProgresses\":[{\"configId\":3,\"\\udc00\":1}]}",
        "{\"itemProgresses\":[{\"\\ud800configId\":3}]}",
        "{\"version\":0,\"itemProgresses\":[]}",
        "{\"version\":1.5,\"itemProgresses\":[]}",
        "{\"version\":\"2\",\"itemProgresses\":[]}",
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void DamagedFile_IsReportedKeptAsideAndNeverOverwritten(string text)
    {
        using var bed = new ShopTestBed();
        // The text is put in place without DataReader, so the read below is the first time
        // DataReader meets it.
        File.WriteAllText(bed.ItemSavePath, text);

        var records = DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE");
        // A save straight after the failed read is the risky moment: without the copy set aside,
        // this write would replace the only trace of the player's data.
        DataReader.WriteJsonListToFile(Records(1), "itemProgresses", "ITEM_SAVE");

        Assert.Empty(records);
        var aside = Assert.Single(Directory.GetFiles(bed.DataFolder, "ITEM_SAVE.json.damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // The fault has to give the full path of the copy, so that whoever reads the log can find
        // the file.
        Assert.Contains(bed.Faults, m => m.Contains("is damaged", StringComparison.Ordinal) && m.Contains(aside, StringComparison.Ordinal));
        // The new save holds the one record just written, so damage does not block later saves
        // under that name.
        Assert.Single(DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(40000)]
    public void FileOfANewerVersion_IsLeftUntouched_ReportedAndNotWrittenThisRun(int version)
    {
        using var bed = new ShopTestBed();
        // Doubled braces stand for single ones in an interpolated string. The trailing "extra"
        // member matters: a second member after the list counts as damage in a file without a
        // version, so the version has to be judged before the rest of the layout.
        var text = $"{{\"version\":{version},\"itemProgresses\":[{{\"configId\":3,\"currentValue\":2}}],\"extra\":{{}}}}";
        File.WriteAllText(bed.ItemSavePath, text);

        var records = DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE");
        DataReader.WriteJsonListToFile(Records(1), "itemProgresses", "ITEM_SAVE");
        // The raw write is tried as well as the list write, because the read above must block both
        // ways of replacing the file.
        DataReader.WriteFile("{}", "ITEM_SAVE");

        Assert.Empty(records);
        Assert.Equal(text, File.ReadAllText(bed.ItemSavePath));
        Assert.Equal(["ITEM_SAVE.json"], bed.ShopFiles);
        // A single fault also shows that the two skipped writes add no report of their own.
        var error = Assert.Single(bed.Faults);
        Assert.Contains($"format version {version}, newer than this build reads (1)", error, StringComparison.Ordinal);
        Assert.Contains("left untouched", error, StringComparison.Ordinal);
        // With text alone there is no file to protect, so the caller gets an exception instead of
        // an empty list.
        Assert.Throws<InvalidDataException>(() => DataReader.FromJson<ItemProgress>(text));

        // Once a build that reads it has replaced it, writes go through again.
        File.WriteAllText(bed.ItemSavePath, "{\"itemProgresses\":[]}");
        // This read comes before the write, so the test shows the block lifted after a good read;
        // it does not show that replacing the file is enough.
        DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE");
        DataReader.WriteJsonListToFile(Records(1), "itemProgresses", "ITEM_SAVE");
        Assert.Single(DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE"));
    }

    [Fact]
    public void TemporaryFilesOfInterruptedWrites_AreClearedWhenTheFileIsRead()
    {
        using var bed = new ShopTestBed();
        DataReader.WriteJsonListToFile(Records(2), "itemProgresses", "ITEM_SAVE");
        File.WriteAllText(bed.ItemSavePath + ".tmp", "{\"itemProgresses\":[{");
        // Both name forms, the plain ".tmp" and the one with a suffix, must be recognised as
        // leftovers. Their text is cut off, so it would count as damage if it were ever taken for
        // the save.
        File.WriteAllText(bed.ItemSavePath + ".tmp-4242-1", "{\"itemProgresses\":[{");

        Assert.Equal(2, DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE").Count);

        Assert.Equal(["ITEM_SAVE.json"], bed.ShopFiles);
    }

    /// <summary>
    /// The two reads normally fall within the same second, so a copy name built from the time in
    /// seconds alone would collide and lose the first text.
    /// </summary>
    [Fact]
    public void DamagedFile_TwiceInOneSecond_KeepsBothCopies()
    {
        using var bed = new ShopTestBed();
        File.WriteAllText(bed.ItemSavePath, "first");
        DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE");
        File.WriteAllText(bed.ItemSavePath, "second");
        DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE");

        // Sorting is needed because GetFiles promises no order.
        var copies = Directory.GetFiles(bed.DataFolder, "ITEM_SAVE.json.damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], copies);
    }

    [Fact]
    public void MissingFile_ReadsAsAnEmptyListSilently()
    {
        using var bed = new ShopTestBed();

        Assert.Empty(DataReader.ReadJsonListFromFile<ItemProgress>("ITEM_SAVE"));
        Assert.Equal("", DataReader.ReadFile("ITEM_SAVE"));
        // Reading must not create the file it failed to find.
        Assert.Empty(bed.ShopFiles);
        Assert.Empty(bed.Faults);
    }

    [Theory]
    [InlineData("ITEM_SAVE", "ITEM_SAVE.json")]
    [InlineData("ITEM_SAVE.json", "ITEM_SAVE.json")]
    [InlineData("notes.txt", "notes.txt.json")]
    public void JsonFileName_GetsOneExtension(string name, string file)
    {
        using var bed = new ShopTestBed();

        DataReader.WriteFile("{}", name);
        // The second write uses the same name and must replace the first text, so one file
        // remains. For "notes.txt" the result is "notes.txt.json", since only ".json" counts as
        // the extension already being there.
        DataReader.WriteFile("{\"a\":[]}", name);

        Assert.Equal([file], bed.ShopFiles);
        Assert.Equal("{\"a\":[]}", DataReader.ReadFile(name));
    }

    /// <summary>
    /// A backslash is refused on each platform, even where it is a legal character in a file name,
    /// so a name means the same everywhere.
    /// </summary>
    [Theory]
    [InlineData("../ITEM_SAVE")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("saves/ITEM_SAVE")]
    [InlineData("saves\\ITEM_SAVE")]
    [InlineData("/tmp/ITEM_SAVE")]
    [InlineData("ITEM\0SAVE")]
    [InlineData("")]
    public void JsonFileName_WithAFolderPartOrRoot_IsRefused(string name)
    {
        using var bed = new ShopTestBed();

        Assert.ThrowsAny<ArgumentException>(() => DataReader.WriteFile("{}", name));
        Assert.ThrowsAny<ArgumentException>(() => DataReader.ReadFile(name));
        Assert.ThrowsAny<ArgumentException>(() => DataReader.ReadJsonListFromFile<ItemProgress>(name));
        Assert.ThrowsAny<ArgumentException>(() => DataReader.WriteJsonListToFile(Records(1), "itemProgresses", name));
        // The parent folder is searched because that is where "../ITEM_SAVE" would have landed.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(bed.DataFolder)!, "ITEM_SAVE*"));
        Assert.Empty(bed.ShopFiles);
    }

    /// <summary>
    /// The class and its fields are public because XmlSerializer handles only public types and
    /// members. Its name also yields the root element ArrayOfWallet used in the texts further down.
    /// </summary>
    public class Wallet
    {
        public PaymentType paymentType;
        public double quantity;
    }

    [Fact]
    public void Xml_RoundTripsThroughTheFile()
    {
        using var bed = new ShopTestBed();
        var path = bed.PathOf(Path.Combine("wallet", "Fake-Currencies.xml"));
        List<Wallet> wallet = [new() { paymentType = PaymentType.Coin, quantity = 50.5 }, new() { paymentType = PaymentType.RV, quantity = 0 }];

        DataReader.SaveXML(path, wallet);
        var read = DataReader.LoadXML<List<Wallet>>(path)!;

        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", File.ReadAllText(path));
        Assert.Contains("<paymentType>RV</paymentType>", File.ReadAllText(path));
        // Wallet defines no equality, so the fields are compared as tuples, which compare by
        // value.
        Assert.Equal([(PaymentType.Coin, 50.5), (PaymentType.RV, 0d)], read.Select(w => (w.paymentType, w.quantity)));
        Assert.Equal(["Fake-Currencies.xml"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void LoadXml_OfAMissingFile_WarnsAndGivesNothing()
    {
        using var bed = new ShopTestBed();
        var path = bed.PathOf("Fake-Currencies.xml");

        Assert.Null(DataReader.LoadXML<List<Wallet>>(path));
        // Unlike a missing JSON list, which reads as empty without a word, a missing XML file
        // gives null and a warning.
        Assert.Contains(path + " is empty", bed.LogSink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Both texts are well formed and would load if document types were processed; in the second,
    /// &amp;b; would expand to eight copies of &amp;a;, giving 11111111.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE ArrayOfWallet [<!ENTITY e SYSTEM \"file:///etc/hostname\">]><ArrayOfWallet><Wallet><quantity>&e;</quantity></Wallet></ArrayOfWallet>")]
    [InlineData("<!DOCTYPE ArrayOfWallet [<!ENTITY a \"1\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]><ArrayOfWallet><Wallet><quantity>&b;</quantity></Wallet></ArrayOfWallet>")]
    public void LoadXmlContent_RefusesDocumentTypeDefinitions(string xml)
    {
        var error = Assert.ThrowsAny<Exception>(() => DataReader.LoadXMLContent<List<Wallet>>(xml));
        // XmlSerializer wraps a reader's error in an InvalidOperationException, so the
        // XmlException may be the error itself or the one inside it.
        Assert.IsType<XmlException>(error as XmlException ?? error.InnerException);
    }
}
