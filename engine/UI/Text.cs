using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Measures plain text (no markup) in a font. Sizes and widths are in the same unit (canvas units for the UI).
/// The window backend gives one backed by its real font; the default is <see cref="FixedAdvanceTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> set in one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>The distance from one baseline to the next.</summary>
    float LineHeight(float fontSize);

    /// <summary>How far the baseline lies below the top of a glyph box of that size.</summary>
    float Ascent(float fontSize);
}

/// <summary>A deterministic measurer: every character advances a fixed fraction of the font size.</summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceTextMeasurer Default = new();

    public float Advance { get; init; } = 0.5f;
    public float BoldAdvance { get; init; } = 0.55f;
    public float LineHeightFactor { get; init; } = 1.2f;
    public float AscentFactor { get; init; } = 0.8f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? BoldAdvance : Advance);
    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;
    public float Ascent(float fontSize) => fontSize * AscentFactor;
}

/// <summary>
/// A text in its object's rectangle: size (canvas units), colour, one of nine alignments, bold, an outline, and
/// wrapping at spaces within the rectangle's width (a word longer than the width breaks between characters).
/// With <see cref="RichText"/> these tags are read and never shown: <c>&lt;b&gt;</c>…<c>&lt;/b&gt;</c>,
/// <c>&lt;size=N%&gt;</c> (of <see cref="FontSize"/>; <c>&lt;size=N&gt;</c> in canvas units)…<c>&lt;/size&gt;</c>,
/// <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA)…<c>&lt;/color&gt;</c> and <c>&lt;sprite=N&gt;</c>, the N-th sprite of
/// <see cref="Sprites"/> drawn inline one font size high (an index outside the list shows nothing). Other text in
/// angle brackets shows as written. Sizes are measured through the runtime's <see cref="ITextMeasurer"/>.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    // The text as a string, or null while it is kept as the characters last given to SetValue.
    private string? _value = string.Empty;
    private char[] _chars = [];
    private int _length;
    [NonSerialized] private TextLayoutCache? _cache;

    /// <summary>The text as given, markup included (a text set from characters makes its string when this is read).</summary>
    public string Value { get => _value ??= new string(_chars, 0, _length); set => _value = value ?? string.Empty; }

    /// <summary>
    /// Sets the text from characters, copied into the text's own array (reused by every later set): a text that
    /// changes often, such as a score, is parsed, laid out and drawn without a string of it; <see cref="Value"/> makes
    /// one when read. The same characters as now change nothing.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (Source.SequenceEqual(value)) return;
        if (value.Length > _chars.Length) _chars = new char[System.Math.Max(value.Length, _chars.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _value = null;
    }

    /// <summary>The text's characters, as given.</summary>
    private ReadOnlySpan<char> Source => _value is { } value ? value.AsSpan() : _chars.AsSpan(0, _length);

    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }
    public bool RichText { get; set; } = true;
    /// <summary>Break lines to fit the rectangle's width; false keeps each line whole (it may overflow).</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The sprites <c>&lt;sprite=N&gt;</c> refers to.</summary>
    public List<Sprite> Sprites { get; set; } = new();

    /// <summary>The characters shown, markup removed (inline sprites leave nothing).</summary>
    public string ParsedText => Layout().Parsed.PlainText;

    /// <summary>The width of the longest line when nothing wraps.</summary>
    public float PreferredWidth => Layout().Unwrapped.Width;

    /// <summary>The height of all lines, wrapped at the rectangle's current width when <see cref="Wrap"/> is on.</summary>
    public float PreferredHeight => Layout().For(Wrap ? RectTransform.Rect.Width : float.PositiveInfinity).Height;

    /// <summary>The lines as laid out in the current rectangle (for tests and tools).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var layout = Layout();
            var lines = layout.For(Wrap ? RectTransform.Rect.Width : float.PositiveInfinity);
            var list = new List<string>(lines.Lines.Count);
            foreach (var line in lines.Lines) list.Add(layout.Parsed.Slice(line.Start, line.End));
            return list;
        }
    }

    private TextLayoutCache Layout()
    {
        _cache ??= new TextLayoutCache();
        var measurer = Runtime.HasCurrent ? UiSystem.Find(Runtime.Current)?.TextMeasurer ?? FixedAdvanceTextMeasurer.Default : FixedAdvanceTextMeasurer.Default;
        _cache.Update(Source, _value, RichText, FontSize, Bold, LineSpacing, Sprites, measurer);
        return _cache;
    }

    internal override bool HasVisibleContent
    {
        get
        {
            if (Color.A <= 0f) return false;
            foreach (var g in Layout().Parsed.Glyphs) if (g.Sprite >= 0 || !char.IsWhiteSpace(g.Char)) return true;
            return false;
        }
    }
    internal override string? DumpText => ParsedText;

    internal override void Populate(UiDrawBuilder b, Rect rect)
    {
        var cache = Layout();
        var measurer = cache.Measurer;
        var layout = cache.For(Wrap ? rect.Width : float.PositiveInfinity);
        var alignX = AnchorMath.AlignmentOnAxis(Alignment, 0);
        var alignY = AnchorMath.AlignmentOnAxis(Alignment, 1);
        var top = rect.YMax - (rect.Height - layout.Height) * alignY;
        var glyphs = cache.Parsed.Glyphs;
        foreach (var line in layout.Lines)
        {
            var baseline = top - line.Ascent;
            var x0 = rect.X + (rect.Width - line.Width) * alignX;
            for (var r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = layout.Runs[r];
                var glyph = glyphs[run.Start];
                var runTop = baseline + measurer.Ascent(glyph.Size);
                if (glyph.Sprite >= 0)
                {
                    var sprite = Sprites[glyph.Sprite];
                    var box = new Rect(x0 + run.X, runTop - glyph.Size, run.Width, glyph.Size);
                    b.Box(box, ImageGeometry.OuterUv(sprite), Color.White.WithAlpha(Color.A), sprite.Texture);
                    continue;
                }
                if (!run.HasText) continue;
                var color = glyph.HasColor ? glyph.Color.WithAlpha(glyph.Color.A * Color.A) : Color;
                // The run's characters where the parse keeps them: no string is made to draw a text.
                b.Text(cache.Parsed.Chars.AsMemory(run.Start, run.End - run.Start), new Vector2(x0 + run.X, runTop), glyph.Size, glyph.Bold, color, OutlineColor, OutlineWidth);
            }
            top -= line.Height;
        }
    }

    // ---- layout ----
    float ILayoutElement.MinWidth => 0f;
    float ILayoutElement.MinHeight => 0f;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleWidth => -1f;
    float ILayoutElement.FlexibleHeight => -1f;
    int ILayoutElement.LayoutPriority => 0;
}

/// <summary>One shown character (or inline sprite) with its style.</summary>
internal struct StyledGlyph
{
    public char Char;
    public float Size;
    public bool Bold;
    public bool HasColor;
    public Color Color;
    /// <summary>The sprite index, or −1 for a character.</summary>
    public int Sprite;
}

/// <summary>Text with its markup read: the glyphs and the plain characters (a placeholder stands for each sprite).</summary>
internal sealed class ParsedRichText
{
    public const char SpriteMark = '\uFFFC';
    public readonly List<StyledGlyph> Glyphs = new();
    public char[] Chars = [];

    /// <summary>The characters shown (sprites left out), made when first asked for after a parse: the source itself when every character of it is shown.</summary>
    public string PlainText => _plainText ??= MakePlainText();

    private string? _plainText = string.Empty;
    private string? _verbatimSource;

    private string MakePlainText()
    {
        if (_verbatimSource is { } source) return source;
        var plain = new System.Text.StringBuilder(Glyphs.Count);
        foreach (var g in Glyphs) if (g.Sprite < 0) plain.Append(g.Char);
        return plain.ToString();
    }

    public string Slice(int start, int end)
    {
        var sb = new System.Text.StringBuilder(end - start);
        for (var i = start; i < end; i++) if (Chars[i] != SpriteMark) sb.Append(Chars[i]);
        return sb.ToString();
    }

    // The character arrays of the lengths parsed so far: a counter whose value changes its length (999 to 1,000, or a
    // count-down) goes back to the array it had for that length.
    private readonly Dictionary<int, char[]> _buffers = new();

    private char[] BufferOf(int length)
    {
        if (length == 0) return [];
        if (_buffers.TryGetValue(length, out var buffer)) return buffer;
        if (_buffers.Count >= 32) _buffers.Clear();
        buffer = new char[length];
        _buffers[length] = buffer;
        return buffer;
    }

    // Reused by every parse (a text that changes often, such as a score, allocates nothing once warm).
    private readonly List<float> _sizes = new();
    private readonly List<(bool Has, Color Color)> _colors = new();

    /// <summary>Reads <paramref name="source"/>; <paramref name="sourceString"/> is its string when it has one (shared as the plain text when nothing is hidden).</summary>
    public void Parse(ReadOnlySpan<char> source, string? sourceString, bool rich, float baseSize, bool baseBold, List<Sprite> sprites)
    {
        Glyphs.Clear();
        var boldDepth = 0;
        var sizes = _sizes;
        var colors = _colors;
        sizes.Clear();
        colors.Clear();
        var verbatim = true; // every character of the source is shown as it is
        var size = baseSize;
        var hasColor = false;
        var color = Color.White;
        for (var i = 0; i < source.Length; i++)
        {
            var ch = source[i];
            if (rich && ch == '<')
            {
                var after = source[(i + 1)..].IndexOf('>');
                var close = after < 0 ? -1 : i + 1 + after;
                if (close > i && TryTag(source.Slice(i + 1, close - i - 1)))
                {
                    i = close;
                    verbatim = false;
                    continue;
                }
            }
            if (ch == '\r') { verbatim = false; continue; }
            Glyphs.Add(new StyledGlyph { Char = ch, Size = size, Bold = baseBold || boldDepth > 0, HasColor = hasColor, Color = color, Sprite = -1 });
        }
        if (Chars.Length != Glyphs.Count) Chars = BufferOf(Glyphs.Count);
        for (var i = 0; i < Glyphs.Count; i++)
        {
            var g = Glyphs[i];
            Chars[i] = g.Sprite >= 0 ? SpriteMark : g.Char;
        }
        _verbatimSource = verbatim ? sourceString : null;
        _plainText = Glyphs.Count == 0 ? string.Empty : null;

        bool TryTag(ReadOnlySpan<char> tag)
        {
            tag = tag.Trim();
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (boldDepth > 0) boldDepth--; return true; }
            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                if (sizes.Count > 0) { size = sizes[^1]; sizes.RemoveAt(sizes.Count - 1); }
                return true;
            }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                if (colors.Count > 0) { (hasColor, color) = colors[^1]; colors.RemoveAt(colors.Count - 1); }
                return true;
            }
            if (TryValue(tag, "size", out var sizeText))
            {
                sizes.Add(size);
                var percent = sizeText.EndsWith("%");
                var number = percent ? sizeText[..^1] : sizeText.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? sizeText[..^2] : sizeText;
                if (float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= 0)
                    size = percent ? baseSize * n / 100f : n;
                return true;
            }
            if (TryValue(tag, "color", out var colorText))
            {
                colors.Add((hasColor, color));
                if (Color.TryParseHex(colorText.ToString(), out var parsed) && colorText.StartsWith("#"))
                {
                    hasColor = true;
                    color = parsed;
                }
                return true;
            }
            if (TryValue(tag, "sprite", out var spriteText) || TryValue(tag, "sprite index", out spriteText))
            {
                if (int.TryParse(spriteText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) && index >= 0 && index < sprites.Count && sprites[index] is not null)
                    Glyphs.Add(new StyledGlyph { Char = SpriteMark, Size = size, Bold = false, HasColor = false, Color = Color.White, Sprite = index });
                return true;
            }
            return false;
        }
    }

    /// <summary>Reads "name=value" (the value may be quoted).</summary>
    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        rest = rest[1..].Trim();
        if (rest.Length >= 2 && (rest[0] == '"' || rest[0] == '\'') && rest[^1] == rest[0]) rest = rest[1..^1];
        value = rest;
        return true;
    }
}

internal readonly record struct TextLine(int Start, int End, float Width, float Height, float Ascent, int FirstRun, int RunCount);

/// <summary>A run of same-style glyphs [Start, End) or one inline sprite; <see cref="HasText"/> for characters to draw.</summary>
internal readonly record struct TextRun(int Start, int End, float X, float Width, bool HasText);

/// <summary>The lines of a parsed text at one width limit.</summary>
internal sealed class TextLines
{
    public readonly List<TextLine> Lines = new();
    public readonly List<TextRun> Runs = new();
    public float Width;
    public float Height;
    public float Limit = float.NaN;
}

/// <summary>Keeps the parse and the line layouts of a text until one of their inputs changes.</summary>
internal sealed class TextLayoutCache
{
    public readonly ParsedRichText Parsed = new();
    public readonly TextLines Unwrapped = new();
    private readonly TextLines _wrapped = new();
    private char[] _source = [];
    private int _sourceLength = -1;
    private bool _rich;
    private float _size, _spacing;
    private bool _bold;
    private Sprite[] _sprites = [];
    public ITextMeasurer Measurer = FixedAdvanceTextMeasurer.Default;

    /// <summary>Parses and lays out again what changed; <paramref name="sourceString"/> is the source's string when it has one.</summary>
    public void Update(ReadOnlySpan<char> source, string? sourceString, bool rich, float size, bool bold, float spacing, List<Sprite> sprites, ITextMeasurer measurer)
    {
        var parseChanged = _sourceLength < 0 || !source.SequenceEqual(_source.AsSpan(0, _sourceLength)) || rich != _rich || size != _size || bold != _bold || !SameSprites(sprites);
        if (parseChanged)
        {
            if (source.Length > _source.Length) _source = new char[System.Math.Max(source.Length, _source.Length * 2)];
            source.CopyTo(_source);
            _sourceLength = source.Length;
            _rich = rich;
            _size = size;
            _bold = bold;
            if (!SameSprites(sprites)) _sprites = sprites.ToArray();
            Parsed.Parse(source, sourceString, rich, size, bold, sprites);
        }
        if (parseChanged || !ReferenceEquals(measurer, Measurer) || spacing != _spacing)
        {
            Measurer = measurer;
            _spacing = spacing;
            Unwrapped.Limit = float.NaN;
            _wrapped.Limit = float.NaN;
        }
        if (float.IsNaN(Unwrapped.Limit)) Build(Unwrapped, float.PositiveInfinity);
    }

    private bool SameSprites(List<Sprite> sprites)
    {
        if (sprites.Count != _sprites.Length) return false;
        for (var i = 0; i < _sprites.Length; i++) if (!ReferenceEquals(sprites[i], _sprites[i])) return false;
        return true;
    }

    public TextLines For(float limit)
    {
        if (float.IsPositiveInfinity(limit)) return Unwrapped;
        if (_wrapped.Limit != limit) Build(_wrapped, limit);
        return _wrapped;
    }

    private float GlyphWidth(int index)
    {
        var g = Parsed.Glyphs[index];
        if (g.Sprite < 0) return Measurer.MeasureWidth(Parsed.Chars.AsSpan(index, 1), g.Size, g.Bold);
        var s = _sprites[g.Sprite].Size;
        return s.Y > 0 ? g.Size * s.X / s.Y : g.Size;
    }

    /// <summary>The width of glyphs [start, end): same-style characters are measured together.</summary>
    private float Width(int start, int end)
    {
        var glyphs = Parsed.Glyphs;
        var width = 0f;
        var i = start;
        while (i < end)
        {
            var g = glyphs[i];
            if (g.Sprite >= 0) { width += GlyphWidth(i); i++; continue; }
            var j = i + 1;
            while (j < end && glyphs[j].Sprite < 0 && glyphs[j].Size == g.Size && glyphs[j].Bold == g.Bold) j++;
            width += Measurer.MeasureWidth(Parsed.Chars.AsSpan(i, j - i), g.Size, g.Bold);
            i = j;
        }
        return width;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t';

    private void Build(TextLines target, float limit)
    {
        target.Lines.Clear();
        target.Runs.Clear();
        target.Width = 0;
        target.Height = 0;
        target.Limit = limit;
        var chars = Parsed.Chars;
        var n = chars.Length;
        var max = limit + 0.001f;
        var paraStart = 0;
        while (paraStart <= n)
        {
            var paraEnd = paraStart;
            while (paraEnd < n && chars[paraEnd] != '\n') paraEnd++;

            var lineStart = paraStart;
            var lineEnd = paraStart; // end of the words placed on the line so far
            var pos = paraStart;
            while (pos < paraEnd)
            {
                var wordStart = pos;
                while (wordStart < paraEnd && IsSpace(chars[wordStart])) wordStart++;
                var wordEnd = wordStart;
                while (wordEnd < paraEnd && !IsSpace(chars[wordEnd])) wordEnd++;
                if (wordEnd == wordStart) break; // only spaces remain
                var lineEmpty = lineEnd == lineStart;
                if (Width(lineStart, wordEnd) <= max)
                {
                    lineEnd = wordEnd;
                    pos = wordEnd;
                }
                else if (lineEmpty)
                {
                    // A word longer than the line: as many characters as fit, at least one.
                    var k = wordStart + 1;
                    while (k < wordEnd && Width(lineStart, k + 1) <= max) k++;
                    AddLine(target, lineStart, k);
                    lineStart = lineEnd = pos = k;
                }
                else
                {
                    AddLine(target, lineStart, lineEnd);
                    lineStart = lineEnd = pos = wordStart;
                }
            }
            AddLine(target, lineStart, lineEnd);
            paraStart = paraEnd + 1;
        }
    }

    private void AddLine(TextLines target, int start, int end)
    {
        var glyphs = Parsed.Glyphs;
        var height = 0f;
        var ascent = 0f;
        for (var i = start; i < end; i++)
        {
            var s = glyphs[i].Size;
            height = MathF.Max(height, Measurer.LineHeight(s));
            ascent = MathF.Max(ascent, Measurer.Ascent(s));
        }
        if (end == start)
        {
            height = Measurer.LineHeight(_size);
            ascent = Measurer.Ascent(_size);
        }
        height *= _spacing;

        var firstRun = target.Runs.Count;
        var x = 0f;
        var i0 = start;
        while (i0 < end)
        {
            var g = glyphs[i0];
            if (g.Sprite >= 0)
            {
                var w = GlyphWidth(i0);
                target.Runs.Add(new TextRun(i0, i0 + 1, x, w, false));
                x += w;
                i0++;
                continue;
            }
            var j = i0 + 1;
            while (j < end && glyphs[j].Sprite < 0 && glyphs[j].Size == g.Size && glyphs[j].Bold == g.Bold &&
                   glyphs[j].HasColor == g.HasColor && glyphs[j].Color == g.Color) j++;
            var width = Measurer.MeasureWidth(Parsed.Chars.AsSpan(i0, j - i0), g.Size, g.Bold);
            var span = Parsed.Chars.AsSpan(i0, j - i0);
            if (!span.IsWhiteSpace()) target.Runs.Add(new TextRun(i0, j, x, width, true));
            x += width;
            i0 = j;
        }
        target.Lines.Add(new TextLine(start, end, x, height, ascent, firstRun, target.Runs.Count - firstRun));
        target.Width = MathF.Max(target.Width, x);
        target.Height += height;
    }
}
