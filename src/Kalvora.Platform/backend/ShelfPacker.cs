namespace Kalvora.Platform.Backend;

/// <summary>
/// Places rectangles of similar height side by side on shelves of a fixed width. Shelves only ever
/// grow downwards, so an atlas can be enlarged by adding rows without moving what is already placed.
/// </summary>
internal sealed class ShelfPacker
{
    struct Shelf { public int Y, Height, Used; }

    readonly List<Shelf> m_shelves = new();
    readonly int m_padding;

    public int Width { get; }
    /// <summary>Rows in use so far, padding included.</summary>
    public int UsedHeight { get; private set; }

    public ShelfPacker(int width, int padding)
    {
        Width = width;
        m_padding = padding;
    }

    /// <summary>Writes the shelves, so that a copy read back with <see cref="Read"/> packs on exactly as this one.</summary>
    public void Write(BinaryWriter writer)
    {
        writer.Write(UsedHeight);
        writer.Write(m_shelves.Count);
        foreach (var s in m_shelves) { writer.Write(s.Y); writer.Write(s.Height); writer.Write(s.Used); }
    }

    /// <summary>Replaces the shelves with ones written by <see cref="Write"/>; throws FormatException (changing nothing) on a bad record.</summary>
    public void Read(BinaryReader reader)
    {
        int used = reader.ReadInt32(), count = reader.ReadInt32();
        if (used < 0 || count < 0 || count > 1 << 16) throw new FormatException("bad shelf record");
        var shelves = new Shelf[count];
        for (int i = 0; i < count; i++)
        {
            shelves[i] = new Shelf { Y = reader.ReadInt32(), Height = reader.ReadInt32(), Used = reader.ReadInt32() };
            if (shelves[i].Y < 0 || shelves[i].Height <= 0 || shelves[i].Y + shelves[i].Height > used || shelves[i].Used < 0 || shelves[i].Used > Width)
                throw new FormatException("bad shelf record");
        }
        m_shelves.Clear();
        m_shelves.AddRange(shelves);
        UsedHeight = used;
    }

    /// <summary>Finds room for a w×h rectangle; false only when it is wider than the packer.</summary>
    public bool TryPack(int w, int h, out int x, out int y)
    {
        int pw = w + m_padding, ph = h + m_padding;
        x = y = 0;
        if (pw > Width) return false;
        int best = -1;
        for (int i = 0; i < m_shelves.Count; i++)
        {
            var s = m_shelves[i];
            // A much taller shelf would waste its height on a short glyph; open a new one instead.
            if (s.Height < ph || s.Height > ph + ph / 3 + 2 || s.Used + pw > Width) continue;
            if (best < 0 || s.Height < m_shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            m_shelves.Add(new Shelf { Y = UsedHeight, Height = ph });
            UsedHeight += ph;
            best = m_shelves.Count - 1;
        }
        var shelf = m_shelves[best];
        x = shelf.Used;
        y = shelf.Y;
        shelf.Used += pw;
        m_shelves[best] = shelf;
        return true;
    }
}
