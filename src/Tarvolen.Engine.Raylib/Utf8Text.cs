/*
 * Encodes a span of characters as zero-ended UTF-8 in a temporary buffer, on the stack when short
 * and on the heap otherwise, and hands raylib a pointer that stays pinned for the call.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tarvolen.Engine.Raylib;

/// <summary>Measures and draws a piece of a string through raylib's UTF-8 calls, without making a string of the piece.</summary>
internal static unsafe class Utf8Text
{
    private const int StackLimit = 1024;

    public static float Measure(Font font, ReadOnlySpan<char> text, float size, float spacing)
    {
        // Room for the worst case plus the closing zero: .NET allows 3 × (length + 1) bytes, so up
        // to 340 characters fit the stack limit.
        var bytes = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        var buffer = bytes <= StackLimit ? stackalloc byte[bytes] : new byte[bytes];
        fixed (byte* p = buffer)
        {
            Terminate(text, buffer);
            return Rl.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        }
    }

    public static void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Raylib_cs.Color color)
    {
        var bytes = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        var buffer = bytes <= StackLimit ? stackalloc byte[bytes] : new byte[bytes];
        fixed (byte* p = buffer)
        {
            Terminate(text, buffer);
            Rl.DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
        }
    }

    private static void Terminate(ReadOnlySpan<char> text, Span<byte> buffer)
    {
        var written = Encoding.UTF8.GetBytes(text, buffer);
        // The buffer is usually longer than the text, so this zero tells raylib where to stop.
        buffer[written] = 0;
    }
}
