/*
 * Pins down the XML text in which the selector's save record is stored and how tolerantly it is
 * read back. Sample supplies a record with the awkward cases, AsReference copies it into a plain
 * class for XmlSerializer, and AssertSame compares two records field by field. The tests go from
 * the exact text, through round trips by way of SelectorSaveStore, to damaged records, unknown
 * content and oddly written numbers. A new field in the record has to be added to the reference
 * class and to all three helpers, or these tests will not cover it.
 */
using System.Xml.Linq;
using System.Xml.Serialization;
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Tests.Kits.Selector;

/// <summary>A class of the same shape, serialized by a stock serializer, is what the stored form must match.</summary>
[XmlRoot("SelectorSaveData")]
public class ReferenceRecord
{
    /// <summary>
    /// XmlSerializer writes public fields in the order they are declared, under their own names, so
    /// reordering or renaming one here changes the expected text.
    /// </summary>
    public int Coins;
    public int RestoreCoins;
    public int FocusedItem;
    /// <summary>
    /// A null list is left out of the XML, while an empty one is written as an empty element; the
    /// two must stay distinct.
    /// </summary>
    public List<bool>? Locked;
    public List<bool>? RestoreLocked;
    public List<int>? ItemsAmount;
    public List<int>? RestoreItemsAmount;
    public bool UseMaterialChanger;
    /// <summary>
    /// A null entry inside a list is not dropped: it is written as an element marked xsi:nil, which
    /// keeps the indexes of later entries.
    /// </summary>
    public List<string?>? MaterialIndex;
    public List<string?>? RestoreMaterialIndex;
    public bool UseActiveMesh;
    public List<string?>? ActiveMeshIndex;
    public List<string?>? RestoreActiveMeshIndex;
}

public class SelectorSaveDataTests
{
    /// <summary>
    /// The values cover a negative number, an empty list, null lists, a null entry between two
    /// others and an empty string beside a filled one.
    /// </summary>
    static SelectorSaveData Sample() => new()
    {
        Coins = 1234,
        RestoreCoins = -5,
        FocusedItem = 2,
        Locked = [false, true, true],
        RestoreLocked = [],
        ItemsAmount = [1, 0, 7],
        RestoreItemsAmount = null,
        UseMaterialChanger = true,
        MaterialIndex = ["0", null, "2"],
        RestoreMaterialIndex = null,
        UseActiveMesh = false,
        ActiveMeshIndex = ["mesh a", ""],
        RestoreActiveMeshIndex = null,
    };

    /// <summary>
    /// The lists are shared with the source record rather than copied, which is enough because
    /// serializing only reads them.
    /// </summary>
    static ReferenceRecord AsReference(SelectorSaveData s) => new()
    {
        Coins = s.Coins, RestoreCoins = s.RestoreCoins, FocusedItem = s.FocusedItem,
        Locked = s.Locked, RestoreLocked = s.RestoreLocked, ItemsAmount = s.ItemsAmount,
        RestoreItemsAmount = s.RestoreItemsAmount, UseMaterialChanger = s.UseMaterialChanger,
        MaterialIndex = s.MaterialIndex, RestoreMaterialIndex = s.RestoreMaterialIndex,
        UseActiveMesh = s.UseActiveMesh, ActiveMeshIndex = s.ActiveMeshIndex,
        RestoreActiveMeshIndex = s.RestoreActiveMeshIndex,
    };

    /// <summary>
    /// Lists are compared entry by entry, and null does not equal an empty list, so a reader that
    /// turns one into the other fails here.
    /// </summary>
    static void AssertSame(SelectorSaveData a, SelectorSaveData b)
    {
        Assert.Equal(a.Coins, b.Coins);
        Assert.Equal(a.RestoreCoins, b.RestoreCoins);
        Assert.Equal(a.FocusedItem, b.FocusedItem);
        Assert.Equal(a.Locked, b.Locked);
        Assert.Equal(a.RestoreLocked, b.RestoreLocked);
        Assert.Equal(a.ItemsAmount, b.ItemsAmount);
        Assert.Equal(a.RestoreItemsAmount, b.RestoreItemsAmount);
        Assert.Equal(a.UseMaterialChanger, b.UseMaterialChanger);
        Assert.Equal(a.MaterialIndex, b.MaterialIndex);
        Assert.Equal(a.RestoreMaterialIndex, b.RestoreMaterialIndex);
        Assert.Equal(a.UseActiveMesh, b.UseActiveMesh);
        Assert.Equal(a.ActiveMeshIndex, b.ActiveMeshIndex);
        Assert.Equal(a.RestoreActiveMeshIndex, b.RestoreActiveMeshIndex);
    }

    [Fact]
    public void Stored_form_is_what_a_stock_serializer_writes_for_the_same_record()
    {
        var data = Sample();
        using var w = new StringWriter();
        new XmlSerializer(typeof(ReferenceRecord)).Serialize(w, AsReference(data));
        // Compares the whole text, so whitespace and line breaks count as well as content. The
        // declaration says utf-16 because that is the encoding a StringWriter reports.
        Assert.Equal(w.ToString(), data.ToXml());
    }

    [Fact]
    public void Stored_form_has_the_declaration_namespaces_order_item_names_and_nils()
    {
        string xml = Sample().ToXml();
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", xml, StringComparison.Ordinal);
        var doc = XDocument.Parse(xml);
        var root = doc.Root!;
        Assert.Equal("SelectorSaveData", root.Name.LocalName);
        Assert.Equal("http://www.w3.org/2001/XMLSchema", root.Attribute(XNamespace.Xmlns + "xsd")?.Value);
        Assert.Equal("http://www.w3.org/2001/XMLSchema-instance", root.Attribute(XNamespace.Xmlns + "xsi")?.Value);
        // Absent lists are left out; the empty one stays as an empty element.
        Assert.Equal(
            ["Coins", "RestoreCoins", "FocusedItem", "Locked", "RestoreLocked", "ItemsAmount", "UseMaterialChanger", "MaterialIndex", "UseActiveMesh", "ActiveMeshIndex"],
            root.Elements().Select(e => e.Name.LocalName));
        // List entries are named after their XML schema type, so a bool becomes "boolean", and
        // booleans are written in lower case.
        Assert.Equal(["boolean", "boolean", "boolean"], root.Element("Locked")!.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(["false", "true", "true"], root.Element("Locked")!.Elements().Select(e => e.Value));
        Assert.Equal(["int", "int", "int"], root.Element("ItemsAmount")!.Elements().Select(e => e.Name.LocalName));
        Assert.Equal("-5", root.Element("RestoreCoins")!.Value);
        Assert.Equal("true", root.Element("UseMaterialChanger")!.Value);
        var items = root.Element("MaterialIndex")!.Elements().ToList();
        Assert.All(items, e => Assert.Equal("string", e.Name.LocalName));
        XNamespace xsi = "http://www.w3.org/2001/XMLSchema-instance";
        // Entry 1 is the null in the sample: marked nil and without content. Entry 0 is an
        // ordinary string and must not carry the mark.
        Assert.Equal("true", items[1].Attribute(xsi + "nil")?.Value);
        Assert.True(items[1].IsEmpty);
        Assert.Null(items[0].Attribute(xsi + "nil"));
    }

    [Fact]
    public void Round_trips_keep_every_field_including_the_ones_the_game_never_touches()
    {
        var data = Sample();
        var back = SelectorSaveData.FromXml(data.ToXml());
        Assert.NotNull(back);
        AssertSame(data, back);

        // Store and Load without a preferences argument use the running engine's, so a host has to
        // exist from here on.
        using var host = new EngineHost();
        SelectorSaveStore.Store(data);
        var loaded = SelectorSaveStore.Load()!;
        loaded.Coins += 150;
        SelectorSaveStore.Store(loaded);
        // Reading with the preferences and key spelled out shows that the short forms use the same
        // place. The coins are 1234 + 150 = 1384.
        var again = SelectorSaveStore.Load(host.Runtime.Prefs, SelectorSaveStore.DefaultKey)!;
        Assert.Equal(1384, again.Coins);
        // Puts the one changed field back, so that the comparison covers all the others after two
        // writes.
        again.Coins = data.Coins;
        AssertSame(data, again);
    }

    [Fact]
    public void Loading_accepts_any_layout_of_the_same_document()
    {
        var data = Sample();
        var doc = XDocument.Parse(data.ToXml());
        // XDocument.ToString leaves out the XML declaration, so this variant also shows that a
        // record loads without one.
        string compact = doc.ToString(SaveOptions.DisableFormatting);
        string spread = data.ToXml().Replace("><", ">\n\t  \r\n<", StringComparison.Ordinal);
        // The third variant has whitespace before the declaration, which a strict XML parser
        // rejects, so the loader has to cope with it before parsing.
        foreach (var text in new[] { compact, spread, "  \n" + data.ToXml() + "\n\n" })
        {
            var back = SelectorSaveData.FromXml(text);
            Assert.NotNull(back);
            AssertSame(data, back);
        }
    }

    /// <summary>
    /// Covers blank text, text that is no XML, a record cut off before its end tag, a coin count
    /// that is no number, a different root element and a document type with an entity. Each gives
    /// null and a warning rather than an exception, both straight from FromXml and through the
    /// store.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("coins: 5")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-16\"?><SelectorSaveData><Coins>12</Coins>")]
    [InlineData("<SelectorSaveData><Coins>lots</Coins></SelectorSaveData>")]
    [InlineData("<OtherRecord><Coins>1</Coins></OtherRecord>")]
    [InlineData("<!DOCTYPE SelectorSaveData [<!ENTITY a \"aaaa\">]><SelectorSaveData><Coins>&a;</Coins></SelectorSaveData>")]
    public void A_record_that_does_not_load_is_logged_and_never_throws(string text)
    {
        using var log = new LogCapture();
        Assert.Null(SelectorSaveData.FromXml(text));
        Assert.True(log.Has(LogLevel.Warning, "Selector save record"));

        using var host = new EngineHost();
        host.Runtime.Prefs.SetString("broken", text);
        Assert.Null(SelectorSaveStore.Load("broken"));
        // A key that was never written gives null as well, so null alone does not tell a missing
        // record from an unreadable one.
        Assert.Null(SelectorSaveStore.Load("never stored"));
    }

    [Fact]
    public void An_empty_record_loads_with_absent_lists()
    {
        // Only Coins is set, so the lists are missing from the XML and must come back as null, not
        // as empty lists.
        var back = SelectorSaveData.FromXml(new SelectorSaveData { Coins = 3 }.ToXml())!;
        Assert.Equal(3, back.Coins);
        Assert.Null(back.Locked);
        Assert.Null(back.MaterialIndex);
    }

    [Fact]
    public void Elements_and_attributes_of_another_build_survive_a_coin_change()
    {
        // The indentation of the closing quotes is stripped from each line, so the declaration
        // stands at the very start of the text. The build attribute, Garage and Medals are unknown
        // to the record.
        const string newer = """
            <?xml version="1.0" encoding="utf-16"?>
            <SelectorSaveData xmlns:xsd="http://www.w3.org/2001/XMLSchema" xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" build="9">
              <Coins>40</Coins>
              <Garage><Car id="7">red</Car></Garage>
              <RestoreCoins>3</RestoreCoins>
              <Medals />
            </SelectorSaveData>
            """;
        var prefs = new InMemoryPreferences();
        prefs.SetString(SelectorSaveStore.DefaultKey, newer);
        // Goes through a full load and store: 40 + 10 = 50. No engine runs here, which works
        // because the preferences are passed in.
        Kerbside.Game.Core.Coins.Add(prefs, 10);

        var root = XDocument.Parse(prefs.GetString(SelectorSaveStore.DefaultKey)).Root!;
        Assert.Equal("50", root.Element("Coins")!.Value);
        Assert.Equal("3", root.Element("RestoreCoins")!.Value);
        Assert.Equal("red", root.Element("Garage")!.Element("Car")!.Value);
        Assert.Equal("7", root.Element("Garage")!.Element("Car")!.Attribute("id")!.Value);
        Assert.NotNull(root.Element("Medals"));
        Assert.Equal("9", root.Attribute("build")!.Value);
        // And again: nothing doubles up on the second write.
        Kerbside.Game.Core.Coins.Add(prefs, 1);
        // The text has to be parsed again, since root still describes the earlier write. Single
        // fails if the unknown content is both kept and added a second time.
        root = XDocument.Parse(prefs.GetString(SelectorSaveStore.DefaultKey)).Root!;
        Assert.Single(root.Elements("Garage"));
        Assert.Single(root.Attributes("build"));
    }

    /// <summary>
    /// Whole numbers in another notation keep their value, so 1e3 is 1000, and numbers too large
    /// for an int stop at its nearest limit, even those past the range of a long. In the last two
    /// cases Coins is plain and the warning comes from the other field: a capitalised True and a
    /// list entry of 2.0.
    /// </summary>
    [Theory]
    [InlineData("<Coins>5.0</Coins>", 5)]
    [InlineData("<Coins> +12.00 </Coins>", 12)]
    [InlineData("<Coins>1e3</Coins>", 1000)]
    [InlineData("<Coins>99999999999</Coins>", int.MaxValue)]
    [InlineData("<Coins>-99999999999999999999999999999999</Coins>", int.MinValue)]
    [InlineData("<Coins>7</Coins><UseActiveMesh>True</UseActiveMesh>", 7)]
    [InlineData("<Coins>7</Coins><ItemsAmount><int>2.0</int></ItemsAmount>", 7)]
    public void Values_written_unambiguously_in_another_way_are_read_with_a_warning(string fields, int coins)
    {
        using var log = new LogCapture();
        var data = SelectorSaveData.FromXml("<SelectorSaveData>" + fields + "</SelectorSaveData>");
        Assert.NotNull(data);
        Assert.Equal(coins, data.Coins);
        Assert.True(log.Has(LogLevel.Warning, "read as"));
    }

    /// <summary>
    /// A fraction, an empty value, an unknown boolean word and a nested element have no single
    /// sensible reading. One such value rejects the whole record: in the third case Coins is a
    /// readable 5 and the result is still null.
    /// </summary>
    [Theory]
    [InlineData("<Coins>5.5</Coins>")]
    [InlineData("<Coins></Coins>")]
    [InlineData("<Coins>5</Coins><Locked><boolean>yes</boolean></Locked>")]
    [InlineData("<Coins><int>5</int></Coins>")]
    public void A_value_that_means_nothing_leaves_the_record_unloaded(string fields)
    {
        using var log = new LogCapture();
        Assert.Null(SelectorSaveData.FromXml("<SelectorSaveData>" + fields + "</SelectorSaveData>"));
        Assert.True(log.Has(LogLevel.Warning, "could not be read"));
    }
}
