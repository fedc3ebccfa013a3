using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kerbside.Engine.Services;

internal enum PrefKind : byte { Int, Float, String }

internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    PrefValue(PrefKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }

    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);
    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0f, value);

    // Floats compare by bits so a NaN payload or -0 counts as a change worth saving.
    public bool Equals(PrefValue other) => Kind == other.Kind && Kind switch
    {
        PrefKind.Int => Int == other.Int,
        PrefKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };

    public override bool Equals(object? obj) => obj is PrefValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);
}

/// <summary>
/// The on-disk shape of the preferences: {"version":1,"values":{"key":{"int":3}}}.
/// JSON text cannot carry unpaired surrogates, so keys or strings holding them are kept as
/// base64 of their UTF-16 code units ("key16", "utf16"); everything else stays readable.
/// </summary>
internal static class PreferencesFormat
{
    public const int Version = 1;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in HTML; keeping XML readable beats escaping every '<'.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("values");
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal); // stable output, easy to diff
            foreach (var key in keys)
            {
                var value = values[key];
                if (IsWellFormed(key))
                {
                    w.WriteStartObject(key);
                }
                else
                {
                    var raw = ToBase64(key);
                    w.WriteStartObject(key + "#" + raw);
                    w.WriteString("key16", raw);
                }
                switch (value.Kind)
                {
                    case PrefKind.Int:
                        w.WriteNumber("int", value.Int);
                        break;
                    case PrefKind.Float:
                        WriteFloat(w, value.Float);
                        break;
                    default:
                        if (IsWellFormed(value.String!)) w.WriteString("string", value.String);
                        else w.WriteString("utf16", ToBase64(value.String!));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static readonly JsonReaderOptions ReaderOptions = new()
    {
        // Hand-edited files: comments and trailing commas mean nothing that could be misread.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>True when the file is good as it stands: every entry read, nothing dropped or cut off.</summary>
    public static bool TryParse(byte[] bytes, out Dictionary<string, PrefValue> values, out string error)
    {
        var parsed = Parse(bytes);
        values = parsed.Values;
        error = parsed.Error ?? parsed.Cut ?? (parsed.Dropped.Count > 0 ? parsed.Dropped[0] : "");
        return parsed.Whole;
    }

    /// <summary>
    /// Reads a file leniently: a byte-order mark, comments, trailing commas, an integral float or a
    /// numeric string for an int, and a bare value for an entry are accepted (each noted). Entries
    /// that still make no sense are dropped by name, and a file that breaks off keeps the entries
    /// before the break. <see cref="ParsedPreferences.Error"/> is set only when nothing is usable.
    /// </summary>
    public static ParsedPreferences Parse(byte[] bytes)
    {
        var result = new ParsedPreferences();
        ReadOnlySpan<byte> span = Decode(bytes, result.Notes);
        var reader = new Utf8JsonReader(span, ReaderOptions);
        bool sawVersion = false, sawValues = false;
        try
        {
            if (!reader.Read()) return result.Fail("not valid JSON: the file is empty");
            if (reader.TokenType != JsonTokenType.StartObject) return result.Fail("the top level is not an object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("version"))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.Number) return result.Fail("no version number");
                    if (!reader.TryGetInt32(out int v) || v != Version)
                        return result.Fail("unsupported version " + Encoding.UTF8.GetString(reader.ValueSpan));
                    sawVersion = true;
                }
                else if (reader.ValueTextEquals("values"))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.StartObject) return result.Fail("no \"values\" object");
                    sawValues = true;
                    ReadEntries(ref reader, result);
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
        }
        catch (JsonException e)
        {
            result.Cut = "not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            // A name whose bytes are not valid text.
            result.Cut = "invalid text: " + e.Message;
        }
        if (!sawVersion) return result.Fail(result.Cut ?? "no version number");
        if (!sawValues) return result.Fail(result.Cut ?? "no \"values\" object");
        // A file cut off before any whole entry holds nothing worth keeping.
        if (result.Cut != null && result.Values.Count == 0) return result.Fail(result.Cut);
        return result;
    }

    static void ReadEntries(ref Utf8JsonReader reader, ParsedPreferences result)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            reader.Read();
            using var doc = JsonDocument.ParseValue(ref reader);
            if (TryParseEntry(name, doc.RootElement, result.Notes, out var key, out var value, out var error))
                result.Values[key] = value;
            else
                result.Dropped.Add(error);
        }
    }

    static ReadOnlySpan<byte> Decode(byte[] bytes, List<string> notes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            notes.Add("a UTF-8 byte-order mark");
            return bytes.AsSpan(3);
        }
        // An editor that saved the file as "Unicode": the mark says which byte order.
        if (bytes.Length >= 2 && (bytes[0], bytes[1]) is (0xFF, 0xFE) or (0xFE, 0xFF))
        {
            notes.Add("UTF-16 text");
            var enc = bytes[0] == 0xFF ? Encoding.Unicode : Encoding.BigEndianUnicode;
            return Encoding.UTF8.GetBytes(enc.GetString(bytes, 2, bytes.Length - 2));
        }
        return bytes;
    }

    static bool TryParseEntry(string name, JsonElement entry, List<string> notes, out string key, out PrefValue value, out string error)
    {
        key = name;
        value = default;
        error = "";
        try
        {
            switch (entry.ValueKind)
            {
                case JsonValueKind.Object:
                    break;
                case JsonValueKind.Number:
                    notes.Add($"\"{Short(name)}\" written as a bare number");
                    if (IsIntegerText(entry.GetRawText()) && entry.TryGetInt32(out int bare)) value = PrefValue.Of(bare);
                    else if (TryReadFloat(entry, out float bareFloat)) value = PrefValue.Of(bareFloat);
                    else return Fail($"entry \"{Short(name)}\" is a number out of range", out error);
                    return true;
                case JsonValueKind.String:
                    notes.Add($"\"{Short(name)}\" written as a bare string");
                    value = PrefValue.Of(entry.GetString()!);
                    return true;
                default:
                    return Fail($"entry \"{Short(name)}\" is not an object", out error);
            }

            bool haveValue = false;
            foreach (var p in entry.EnumerateObject())
            {
                if (p.NameEquals("key16"))
                {
                    if (!TryFromBase64(p.Value, out var decoded)) return Fail($"entry \"{Short(name)}\" has a bad key16", out error);
                    key = decoded;
                    continue;
                }
                if (!p.NameEquals("int") && !p.NameEquals("float") && !p.NameEquals("string") && !p.NameEquals("utf16"))
                {
                    notes.Add($"\"{Short(name)}\" has an unknown field \"{Short(p.Name)}\", ignored");
                    continue;
                }
                if (haveValue) return Fail($"entry \"{Short(name)}\" has more than one value", out error);
                haveValue = true;
                if (p.NameEquals("int"))
                {
                    if (!TryReadInt(p.Value, out int i, out bool lenient))
                        return Fail($"entry \"{Short(name)}\" has an int that is not a 32-bit integer", out error);
                    if (lenient) notes.Add($"\"{Short(name)}\" holds its int as {Short(p.Value.GetRawText())}");
                    value = PrefValue.Of(i);
                }
                else if (p.NameEquals("float"))
                {
                    if (!TryReadFloat(p.Value, out float f))
                        return Fail($"entry \"{Short(name)}\" has a float that is not a number", out error);
                    value = PrefValue.Of(f);
                }
                else if (p.NameEquals("string"))
                {
                    if (p.Value.ValueKind == JsonValueKind.Number)
                    {
                        notes.Add($"\"{Short(name)}\" holds its string as a number");
                        value = PrefValue.Of(p.Value.GetRawText());
                    }
                    else if (p.Value.ValueKind != JsonValueKind.String)
                        return Fail($"entry \"{Short(name)}\" has a string that is not a string", out error);
                    else value = PrefValue.Of(p.Value.GetString()!);
                }
                else
                {
                    if (!TryFromBase64(p.Value, out var s)) return Fail($"entry \"{Short(name)}\" has a bad utf16 value", out error);
                    value = PrefValue.Of(s);
                }
            }
            if (!haveValue) return Fail($"entry \"{Short(name)}\" has no value", out error);
            return true;
        }
        catch (InvalidOperationException e)
        {
            // Raised for escapes that do not form valid text, e.g. a lone "\ud800".
            return Fail($"entry \"{Short(name)}\" has invalid text: {e.Message}", out error);
        }
    }

    /// <summary>An int as written by us, or unambiguously otherwise: 5.0, 5e0 or "5".</summary>
    static bool TryReadInt(JsonElement e, out int value, out bool lenient)
    {
        lenient = false;
        value = 0;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (IsIntegerText(e.GetRawText()) && e.TryGetInt32(out value)) return true;
            lenient = true;
            return e.TryGetDouble(out double d) && TryIntegral(d, out value);
        }
        if (e.ValueKind != JsonValueKind.String) return false;
        lenient = true;
        return TryParseIntText(e.GetString()!, out value);
    }

    /// <summary>Text that means one 32-bit integer: "5", " -3 ", "5.0".</summary>
    internal static bool TryParseIntText(string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        value = 0;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && TryIntegral(d, out value);
    }

    internal static bool TryIntegral(double d, out int value)
    {
        value = 0;
        if (!double.IsFinite(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    static bool IsIntegerText(string raw)
    {
        foreach (char c in raw)
            if (c is '.' or 'e' or 'E') return false;
        return true;
    }

    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            // Shortest text that parses back to the same bits ("R"); -0 stays "-0".
            w.WritePropertyName("float");
            w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
            return;
        }
        int bits = BitConverter.SingleToInt32Bits(f);
        string text =
            float.IsPositiveInfinity(f) ? "Infinity" :
            float.IsNegativeInfinity(f) ? "-Infinity" :
            bits == BitConverter.SingleToInt32Bits(float.NaN) ? "NaN" :
            "0x" + ((uint)bits).ToString("X8", CultureInfo.InvariantCulture); // NaN with a payload
        w.WriteString("float", text);
    }

    static bool TryReadFloat(JsonElement e, out float f)
    {
        f = 0f;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Parse the text directly: going through double first can round twice.
            return float.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
        }
        if (e.ValueKind != JsonValueKind.String) return false;
        var s = e.GetString()!;
        switch (s)
        {
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            case "NaN": f = float.NaN; return true;
        }
        if (s.Length == 10 && s.StartsWith("0x", StringComparison.Ordinal)
            && uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
        {
            f = BitConverter.Int32BitsToSingle((int)bits);
            return true;
        }
        return false;
    }

    internal static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    // UTF-16LE code units, byte order fixed so the file means the same on any machine.
    static string ToBase64(string s)
    {
        var bytes = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), s[i]);
        return Convert.ToBase64String(bytes);
    }

    static bool TryFromBase64(JsonElement e, out string s)
    {
        s = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(e.GetString()!); }
        catch (FormatException) { return false; }
        if (bytes.Length % 2 != 0) return false;
        var chars = new char[bytes.Length / 2];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i * 2));
        s = new string(chars);
        return true;
    }

    // Keys can be long (whole saves live in here); the log needs only enough to find the entry.
    static string Short(string name) => name.Length <= 60 ? name : string.Concat(name.AsSpan(0, 60), "…");

    static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}

/// <summary>What a lenient read of the preferences file found.</summary>
internal sealed class ParsedPreferences
{
    public readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
    /// <summary>Entries that could not be read, each with its name and reason.</summary>
    public readonly List<string> Dropped = [];
    /// <summary>Things read leniently (a byte-order mark, 5.0 for an int, ...).</summary>
    public readonly List<string> Notes = [];
    /// <summary>Set when the file is unusable as a whole.</summary>
    public string? Error;
    /// <summary>Set when the file breaks off or goes bad part-way; entries before it are kept.</summary>
    public string? Cut;

    public bool Whole => Error == null && Cut == null && Dropped.Count == 0;

    public ParsedPreferences Fail(string reason)
    {
        Error = reason;
        Values.Clear();
        return this;
    }
}
