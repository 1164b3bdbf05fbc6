using System.Text;
using Raylib_cs;
using Starlance.Platform;

namespace Starlance.Desktop.Drawing;

/// <summary>
/// Text of each label, laid out once per change: wrapped to the label's width and turned into the
/// zero-ended UTF-8 lines Raylib wants. Drawing then passes the same buffers every frame, so a still
/// label costs no allocation and no marshalling.
/// </summary>
public sealed class TextCache
{
    public sealed class Layout
    {
        public string? Source;
        public int Version = -1;
        public float FontSize;
        public float Width;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> LineWidths = new(); // in canvas units at FontSize
        public long LastUsed;
    }

    /// <summary>Spacing between letters as a share of the font size.</summary>
    public const float Spacing = 0.04f;

    /// <summary>Line height as a share of the font size.</summary>
    public const float LineHeight = 1.15f;

    private readonly Dictionary<long, Layout> _layouts = new();
    private readonly List<long> _stale = new();
    private Font _font;
    private long _frame;

    public TextCache(Font font) => _font = font;

    public int Count => _layouts.Count;

    /// <summary>Layouts made since start (so a benchmark can see that still text is not laid out again).</summary>
    public long Rebuilds { get; private set; }

    public Layout Get(in UiRecord t, float fontSize, float width)
    {
        if (!_layouts.TryGetValue(t.Key, out var l)) _layouts[t.Key] = l = new Layout();
        l.LastUsed = _frame;
        if (!ReferenceEquals(l.Source, t.Text) || l.Version != t.TextVersion || l.FontSize != fontSize || l.Width != width)
            Rebuild(l, t.Text ?? "", t.TextVersion, fontSize, width);
        return l;
    }

    /// <summary>Once a frame: forgets the labels that were not drawn for a while (their objects are gone or hidden).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (t, l) in _layouts)
            if (_frame - l.LastUsed > 120) _stale.Add(t);
        foreach (var t in _stale) _layouts.Remove(t);
    }

    private void Rebuild(Layout l, string text, int version, float fontSize, float width)
    {
        Rebuilds++;
        l.Source = text;
        l.Version = version;
        l.FontSize = fontSize;
        l.Width = width;
        l.Lines.Clear();
        l.LineWidths.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                if (line.Length == 0) { line.Append(word); continue; }
                var candidate = line + " " + word;
                if (Measure(candidate, fontSize) <= width || width <= 0) line.Clear().Append(candidate);
                else
                {
                    AddLine(l, line.ToString(), fontSize);
                    line.Clear().Append(word);
                }
            }
            AddLine(l, line.ToString(), fontSize);
        }
    }

    private void AddLine(Layout l, string s, float fontSize)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        l.Lines.Add(bytes);
        l.LineWidths.Add(Measure(s, fontSize));
    }

    private float Measure(string s, float fontSize) =>
        s.Length == 0 ? 0 : Raylib.MeasureTextEx(_font, s, fontSize, fontSize * Spacing).X;
}
