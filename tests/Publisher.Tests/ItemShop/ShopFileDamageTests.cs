/*
 * Feeds the shop damaged, newer and randomly mutated files and checks that reading ends in one of
 * the allowed ways. The first tests go through Shop.Initialize and a relaunch, to show that a bad
 * file is kept and does not stop the shop. The fuzz tests call DataReader directly:
 * SeededMutation.Run changes a valid file and hands each input to a callback that does the
 * asserting. The seeds are fixed, and failure messages carry the input's number and text so that a
 * case can be found again.
 */
using System.Text;
using Ostrel.Shop;
using Quorvex.Tests.Shared;
using static Quorvex.Publisher.Tests.ItemShop.ShopBuilder;

namespace Quorvex.Publisher.Tests.ItemShop;

/// <summary>The shop's own files when they are damaged or of a newer build, and seeded fuzzing of their readers.</summary>
public class ShopFileDamageTests
{
    /// <summary>
    /// The doubled backslash puts a JSON escape in the file, not the character itself, so the bytes
    /// are plain ASCII and the trouble appears only on unescaping. One row has a lone low surrogate
    /// and the other a lone high one, both inside a property name.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "ITEM_SAVE.json", "{\"itemProgresses\":[{\"\\udc00currentValue\":1,\"configId\":1,\"isUsed\":true}]}" },
        { "PRESELECTED_ITEM_SAVE.json", "{\"preSelectedItemDataList\":[{\"it\\ud800emId\":2,\"pageId\":1}]}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void AShopFileWithALoneSurrogate_IsKeptAside_TheShopStarts_AndTheNextLaunchIsQuiet(string file, string text)
    {
        using var bed = new ShopTestBed();
        File.WriteAllText(bed.PathOf(file), text);

        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1), Config(2)])));

        Assert.True(Shop.IsInit);
        var aside = Assert.Single(Directory.GetFiles(bed.DataFolder, file + ".damaged-*"));
        // The copy must hold the exact text, so that nothing the player had is lost.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Single(bed.Faults, f => f.Contains("is damaged", StringComparison.Ordinal) && f.Contains(aside, StringComparison.Ordinal));
        // Unlocking writes new, readable files under the normal names, which the second launch
        // then reads.
        Shop.UnlockPreSelectedItem(1, true);

        bed.Relaunch();
        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1), Config(2)])));
        // Still only the first launch's fault: a damaged file is reported once and not again after
        // it has been replaced.
        Assert.Single(bed.Faults);
        Assert.Equal(1d, ItemOf(1, 1).Amount);
    }

    /// <summary>
    /// A file marked version 2 must not be overwritten by a build that cannot read it, or progress
    /// made in the newer build would be lost. Both the unlock and the explicit save have to leave
    /// it byte for byte as it was.
    /// </summary>
    [Fact]
    public void AProgressFileOfANewerVersion_SurvivesPurchases()
    {
        using var bed = new ShopTestBed();
        var text = "{\"version\":2,\"itemProgresses\":[{\"configId\":1,\"currentValue\":1,\"isUsed\":true,\"bonus\":[1]}]}";
        File.WriteAllText(bed.ItemSavePath, text);

        Shop.Initialize(OneCategory(false, 1), Links((1, [Config(1), Config(2)])));
        Shop.UnlockPreSelectedItem(1, true);
        Shop.SaveProgression();
        bed.Relaunch();

        Assert.Equal(text, File.ReadAllText(bed.ItemSavePath));
        Assert.Single(bed.Faults, f => f.Contains("newer than this build reads", StringComparison.Ordinal));
        // The refusal holds for the newer file alone; pre-selections are still saved.
        Assert.True(File.Exists(bed.PreSelectionSavePath));
    }

    /// <summary>
    /// Starts from awkward numbers, namely a fraction, an infinity, a negative id and 1e300, so
    /// that mutations reach the number parsing as well as the structure.
    /// </summary>
    private static byte[] ValidList()
    {
        List<ItemProgress> records =
        [
            new() { configId = 1, currentValue = 0.5, isUsed = true },
            new() { configId = 2, currentValue = double.PositiveInfinity, isUsed = false },
            new() { configId = -3, currentValue = 1e300, isUsed = false },
        ];
        return Encoding.UTF8.GetBytes(DataReader.ToJson(records, ShopRuntimeData.ItemSaveListName));
    }

    // Documented outcomes only: records, or InvalidDataException from the text reader; from the file reader,
    // records or an empty list with the file kept aside whole (or, of a newer version, left untouched).
    [Fact]
    public void SeededMutationsOfAListFile_ReadAsRecordsOrAreReportedAsDamaged()
    {
        using var bed = new ShopTestBed();
        var valid = ValidList();

        var inputs = SeededMutation.Run(valid, seed: 41, maxInputs: 3000, TimeSpan.FromSeconds(2), (input, n, log) =>
        {
            var context = $"input {n}: {Encoding.UTF8.GetString(input)}";
            // Decoding replaces invalid UTF-8 with a substitute character, so the text reader
            // never meets raw bad bytes. The file reader below gets the bytes unchanged.
            var text = Encoding.UTF8.GetString(input);
            var error = Record.Exception(() => DataReader.FromJson<ItemProgress>(text));
            Assert.True(error is null or InvalidDataException, $"{context}\n{error}");

            // Clears copies left by earlier inputs, so that a copy found below belongs to this
            // one.
            foreach (var old in Directory.GetFiles(bed.DataFolder, "ITEM_SAVE.json.damaged-*"))
            {
                File.Delete(old);
            }
            File.WriteAllBytes(bed.ItemSavePath, input);
            List<ItemProgress>? records = null;
            error = Record.Exception(() => records = DataReader.ReadJsonListFromFile<ItemProgress>(ShopRuntimeData.ItemSaveFileName));
            Assert.True(error is null, $"{context}\n{error}");
            var asides = Directory.GetFiles(bed.DataFolder, "ITEM_SAVE.json.damaged-*");
            // A kept copy must come with an empty list and equal the input in bytes; comparing
            // decoded text could hide a changed byte. A newer version must leave the file in
            // place, and a normal read must log nothing.
            if (asides.Length > 0)
            {
                Assert.Empty(records!);
                Assert.Equal(input, File.ReadAllBytes(asides[0]));
            }
            else if (log.Contains("newer than this build reads"))
            {
                Assert.Equal(input, File.ReadAllBytes(bed.ItemSavePath));
            }
            else
            {
                Assert.Empty(log.Entries);
            }
        }, "\\udc00", "\\ud800", "1e400", "\"version\":2,", "\"configId\":1,");

        // The run is limited by time as well as by count, so this stops a slow run from passing
        // after hardly any inputs.
        Assert.True(inputs > 100, $"only {inputs} inputs were tried");
    }

    /// <summary>
    /// Public, with public fields, because the .NET XML serializer handles only public types and
    /// members.
    /// </summary>
    public class Wallet
    {
        public PaymentType paymentType;
        public double quantity;
        public string note = "";
    }

    // Documented outcome: the object, or InvalidOperationException (the serializer's report of bad XML).
    [Fact]
    public void SeededMutationsOfAnXmlFile_ReadOrFailWithTheSerializersError()
    {
        // The note holds non-ASCII letters and characters that XML must escape, so encoding and
        // escaping are both part of the mutated text.
        List<Wallet> wallet = [new() { paymentType = PaymentType.Coin, quantity = 50.5, note = "Grüße & <more>" }, new() { paymentType = PaymentType.RV }];
        var valid = Encoding.UTF8.GetBytes(DataReader.ToXML(wallet));

        var inputs = SeededMutation.Run(valid, seed: 43, maxInputs: 3000, TimeSpan.FromSeconds(2), (input, n, _) =>
        {
            var text = Encoding.UTF8.GetString(input);
            var error = Record.Exception(() => DataReader.LoadXMLContent<List<Wallet>>(text));
            Assert.True(error is null or InvalidOperationException, $"input {n}: {text}\n{error}");
        }, "&#xD800;", "<!DOCTYPE a>", "&amp;", "<Wallet>", "]]>");

        Assert.True(inputs > 100, $"only {inputs} inputs were tried");
    }
}
