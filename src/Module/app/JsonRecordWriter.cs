/*
 * Turns an object into JSON text by reflection. Write starts at the object's runtime type;
 * WriteRecord goes through the fields that FieldsOf lists and passes each value to WriteValue,
 * which writes scalars itself and recurses for list items and nested records. The declared type
 * travels along with the value, so that a null still gets the right JSON shape. Calls share only
 * the field cache and the fixed options.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quenmark.Careloom.Utils;

/// <summary>
/// Writes a plain record as compact JSON: its public fields as keys in declaration order (base type first),
/// strings as strings with an absent string written as "", lists and arrays as arrays with an absent list written
/// as [], nested records as objects (an absent one as its defaults), numbers and booleans as such.
/// </summary>
public static class JsonRecordWriter
{
    /// <summary>
    /// Fields and list items each add one level: the root is 0, its list field 1, a record in that
    /// list 2. A record at 32 is still written, one at 33 throws.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// Callers get the cached array itself, so it must not be changed.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    private static readonly JsonWriterOptions options = new()
    {
        Indented = false,
        // The host reads UTF-8; non-ASCII text stays readable instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The record as one compact JSON object.</summary>
    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it into the buffer, so the text is read only after this
        // block.
        using (var writer = new Utf8JsonWriter(buffer, options))
            WriteRecord(writer, record, record.GetType(), 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteRecord(Utf8JsonWriter writer, object? record, Type type, int depth)
    {
        // Ends reference cycles with an exception instead of a stack overflow.
        if (depth > MaxDepth)
            throw new InvalidOperationException($"{type.Name}: records nest deeper than {MaxDepth}");
        // Needs a public parameterless constructor on the type; NativeMessage, which has none, can
        // be written as a root but not as an absent nested record.
        record ??= Activator.CreateInstance(type);
        writer.WriteStartObject();
        if (record is not null)
        {
            foreach (var field in FieldsOf(type))
            {
                writer.WritePropertyName(field.Name);
                WriteValue(writer, field.GetValue(record), field.FieldType, depth + 1);
            }
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, Type declared, int depth)
    {
        // Tests the declared type because a null string would match no type pattern below.
        if (declared == typeof(string))
        {
            writer.WriteStringValue((string?)value ?? string.Empty);
            return;
        }
        switch (value)
        {
            case bool flag:
                writer.WriteBooleanValue(flag);
                return;
            // A boxed enum does not match the integer patterns, so it needs its own case.
            case Enum:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case int or long or short or byte or sbyte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            // Kept apart because values above long.MaxValue would overflow Convert.ToInt64.
            case ulong big:
                writer.WriteNumberValue(big);
                return;
            // NaN and infinities make WriteNumberValue throw, as JSON has no form for them.
            case float or double or decimal:
                writer.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return;
        }
        var elementType = ElementTypeOf(declared);
        if (elementType is not null)
        {
            writer.WriteStartArray();
            if (value is IEnumerable items)
            {
                foreach (var item in items)
                    WriteValue(writer, item, elementType, depth + 1);
            }
            writer.WriteEndArray();
            return;
        }
        // Stops primitives without a case above, such as char, from being reflected over as
        // records.
        if (declared.IsValueType && declared.IsPrimitive)
            throw new NotSupportedException($"{declared.Name} values are not written");
        // The runtime type brings in the fields of a derived record; null leaves only the declared
        // type.
        WriteRecord(writer, value, value?.GetType() ?? declared, depth);
    }

    /// <summary>
    /// Matches arrays and exactly List&lt;&gt;; a class derived from List&lt;&gt; gives null here.
    /// </summary>
    private static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldsByType.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
            chain.Add(current);
        // The walk runs from derived to base, so reversing puts base fields first.
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var level in chain)
        {
            var declaredHere = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order; reflection does not promise it otherwise.
            Array.Sort(declaredHere, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            result.AddRange(declaredHere);
        }
        return [.. result];
    });
}
