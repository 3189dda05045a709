namespace Corvel.Content.Build;

/// <summary>
/// Places rectangles on as few pages as it can with the MaxRects algorithm, best-short-side-fit rule
/// (J. Jylänki, "A Thousand Ways to Pack the Bin"): each page keeps the maximal free rectangles left
/// over; a rectangle goes where it leaves the smallest leftover along its shorter side; placed areas
/// split the free rectangles they cut, and free rectangles inside others are dropped. The input order
/// decides ties, so the same input always packs the same way.
/// </summary>
public static class AtlasPacker
{
    public readonly record struct Placement(int Page, int X, int Y);

    /// <summary>
    /// Places every (width, height) on pages of at most <paramref name="pageSize"/> square, top-left
    /// origin, largest first; returns each one's page and corner in the input's order.
    /// </summary>
    public static Placement[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize)
    {
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => Math.Max(sizes[i].Width, sizes[i].Height))
            .ThenByDescending(i => sizes[i].Width * sizes[i].Height)
            .ToArray();
        var pages = new List<List<Free>>();
        var placements = new Placement[sizes.Count];
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0 || w > pageSize || h > pageSize)
            {
                throw new ArgumentOutOfRangeException(nameof(sizes), $"a {w}x{h} rectangle does not fit a {pageSize}x{pageSize} page");
            }

            var placed = false;
            for (var page = 0; page < pages.Count && !placed; page++)
            {
                if (TryPlace(pages[page], w, h, out var x, out var y))
                {
                    placements[i] = new Placement(page, x, y);
                    placed = true;
                }
            }

            if (!placed)
            {
                var free = new List<Free> { new(0, 0, pageSize, pageSize) };
                pages.Add(free);
                TryPlace(free, w, h, out var x, out var y);
                placements[i] = new Placement(pages.Count - 1, x, y);
            }
        }

        return placements;
    }

    private static bool TryPlace(List<Free> free, int w, int h, out int x, out int y)
    {
        var best = -1;
        var bestShort = int.MaxValue;
        var bestLong = int.MaxValue;
        for (var i = 0; i < free.Count; i++)
        {
            var f = free[i];
            if (f.W < w || f.H < h)
            {
                continue;
            }

            var leftX = f.W - w;
            var leftY = f.H - h;
            var shortSide = Math.Min(leftX, leftY);
            var longSide = Math.Max(leftX, leftY);
            if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
            {
                best = i;
                bestShort = shortSide;
                bestLong = longSide;
            }
        }

        if (best < 0)
        {
            x = y = 0;
            return false;
        }

        x = free[best].X;
        y = free[best].Y;
        Split(free, new Free(x, y, w, h));
        return true;
    }

    /// <summary>Cuts every free rectangle the placed one overlaps into the up to four maximal pieces around it.</summary>
    private static void Split(List<Free> free, Free used)
    {
        var pieces = new List<Free>();
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (!f.Overlaps(used))
            {
                continue;
            }

            free.RemoveAt(i);
            if (used.X > f.X)
            {
                pieces.Add(new Free(f.X, f.Y, used.X - f.X, f.H));
            }

            if (used.Right < f.Right)
            {
                pieces.Add(new Free(used.Right, f.Y, f.Right - used.Right, f.H));
            }

            if (used.Y > f.Y)
            {
                pieces.Add(new Free(f.X, f.Y, f.W, used.Y - f.Y));
            }

            if (used.Bottom < f.Bottom)
            {
                pieces.Add(new Free(f.X, used.Bottom, f.W, f.Bottom - used.Bottom));
            }
        }

        free.AddRange(pieces);
        for (var i = free.Count - 1; i >= 0; i--)
        {
            for (var j = 0; j < free.Count; j++)
            {
                if (i != j && free[j].Contains(free[i]))
                {
                    free.RemoveAt(i);
                    break;
                }
            }
        }
    }

    private readonly record struct Free(int X, int Y, int W, int H)
    {
        public int Right => X + W;

        public int Bottom => Y + H;

        public bool Overlaps(Free o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

        public bool Contains(Free o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;
    }
}
