namespace SprigoRecycle.Engine.Desktop.Typesetting;

/// <summary>One styled stretch of a line: text of one run, placed at X from the line's left.</summary>
public readonly record struct LinePiece(string Text, int Run, bool Bold, float X, float Width);

/// <summary>A laid-out line: <see cref="TextLayout.Pieces"/>[First .. First + Count).</summary>
public readonly record struct LayoutLine(int First, int Count, float Width);

/// <summary>
/// Breaks styled text into lines inside a width: at spaces, at '\n', and never inside a word
/// (a word wider than the box gets a line of its own). Pieces keep their run so the caller
/// chooses colour and weight per run. A wrapped text does not end on one lone word when a
/// slightly narrower break gives its last line company without adding a line. Built once per
/// change of the text or the box, then reused.
/// </summary>
public sealed class TextLayout
{
    public readonly List<LinePiece> Pieces = new();
    public readonly List<LayoutLine> Lines = new();
    public float Width { get; private set; }
    public float Height { get; private set; }
    public float LineHeight { get; private set; }

    /// <param name="runs">(start, length, bold) of each run over <paramref name="text"/>, in order.</param>
    /// <param name="maxWidth">The box width; infinity for no wrapping.</param>
    public void Build(string text, IReadOnlyList<(int Start, int Length, bool Bold)> runs, ITextMeasure measure, float maxWidth, float lineSpacing = 1f)
    {
        BuildAt(text, runs, measure, maxWidth, lineSpacing);
        if (float.IsInfinity(maxWidth) || !EndsOnLoneWord(text)) return;
        int lines = Lines.Count;
        for (float narrower = maxWidth * 0.96f; narrower > maxWidth * 0.6f; narrower *= 0.96f)
        {
            BuildAt(text, runs, measure, narrower, lineSpacing);
            if (Lines.Count > lines) break;
            if (!EndsOnLoneWord(text)) return;
        }
        BuildAt(text, runs, measure, maxWidth, lineSpacing);
    }

    private readonly List<int> _paragraphEnds = new();

    /// <summary>Some paragraph took several lines and its last line holds one word.</summary>
    private bool EndsOnLoneWord(string text)
    {
        for (int p = 0; p < _paragraphEnds.Count; p++)
        {
            int last = _paragraphEnds[p];
            bool sameParagraphBefore = last > 0 && (p == 0 ? true : _paragraphEnds[p - 1] < last - 1);
            if (!sameParagraphBefore || Lines[last].Count == 0) continue;
            var words = new System.Text.StringBuilder();
            var line = Lines[last];
            for (int k = line.First; k < line.First + line.Count; k++) words.Append(Pieces[k].Text);
            if (!words.ToString().Trim().Contains(' ')) return true;
        }
        return false;
    }

    private void BuildAt(string text, IReadOnlyList<(int Start, int Length, bool Bold)> runs, ITextMeasure measure, float maxWidth, float lineSpacing)
    {
        Pieces.Clear();
        Lines.Clear();
        _paragraphEnds.Clear();
        LineHeight = measure.LineHeight * lineSpacing;
        Width = 0f;
        var line = new LineBuilder(this, measure);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n') { line.Finish(); _paragraphEnds.Add(Lines.Count - 1); i++; continue; }
            if (c == '\r') { i++; continue; }
            int end = i;
            bool space = c == ' ';
            while (end < text.Length && text[end] != '\n' && text[end] != '\r' && (text[end] == ' ') == space) end++;
            if (space) line.AddSpace(text, i, end, runs);
            else
            {
                float w = MeasureSpan(text, i, end, runs, measure);
                if (line.HasWords && line.X + line.PendingSpace + w > maxWidth + 0.01f) line.Finish();
                line.AddWord(text, i, end, runs);
            }
            i = end;
        }
        line.Finish(keepEmpty: Lines.Count == 0 || text.EndsWith('\n'));
        if (Lines.Count > 0 && (_paragraphEnds.Count == 0 || _paragraphEnds[^1] != Lines.Count - 1)) _paragraphEnds.Add(Lines.Count - 1);
        Height = Lines.Count * LineHeight;
    }

    private static float MeasureSpan(string text, int start, int end, IReadOnlyList<(int Start, int Length, bool Bold)> runs, ITextMeasure measure)
    {
        float w = 0f;
        ForEachRunPart(start, end, runs, (s, e, r) => w += measure.Width(text.Substring(s, e - s), runs.Count > 0 && runs[r].Bold));
        return w;
    }

    private static void ForEachRunPart(int start, int end, IReadOnlyList<(int Start, int Length, bool Bold)> runs, Action<int, int, int> part)
    {
        if (runs.Count == 0) { part(start, end, 0); return; }
        for (int r = 0; r < runs.Count && start < end; r++)
        {
            int rs = runs[r].Start, re = rs + runs[r].Length;
            if (re <= start) continue;
            if (rs > start) { part(start, Math.Min(end, rs), r); start = Math.Min(end, rs); if (start >= end) break; }
            int stop = Math.Min(end, re);
            if (stop > start) { part(start, stop, r); start = stop; }
        }
        if (start < end) part(start, end, runs.Count - 1);
    }

    private sealed class LineBuilder
    {
        private readonly TextLayout _owner;
        private readonly ITextMeasure _measure;
        private readonly List<(int Start, int End, int Run)> _parts = new();
        private readonly List<(int Start, int End, int Run)> _spaces = new();
        private string _text = string.Empty;
        private IReadOnlyList<(int Start, int Length, bool Bold)> _runs = Array.Empty<(int, int, bool)>();

        public LineBuilder(TextLayout owner, ITextMeasure measure)
        {
            _owner = owner;
            _measure = measure;
        }

        public float X { get; private set; }
        public float PendingSpace { get; private set; }
        public bool HasWords { get; private set; }

        public void AddSpace(string text, int start, int end, IReadOnlyList<(int Start, int Length, bool Bold)> runs)
        {
            _text = text;
            _runs = runs;
            ForEachRunPart(start, end, runs, (s, e, r) =>
            {
                _spaces.Add((s, e, r));
                PendingSpace += Measure(s, e, r);
            });
        }

        public void AddWord(string text, int start, int end, IReadOnlyList<(int Start, int Length, bool Bold)> runs)
        {
            _text = text;
            _runs = runs;
            // Spaces count only between words (and at the start of a line the writer began with them).
            foreach (var s in _spaces) _parts.Add(s);
            X += PendingSpace;
            _spaces.Clear();
            PendingSpace = 0f;
            ForEachRunPart(start, end, runs, (s, e, r) => { _parts.Add((s, e, r)); X += Measure(s, e, r); });
            HasWords = true;
        }

        public void Finish(bool keepEmpty = true)
        {
            _spaces.Clear();
            PendingSpace = 0f;
            if (_parts.Count == 0 && !keepEmpty) return;
            int first = _owner.Pieces.Count;
            float x = 0f;
            int i = 0;
            while (i < _parts.Count)
            {
                // Merge neighbouring parts of one run into one piece: fewer draws, kerning kept.
                int start = _parts[i].Start, end = _parts[i].End, run = _parts[i].Run;
                int j = i + 1;
                while (j < _parts.Count && _parts[j].Run == run && _parts[j].Start == end) { end = _parts[j].End; j++; }
                string piece = _text.Substring(start, end - start);
                bool bold = Bold(run);
                float w = _measure.Width(piece, bold);
                _owner.Pieces.Add(new LinePiece(piece, run, bold, x, w));
                x += w;
                i = j;
            }
            _owner.Lines.Add(new LayoutLine(first, _owner.Pieces.Count - first, x));
            if (x > _owner.Width) _owner.Width = x;
            _parts.Clear();
            X = 0f;
            HasWords = false;
        }

        private bool Bold(int run) => _runs.Count > 0 && run < _runs.Count && _runs[run].Bold;
        private float Measure(int s, int e, int run) => _measure.Width(_text.Substring(s, e - s), Bold(run));
    }
}
