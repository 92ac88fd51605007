using System.Buffers;
using System.Text.Json;

namespace Tarvolen.Server;

/// <summary>Reads a capped request body and checks that it is one JSON object.</summary>
internal static class RequestBody
{
    public const int DefaultLimit = 16 * 1024;
    public const int RecordLimit = 1024 * 1024;

    /// <summary>A programme update: a hundred entries of up to 4 KiB each, the plan, and room to spare.</summary>
    public const int ProgrammeLimit = 512 * 1024;

    private const int AnnouncedLengthBound = 64 * 1024;

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);

    public static async Task<T> ReadAsync<T>(HttpContext http, int limit = DefaultLimit)
    {
        var (_, root) = await ReadObjectAsync(http, limit);
        try
        {
            return root.Deserialize<T>(Json) ?? throw Malformed();
        }
        catch (JsonException)
        {
            throw ApiProblem.Invalid("The request has fields of the wrong kind.");
        }
    }

    /// <summary>The body's bytes as received, and its parsed root object.</summary>
    public static async Task<(byte[] Bytes, JsonElement Root)> ReadObjectAsync(HttpContext http, int limit)
    {
        var bytes = await ReadCappedAsync(http, limit);
        using var document = ParseObject(bytes);
        return (bytes, document.RootElement.Clone());
    }

    /// <summary>
    /// The body's bytes as received, checked as <see cref="ReadObjectAsync"/> checks them, for a caller that stores
    /// them as they are: the one pass of the reader that the Unicode check makes already reads every token, so no
    /// document is built.
    /// </summary>
    public static async Task<byte[]> ReadObjectBytesAsync(HttpContext http, int limit)
    {
        var bytes = await ReadCappedAsync(http, limit);
        JsonTokenType root;
        try
        {
            root = ThrowIfNotUnicode(bytes);
        }
        catch (JsonException)
        {
            throw Malformed();
        }
        if (root != JsonTokenType.StartObject)
        {
            throw NotAnObject();
        }
        return bytes;
    }

    private static JsonDocument ParseObject(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            ThrowIfNotUnicode(bytes);
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException)
        {
            throw Malformed();
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw NotAnObject();
        }
        return document;
    }

    private static async Task<byte[]> ReadCappedAsync(HttpContext http, int limit)
    {
        if (http.Request.ContentLength > limit)
        {
            throw TooLarge(limit);
        }
        var stream = http.Request.Body;
        // Sized for the body the request announces, up to a bound, so that a record is not copied as the buffer
        // grows; a length that is claimed but never sent reserves no more than the bound.
        using var buffer = new MemoryStream((int)Math.Min(http.Request.ContentLength ?? 0, AnnouncedLengthBound));
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            // No cancellation token: a read cancelled by the aborted request leaves the server's body reader
            // mid-read, and its clean-up then fails with an error line. A reset ends the read by itself.
            int read;
            while ((read = await stream.ReadAsync(chunk)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    throw TooLarge(limit);
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (Microsoft.AspNetCore.Connections.ConnectionResetException)
        {
            // Ending the connection here spares the server its attempt to drain a body that will never come.
            http.Abort();
            throw Unreadable();
        }
        catch (IOException)
        {
            // broken framing, such as a chunk size beyond any number
            throw Unreadable();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    /// <summary>
    /// Text is stored and answered back as it came, so it must be text that every later reader can decode:
    /// valid UTF-8, and no escaped half of a surrogate pair, which JSON allows but no Unicode string holds.
    /// Reads the whole document (a JSON error throws <see cref="JsonException"/>) and answers its first token.
    /// </summary>
    private static JsonTokenType ThrowIfNotUnicode(byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            throw NotUnicode();
        }
        var reader = new Utf8JsonReader(bytes);
        var first = JsonTokenType.None;
        while (reader.Read())
        {
            if (first == JsonTokenType.None)
            {
                first = reader.TokenType;
            }
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped)
            {
                continue;
            }
            try
            {
                if (!IsWellFormed(reader.GetString()!))
                {
                    throw NotUnicode();
                }
            }
            catch (InvalidOperationException)
            {
                throw NotUnicode();
            }
        }
        return first;
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Refuses NUL in a name or address field: no such value holds it, and PostgreSQL cannot store it.</summary>
    public static string? PlainText(string? text) =>
        text is not null && text.Contains('\0') ? throw ApiProblem.Invalid("Names and e-mail addresses cannot hold the character NUL.") : text;

    private static ApiProblem NotUnicode() => ApiProblem.Invalid("The request holds text that is not valid Unicode.");

    private static ApiProblem NotAnObject() => ApiProblem.Invalid("The request body must be a JSON object.");

    private static ApiProblem Unreadable() => ApiProblem.Invalid("The request body could not be read.");

    private static ApiProblem Malformed() => ApiProblem.Invalid("The request body is not valid JSON.");

    private static ApiProblem TooLarge(int limit) =>
        new($"The request body is larger than {limit / 1024} KiB.", StatusCodes.Status413PayloadTooLarge);
}
