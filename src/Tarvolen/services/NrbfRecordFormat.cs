/*
 * Turns one record object into a .NET binary serialization stream and back, using the fields that
 * RecordFields.Of gives for its type. Encode checks the field types first, then writes header,
 * library, class description, values and end mark in the order the format demands, leaving each
 * value to WriteValue. Decode parses with NrbfDecoder, checks the root's class name and members,
 * and fills a new object field by field through ReadMember. Both directions support strings and
 * the types in PrimitiveTypes; the two helpers must cover the same set.
 */
using System.Collections.Frozen;
using System.Formats.Nrbf;
using System.Reflection;
using System.Text;

namespace Tarvolen;

/// <summary>
/// The record files: one .NET binary serialization stream holding one record of public text and primitive fields.
/// Writing is ours and fixed; reading goes through the safe decoder, which builds no types, and accepts any valid
/// stream whose root is a record of the expected class with every expected member.
/// </summary>
internal static class NrbfRecordFormat
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;

    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>
    /// Strict, so text with an unpaired surrogate makes Encode throw instead of being stored with a
    /// replacement character.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The codes are the format's own primitive type numbers, not free choices. A type added here
    /// also needs a case in WriteValue and in ReadMember. Enums, char, decimal and DateTime are
    /// absent, so Encode refuses fields of those types.
    /// </summary>
    private static readonly FrozenDictionary<Type, byte> PrimitiveTypes = new Dictionary<Type, byte>
    {
        [typeof(bool)] = 1,
        [typeof(byte)] = 2,
        [typeof(double)] = 6,
        [typeof(short)] = 7,
        [typeof(int)] = 8,
        [typeof(long)] = 9,
        [typeof(sbyte)] = 10,
        [typeof(float)] = 11,
        [typeof(ushort)] = 14,
        [typeof(uint)] = 15,
        [typeof(ulong)] = 16,
    }.ToFrozenDictionary();

    /// <summary>The stream for <paramref name="record"/>; <paramref name="libraryName"/> names the code module it comes from.</summary>
    public static byte[] Encode(object record, string libraryName)
    {
        var type = record.GetType();
        var fields = RecordFields.Of(type);
        // Checked before anything is written, and by declared type, so an unsupported field is
        // refused even when its value is null.
        foreach (var field in fields)
        {
            if (field.FieldType != typeof(string) && !PrimitiveTypes.ContainsKey(field.FieldType))
            {
                throw new NotSupportedException($"{type.Name}.{field.Name} is of type {field.FieldType.Name}; record files hold only text and primitive fields.");
            }
        }

        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Utf8, leaveOpen: true))
        {
            writer.Write(SerializedStreamHeader);
            writer.Write(RootId);
            // The header closes with a header id of -1 and format version 1.0.
            writer.Write(-1);
            writer.Write(1);
            writer.Write(0);

            // The library record precedes the class because the class refers to it by LibraryId.
            writer.Write(BinaryLibrary);
            writer.Write(LibraryId);
            writer.Write(libraryName);

            writer.Write(ClassWithMembersAndTypes);
            writer.Write(RootId);
            writer.Write(type.Name);
            writer.Write(fields.Count);
            // Names, types and values carry no links to each other; readers pair them by position,
            // so every loop must walk the fields in the same order.
            foreach (var field in fields)
            {
                writer.Write(field.Name);
            }

            foreach (var field in fields)
            {
                writer.Write(field.FieldType == typeof(string) ? BinaryTypeString : BinaryTypePrimitive);
            }

            // Only primitives have an extra type byte. For an int field followed by a string
            // field, the previous loop writes 0, 1 and this one writes just 8.
            foreach (var field in fields)
            {
                if (PrimitiveTypes.TryGetValue(field.FieldType, out var primitive))
                {
                    writer.Write(primitive);
                }
            }

            writer.Write(LibraryId);

            // Ids 1 and 2 belong to the root and the library, so the first non-null string gets 3
            // and the next 4.
            var nextId = LibraryId + 1;
            foreach (var field in fields)
            {
                WriteValue(writer, field.GetValue(record), ref nextId);
            }

            writer.Write(MessageEnd);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Strings and nulls start with a record marker, while primitives are bare bytes whose width
    /// comes from the Write overload matching the declared type. A null or primitive uses up no id.
    /// </summary>
    private static void WriteValue(BinaryWriter writer, object? value, ref int nextId)
    {
        switch (value)
        {
            case null:
                writer.Write(ObjectNull);
                break;
            case string text:
                writer.Write(BinaryObjectString);
                writer.Write(nextId++);
                writer.Write(text);
                break;
            case bool b: writer.Write(b); break;
            case byte b: writer.Write(b); break;
            case double d: writer.Write(d); break;
            case short s: writer.Write(s); break;
            case int i: writer.Write(i); break;
            case long l: writer.Write(l); break;
            case sbyte s: writer.Write(s); break;
            case float f: writer.Write(f); break;
            case ushort u: writer.Write(u); break;
            case uint u: writer.Write(u); break;
            case ulong u: writer.Write(u); break;
            default: throw new NotSupportedException($"A record file cannot hold a {value.GetType().Name}.");
        }
    }

    /// <summary>Reads one record of type <typeparamref name="T"/>; throws when the stream is not one.</summary>
    public static T Decode<T>(Stream stream)
        where T : class, new()
    {
        var type = typeof(T);
        var root = NrbfDecoder.Decode(stream, leaveOpen: true);
        // Encode writes the short type name, but a namespace-qualified one is accepted too. The
        // library name is not compared.
        if (root is not ClassRecord record || (record.TypeName.FullName != type.Name && record.TypeName.FullName != type.FullName))
        {
            throw new InvalidDataException($"The stream does not hold a {type.Name} record.");
        }

        var result = new T();
        foreach (var field in RecordFields.Of(type))
        {
            // Members the type does not know are ignored; a missing one fails the whole read, so
            // no partly filled object is returned.
            if (!record.HasMember(field.Name))
            {
                throw new InvalidDataException($"The {type.Name} record has no member {field.Name}.");
            }

            field.SetValue(result, ReadMember(record, field));
        }

        return result;
    }

    private static object? ReadMember(ClassRecord record, FieldInfo field)
    {
        var name = field.Name;
        var type = field.FieldType;
        if (type == typeof(string))
        {
            return record.GetString(name);
        }

        // A null is valid for a string field, but a primitive field cannot hold one.
        if (record.GetRawValue(name) is null)
        {
            throw new InvalidDataException($"The member {name} holds no {type.Name}.");
        }

        // The getter must match the stored type, as nothing is converted: an int member does not
        // load into a long field.
        return type switch
        {
            _ when type == typeof(bool) => record.GetBoolean(name),
            _ when type == typeof(byte) => record.GetByte(name),
            _ when type == typeof(double) => record.GetDouble(name),
            _ when type == typeof(short) => record.GetInt16(name),
            _ when type == typeof(int) => record.GetInt32(name),
            _ when type == typeof(long) => record.GetInt64(name),
            _ when type == typeof(sbyte) => record.GetSByte(name),
            _ when type == typeof(float) => record.GetSingle(name),
            _ when type == typeof(ushort) => record.GetUInt16(name),
            _ when type == typeof(uint) => record.GetUInt32(name),
            _ when type == typeof(ulong) => record.GetUInt64(name),
            _ => throw new NotSupportedException($"A record file cannot hold a {type.Name}."),
        };
    }
}
