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
