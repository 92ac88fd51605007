namespace Tarvolen.Tests.EndToEnd;

/// <summary>
/// What a player reads off a round picture: whether the selection is open (the phone's "0 of N selected" counter
/// shows under the message line) and where the balls are (the light round blobs in the room, or in a part of it).
/// </summary>
internal static class BallsOnScreen
{
    // The counter's line, under the message line at the top.
    private const int CounterLeft = 540, CounterRight = 740, CounterTop = 98, CounterBottom = 130;

    // The room below the message lines and above the round's buttons.
    private const int FieldLeft = 190, FieldRight = 1090, FieldTop = 135, FieldBottom = 630;

    // Balls may rest up behind the message lines, whose letters are as light as a ball: there a blob counts only
    // when it is as large and as solid as a ball (a letter of the message makes at most some 50 samples, under
    // two thirds of its box).
    private const int BandTop = 20, BandBlobSamples = 60;
    private const double BandBlobFill = 0.6;

    private const int Step = 2;

    /// <summary>The counter's pixels: they change when a click picks a ball ("1 of 2 selected").</summary>
    public static byte[] Counter(ScreenShot shot)
    {
        var bytes = new List<byte>();
        for (var y = CounterTop; y < CounterBottom; y++)
        {
            bytes.AddRange(shot.Rgb.AsSpan(((y * shot.Width) + CounterLeft) * 3, (CounterRight - CounterLeft) * 3));
        }

        return [.. bytes];
    }

    public static bool SelectionOpen(ScreenShot shot) => Teal(shot, CounterLeft, CounterTop, CounterRight, CounterBottom) > 40;

    /// <summary>How many pixels of the given columns and rows have the teal of the counter and the buttons.</summary>
    public static int Teal(ScreenShot shot, int left, int top, int right, int bottom) =>
        Pixels(shot, left, top, right, bottom, p => p.G > 150 && p.B > 130 && p.R < 150);

    /// <summary>How many pixels of the given columns and rows are of the kind <paramref name="kind"/> says.</summary>
    public static int Pixels(ScreenShot shot, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B), bool> kind)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (kind(shot.At(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>A point inside each ball, the largest balls first.</summary>
    public static List<(int X, int Y)> Balls(ScreenShot shot) => Balls(shot, FieldLeft, BandTop, FieldRight, FieldBottom, FieldTop);

    /// <summary>
    /// A point inside each ball seen between the given columns and rows, the largest balls first; a blob whose middle
    /// lies above <paramref name="textBelow"/> must be as large and solid as a ball, not a letter.
    /// </summary>
    public static List<(int X, int Y)> Balls(ScreenShot shot, int fieldLeft, int fieldTop, int fieldRight, int fieldBottom, int textBelow = 0)
    {
        var w = (fieldRight - fieldLeft) / Step;
        var h = (fieldBottom - fieldTop) / Step;
        var light = new bool[w, h];
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                var (r, g, b) = shot.At(fieldLeft + i * Step, fieldTop + j * Step);
                light[i, j] = r > 150 && g > 150 && b > 160 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 45;
            }
        }

        var seen = new bool[w, h];
        var blobs = new List<List<(int I, int J)>>();
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                if (!light[i, j] || seen[i, j])
                {
                    continue;
                }

                var blob = new List<(int I, int J)>();
                var open = new Stack<(int I, int J)>([(i, j)]);
                seen[i, j] = true;
                while (open.TryPop(out var p))
                {
                    blob.Add(p);
                    foreach (var (di, dj) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        var (ni, nj) = (p.I + di, p.J + dj);
                        if (ni >= 0 && nj >= 0 && ni < w && nj < h && light[ni, nj] && !seen[ni, nj])
                        {
                            seen[ni, nj] = true;
                            open.Push((ni, nj));
                        }
                    }
                }

                // A few pixels are a highlight on a wall or a letter, not a ball.
                if (blob.Count >= 12 && (fieldTop + blob.Average(p => p.J) * Step >= textBelow || Solid(blob)))
                {
                    blobs.Add(blob);
                }
            }
        }

        return blobs.OrderByDescending(b => b.Count).Select(b =>
        {
            var (ci, cj) = (b.Average(p => p.I), b.Average(p => p.J));
            // The blob's own pixel nearest its middle: two balls side by side make one blob whose middle may be neither.
            var inside = b.MinBy(p => (p.I - ci) * (p.I - ci) + (p.J - cj) * (p.J - cj));
            return (fieldLeft + inside.I * Step, fieldTop + inside.J * Step);
        }).ToList();
    }

    private static bool Solid(List<(int I, int J)> blob)
    {
        var width = blob.Max(p => p.I) - blob.Min(p => p.I) + 1;
        var height = blob.Max(p => p.J) - blob.Min(p => p.J) + 1;
        return blob.Count >= BandBlobSamples && blob.Count >= BandBlobFill * width * height;
    }
}