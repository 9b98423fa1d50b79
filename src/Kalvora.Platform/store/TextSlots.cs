#nullable enable
namespace Kalvora.Platform.Store;

/// <summary>
/// Texts of a store's memory copy that were written as characters: each key keeps one character buffer that
/// later writes of the key fill again, so a board saved after every move makes no string. The memory copy
/// then holds a string value without its text; the string is made when someone reads the value as a string,
/// and kept until the next write of the key. Reading the characters never makes one.
/// </summary>
internal sealed class TextSlots
{
    sealed class Slot
    {
        public char[] Chars = Array.Empty<char>();
        public int Length;
        public string? Made;
    }

    readonly Dictionary<string, Slot> m_slots = new();

    /// <summary>Whether a value of the memory copy stands for the text of its key's slot.</summary>
    static bool InSlot(PrefValue value) => value.Kind == PrefKind.String && value.Text is null;

    /// <summary>Copies the text into the key's slot and returns the value the memory copy keeps for it.</summary>
    public PrefValue Write(string key, ReadOnlySpan<char> text)
    {
        if (!m_slots.TryGetValue(key, out var slot)) m_slots[key] = slot = new Slot();
        // Room to spare: a saved board grows by a digit now and then.
        if (slot.Chars.Length < text.Length) slot.Chars = new char[Math.Max(text.Length + 16, slot.Chars.Length * 2)];
        text.CopyTo(slot.Chars);
        slot.Length = text.Length;
        slot.Made = null;
        return new PrefValue(PrefKind.String, 0, 0, null);
    }

    /// <summary>
    /// A value read from the memory copy, with its text filled in when it lives in a slot. A string value
    /// without text that has no slot (set so by a caller) reads as it was given.
    /// </summary>
    public PrefValue Resolve(string key, PrefValue value)
    {
        if (!InSlot(value) || !m_slots.TryGetValue(key, out var slot)) return value;
        slot.Made ??= new string(slot.Chars, 0, slot.Length);
        return value with { Text = slot.Made };
    }

    /// <summary>The characters of a string value, from its slot or its string; valid until the key is written again.</summary>
    public bool TryGetChars(string key, PrefValue value, out ReadOnlySpan<char> text)
    {
        text = default;
        if (value.Kind != PrefKind.String) return false;
        if (value.Text is null && m_slots.TryGetValue(key, out var slot)) text = slot.Chars.AsSpan(0, slot.Length);
        else text = value.Text;
        return true;
    }

    /// <summary>The key now holds a value given whole: its slot no longer speaks for it.</summary>
    public void Forget(string key, PrefValue value)
    {
        if (InSlot(value)) m_slots.Remove(key);
    }

    /// <summary>
    /// Gives every value that lives in a slot its string. A transaction's undo records keep whole values,
    /// so this runs before one opens; inside it, texts are written as strings.
    /// </summary>
    public void Settle(Dictionary<string, PrefValue> values)
    {
        foreach (var (key, slot) in m_slots)
            if (values.TryGetValue(key, out var value) && InSlot(value))
                values[key] = value with { Text = slot.Made ??= new string(slot.Chars, 0, slot.Length) };
    }
}
