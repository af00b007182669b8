// Keeps each label's text as NUL-terminated UTF-8 with its measured size, so drawing text allocates nothing.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

internal sealed unsafe class TextCache
{
    private readonly ConditionalWeakTable<Label, Entry> entries = new();
    private readonly Font font;

    public TextCache(Font font) => this.font = font;

    /// <summary>A label's text as the font library wants it; re-encoded only when the text changes.</summary>
    public sealed class Entry
    {
        internal string? Source;
        internal byte[] Bytes = new byte[16];

        /// <summary>Size of the text drawn at the font's base size, in pixels.</summary>
        public Vector2 SizeAtBase { get; internal set; }

        public bool IsEmpty => Source is null || Source.Length == 0;
    }

    public Entry Get(Label label)
    {
        if (!entries.TryGetValue(label, out var entry))
        {
            entry = new Entry();
            entries.Add(label, entry);
        }
        var text = label.Text ?? "";
        if (!ReferenceEquals(entry.Source, text) && !string.Equals(entry.Source, text, StringComparison.Ordinal))
            Encode(entry, text);
        entry.Source = text;
        return entry;
    }

    private void Encode(Entry entry, string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        if (entry.Bytes.Length < length + 1) entry.Bytes = new byte[Math.Max(length + 1, entry.Bytes.Length * 2)];
        Encoding.UTF8.GetBytes(text, entry.Bytes);
        entry.Bytes[length] = 0;
        fixed (byte* bytes = entry.Bytes)
            entry.SizeAtBase = Raylib.MeasureTextEx(font, (sbyte*)bytes, font.BaseSize, 0);
    }
}
