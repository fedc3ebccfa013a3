using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using System.Xml.Serialization;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Kits.Selector;

/// <summary>
/// The character selector's save record: the player's coins and the selector's own state of its
/// items. Stored as one XML string in the preferences store, in the standard XML object
/// serialization of this class (the root element is named after it). The game touches only
/// <see cref="Coins"/>; everything else belongs to the selector and must survive a round trip,
/// which it does because the whole record is always loaded and stored.
/// </summary>
/// <remarks>Field order is the stored element order; do not reorder.</remarks>
public sealed class SelectorSaveData
{
    public int Coins;
    public int RestoreCoins;
    public int FocusedItem;
    /// <summary>Per item: still locked. Null lists are left out of the stored form.</summary>
    public List<bool>? Locked;
    public List<bool>? RestoreLocked;
    public List<int>? ItemsAmount;
    public List<int>? RestoreItemsAmount;
    public bool UseMaterialChanger;
    /// <summary>Per item; a null entry is stored as an empty nil "string" element.</summary>
    public List<string?>? MaterialIndex;
    public List<string?>? RestoreMaterialIndex;
    public bool UseActiveMesh;
    public List<string?>? ActiveMeshIndex;
    public List<string?>? RestoreActiveMeshIndex;

    /// <summary>
    /// Elements this build does not know (written by a newer or an older one): kept and written
    /// back after the known fields, so a round trip through this build loses none of them.
    /// </summary>
    [XmlAnyElement]
    public List<XmlElement>? Unknown;

    /// <summary>Attributes of the root this build does not know; kept the same way.</summary>
    [XmlAnyAttribute]
    public XmlAttribute[]? UnknownAttributes;

    static readonly XmlSerializer Serializer = new(typeof(SelectorSaveData));

    /// <summary>The stored form: an in-memory document, hence the "utf-16" declaration.</summary>
    public string ToXml()
    {
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        Serializer.Serialize(writer, this);
        return writer.ToString();
    }

    /// <summary>
    /// Reads a stored record; any layout of the same document is accepted. Returns null, with a
    /// warning in the log, when the text is not a record (empty, corrupt, another document).
    /// </summary>
    public static SelectorSaveData? FromXml(string? xml)
    {
        if (string.IsNullOrWhiteSpace(xml))
        {
            Log.Warning("Selector save record: the stored text is empty; no record loaded");
            return null;
        }
        try
        {
            // Stored text comes from a file on disk: no DTDs, no external resources.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            XDocument doc;
            // Blank lines before the declaration (a hand-edited store) would make the text malformed.
            string text = xml.TrimStart(' ', '\t', '\r', '\n', '\uFEFF');
            using (var reader = XmlReader.Create(new StringReader(text), settings)) doc = XDocument.Load(reader);
            if (doc.Root != null && !ReadLeniently(doc.Root)) return null;
            using var docReader = doc.CreateReader();
            if (Serializer.Deserialize(docReader) is SelectorSaveData data)
            {
                data.KeepAbsentListsAbsent(doc.Root!);
                return data;
            }
            Log.Warning("Selector save record: the stored text holds no record; no record loaded");
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            Log.Warning($"Selector save record could not be read ({Describe(e)}); no record loaded");
        }
        return null;
    }

    static readonly string[] IntFields = [nameof(Coins), nameof(RestoreCoins), nameof(FocusedItem)];
    static readonly string[] IntLists = [nameof(ItemsAmount), nameof(RestoreItemsAmount)];
    static readonly string[] BoolFields = [nameof(UseMaterialChanger), nameof(UseActiveMesh)];
    static readonly string[] BoolLists = [nameof(Locked), nameof(RestoreLocked)];

    /// <summary>
    /// Hand edits the serializer would reject but that mean one thing: "5.0" or " +5 " for 5, a
    /// number past the 32-bit limits held at the limit, "True" for true. Each is rewritten in the
    /// document with a warning. False (logged) when a value means nothing: the record then does
    /// not load and is never overwritten.
    /// </summary>
    static bool ReadLeniently(XElement root)
    {
        foreach (var e in root.Elements())
        {
            string name = e.Name.LocalName;
            if (!e.Name.NamespaceName.Equals(root.Name.NamespaceName, StringComparison.Ordinal)) continue;
            if (Array.IndexOf(IntFields, name) >= 0) { if (!FixInt(e, name)) return false; }
            else if (Array.IndexOf(BoolFields, name) >= 0) { if (!FixBool(e, name)) return false; }
            else if (Array.IndexOf(IntLists, name) >= 0)
            {
                foreach (var item in e.Elements(e.Name.Namespace + "int"))
                    if (!FixInt(item, name + " item")) return false;
            }
            else if (Array.IndexOf(BoolLists, name) >= 0)
            {
                foreach (var item in e.Elements(e.Name.Namespace + "boolean"))
                    if (!FixBool(item, name + " item")) return false;
            }
        }
        return true;
    }

    static bool FixInt(XElement e, string what)
    {
        if (e.HasElements) return Unreadable(what, "holds elements");
        string text = e.Value;
        string t = text.Trim();
        // What the serializer reads itself: a sign and digits, with white space around.
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return true;
        int value;
        if (BigInteger.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big))
            value = big > int.MaxValue ? int.MaxValue : int.MinValue;
        else if (decimal.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == decimal.Truncate(d))
            value = d > int.MaxValue ? int.MaxValue : d < int.MinValue ? int.MinValue : (int)d;
        else
            return Unreadable(what, $"\"{Short(text)}\" is not a whole number");
        Log.Warning($"Selector save record: {what} \"{Short(text)}\" read as {value.ToString(CultureInfo.InvariantCulture)}");
        e.Value = value.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    static bool FixBool(XElement e, string what)
    {
        if (e.HasElements) return Unreadable(what, "holds elements");
        string text = e.Value;
        if (text is "true" or "false" or "1" or "0") return true;
        string t = text.Trim();
        string? fixedText = t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1" ? "true"
            : t.Equals("false", StringComparison.OrdinalIgnoreCase) || t == "0" ? "false" : null;
        if (fixedText == null) return Unreadable(what, $"\"{Short(text)}\" is not true or false");
        Log.Warning($"Selector save record: {what} \"{Short(text)}\" read as {fixedText}");
        e.Value = fixedText;
        return true;
    }

    static bool Unreadable(string what, string why)
    {
        Log.Warning($"Selector save record could not be read ({what}: {why}); no record loaded");
        return false;
    }

    static string Short(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 40), "…");

    // The serializer makes every list on reading; a list the document left out stays out, so an
    // untouched record is stored again exactly as it was.
    void KeepAbsentListsAbsent(XElement root)
    {
        bool Has(string name) => root.Element(name) != null;
        if (!Has(nameof(Locked))) Locked = null;
        if (!Has(nameof(RestoreLocked))) RestoreLocked = null;
        if (!Has(nameof(ItemsAmount))) ItemsAmount = null;
        if (!Has(nameof(RestoreItemsAmount))) RestoreItemsAmount = null;
        if (!Has(nameof(MaterialIndex))) MaterialIndex = null;
        if (!Has(nameof(RestoreMaterialIndex))) RestoreMaterialIndex = null;
        if (!Has(nameof(ActiveMeshIndex))) ActiveMeshIndex = null;
        if (!Has(nameof(RestoreActiveMeshIndex))) RestoreActiveMeshIndex = null;
    }

    static string Describe(Exception e)
    {
        var sb = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            sb.Append(": ").Append(inner.Message);
        return sb.ToString();
    }
}
