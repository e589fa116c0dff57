using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TroopRun.Platform.Storage;

internal enum PreferenceFileState { Sound, Missing, Damaged, Unreadable }

/// <summary>
/// The file format: <c>{ "ints": {...}, "floats": {...}, "strings": {...} }</c>. Ints are 32-bit;
/// floats are written in their shortest round-trip form, so they read back bit for bit, and the
/// three values JSON has no number for are written as the strings "NaN", "Infinity" and
/// "-Infinity". A missing map is an empty one. Anything else is damage: a root that is not an
/// object, a map that is not an object, a value of the wrong type, an int or a float out of range
/// (a number beyond the float range is not read as an infinity), a key in two maps. Unknown top-level members are skipped and reported (a newer game may have written
/// them).
/// </summary>
internal static class PreferenceFile
{
    /// <summary>Larger files are damaged: the game never writes anything close.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people, not by browsers: keep accented letters readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>Reads <paramref name="path"/>. <paramref name="detail"/> is the damage or the
    /// error, in words, for the states other than sound and missing.</summary>
    public static PreferenceFileState Read(string path, out PreferenceValues? values, out string? detail, List<string>? skipped = null)
    {
        values = null;
        detail = null;
        byte[] bytes;
        try
        {
            // A pipe, socket or device under the name reports no length: opening a pipe would wait
            // for a writer for ever, so anything of length 0 counts as empty without being opened.
            var info = new FileInfo(path);
            if (info.Exists && info.Length == 0)
            {
                detail = "it is empty or not a regular file";
                return PreferenceFileState.Damaged;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes)
            {
                detail = $"it is {stream.Length} bytes long";
                return PreferenceFileState.Damaged;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return PreferenceFileState.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            detail = e.Message;
            return PreferenceFileState.Unreadable;
        }

        detail = Parse(bytes, out values, skipped);
        return detail == null ? PreferenceFileState.Sound : PreferenceFileState.Damaged;
    }

    /// <summary>Null when <paramref name="bytes"/> is a sound file, else what is wrong.</summary>
    public static string? Parse(ReadOnlyMemory<byte> bytes, out PreferenceValues? values, List<string>? skipped = null)
    {
        values = null;
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.IsEmpty) return "it is empty";
        if (!bytes.Span.ContainsAnyExcept((byte)0)) return "it holds only zero bytes";

        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"its top level is {Describe(root.ValueKind)}, not an object";

            var result = new PreferenceValues();
            foreach (var section in root.EnumerateObject())
            {
                var problem = section.Name switch
                {
                    "ints" => ReadSection(section.Value, "ints", result, ReadInt),
                    "floats" => ReadSection(section.Value, "floats", result, ReadFloat),
                    "strings" => ReadSection(section.Value, "strings", result, ReadString),
                    _ => Skip(section.Name, skipped),
                };
                if (problem != null) return problem;
            }
            values = result;
            return null;
        }
        catch (JsonException e)
        {
            return "it is not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 inside a string.
            return "it holds text that is not valid UTF-8: " + e.Message;
        }
    }

    private static string? ReadSection(JsonElement map, string name, PreferenceValues into, Func<JsonElement, PreferenceValues, string, bool> read)
    {
        if (map.ValueKind != JsonValueKind.Object) return $"\"{name}\" is {Describe(map.ValueKind)}, not an object";
        foreach (var entry in map.EnumerateObject())
        {
            if (into.Contains(entry.Name)) return $"the key {Quote(entry.Name)} appears twice";
            if (!read(entry.Value, into, entry.Name)) return $"{Quote(entry.Name)} in \"{name}\" is {Describe(entry.Value, name == "floats" ? "a 32-bit float" : "a 32-bit integer")}";
        }
        return null;
    }

    private static bool ReadInt(JsonElement value, PreferenceValues into, string key)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i)) return false;
        into.Ints[key] = i;
        return true;
    }

    private static bool ReadFloat(JsonElement value, PreferenceValues into, string key)
    {
        float f;
        if (value.ValueKind == JsonValueKind.Number)
        {
            // A number beyond the float range parses as an infinity: out of range, as an int beyond 32 bits is.
            if (!value.TryGetSingle(out f) || !float.IsFinite(f)) return false;
        }
        else if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN": f = float.NaN; break;
                case "Infinity": f = float.PositiveInfinity; break;
                case "-Infinity": f = float.NegativeInfinity; break;
                default: return false;
            }
        }
        else return false;
        into.Floats[key] = f;
        return true;
    }

    private static bool ReadString(JsonElement value, PreferenceValues into, string key)
    {
        if (value.ValueKind != JsonValueKind.String) return false;
        into.Strings[key] = value.GetString()!;
        return true;
    }

    private static string? Skip(string name, List<string>? skipped)
    {
        skipped?.Add(name);
        return null;
    }

    /// <summary>Writes one value of each kind, for the writing code's first run (its formatting
    /// tables are made then); what it writes is thrown away.</summary>
    public static void Rehearse(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("int", 1);
        writer.WriteNumber("float", 0.5f);
        writer.WriteString("string", "text");
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary><see cref="Rehearse"/> into a writer of its own: the code warm-up thread's, so that
    /// a store opened at the start finds the code run and the tables made.</summary>
    public static void Rehearse() => Rehearse(CreateWriter(new ArrayBufferWriter<byte>(256)));

    /// <summary>Writes <paramref name="values"/> with the keys of each map in ordinal order, so
    /// the file reads the same from run to run. <paramref name="keys"/> is scratch space.</summary>
    public static void Write(Utf8JsonWriter writer, PreferenceValues values, List<string> keys)
    {
        writer.WriteStartObject();

        writer.WriteStartObject("ints");
        foreach (var key in Sorted(values.IntKeys, keys)) writer.WriteNumber(key, values.Ints[key]);
        writer.WriteEndObject();

        writer.WriteStartObject("floats");
        foreach (var key in Sorted(values.FloatKeys, keys))
        {
            var f = values.Floats[key];
            if (float.IsFinite(f)) writer.WriteNumber(key, f);
            else writer.WriteString(key, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
        writer.WriteEndObject();

        writer.WriteStartObject("strings");
        foreach (var key in Sorted(values.StringKeys, keys)) writer.WriteString(key, values.Strings[key]);
        writer.WriteEndObject();

        writer.WriteEndObject();
        writer.Flush();
    }

    // Ordinal order as a delegate made once: sorting with a comparer object makes a delegate of
    // its method on each call, and the store writes on every change.
    private static readonly Comparison<string> ordinal = string.CompareOrdinal;

    private static List<string> Sorted(IEnumerable<string> source, List<string> keys)
    {
        keys.Clear();
        keys.AddRange(source);
        keys.Sort(ordinal);
        return keys;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Describe(JsonElement value, string wanted) => value.ValueKind == JsonValueKind.Number
        ? $"the number {Shorten(value.GetRawText())}, not {wanted}"
        : Describe(value.ValueKind);

    private static string Quote(string key) => "\"" + Shorten(key) + "\"";

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
