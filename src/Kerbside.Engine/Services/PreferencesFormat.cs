using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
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

    /// <summary>Parses a whole file; any deviation from the shape fails it with a reason.</summary>
    public static bool TryParse(byte[] bytes, out Dictionary<string, PrefValue> values, out string error)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the top level is not an object", out error);
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
                return Fail("no version number", out error);
            if (!version.TryGetInt32(out int v) || v != Version)
                return Fail("unsupported version " + version.GetRawText(), out error);
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
                return Fail("no \"values\" object", out error);

            foreach (var entry in entries.EnumerateObject())
            {
                if (!TryParseEntry(entry, out var key, out var value, out error)) return false;
                values[key] = value;
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            return Fail("not valid JSON: " + e.Message, out error);
        }
        catch (InvalidOperationException e)
        {
            // Raised for escapes that do not form valid text, e.g. a lone "\ud800".
            return Fail("invalid text: " + e.Message, out error);
        }
    }

    static bool TryParseEntry(JsonProperty entry, out string key, out PrefValue value, out string error)
    {
        key = entry.Name;
        value = default;
        if (entry.Value.ValueKind != JsonValueKind.Object)
            return Fail($"entry \"{Short(key)}\" is not an object", out error);

        bool haveValue = false;
        foreach (var p in entry.Value.EnumerateObject())
        {
            if (p.NameEquals("key16"))
            {
                if (!TryFromBase64(p.Value, out var decoded)) return Fail($"entry \"{Short(entry.Name)}\" has a bad key16", out error);
                key = decoded;
                continue;
            }
            if (haveValue) return Fail($"entry \"{Short(entry.Name)}\" has more than one value", out error);
            haveValue = true;
            if (p.NameEquals("int"))
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i))
                    return Fail($"entry \"{Short(entry.Name)}\" has an int that is not a 32-bit integer", out error);
                value = PrefValue.Of(i);
            }
            else if (p.NameEquals("float"))
            {
                if (!TryReadFloat(p.Value, out float f))
                    return Fail($"entry \"{Short(entry.Name)}\" has a float that is not a number", out error);
                value = PrefValue.Of(f);
            }
            else if (p.NameEquals("string"))
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    return Fail($"entry \"{Short(entry.Name)}\" has a string that is not a string", out error);
                value = PrefValue.Of(p.Value.GetString()!);
            }
            else if (p.NameEquals("utf16"))
            {
                if (!TryFromBase64(p.Value, out var s)) return Fail($"entry \"{Short(entry.Name)}\" has a bad utf16 value", out error);
                value = PrefValue.Of(s);
            }
            else
            {
                return Fail($"entry \"{Short(entry.Name)}\" has an unknown field \"{Short(p.Name)}\"", out error);
            }
        }
        if (!haveValue) return Fail($"entry \"{Short(entry.Name)}\" has no value", out error);
        error = "";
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
