/*
 * Turns a BranchGraph into positioned shapes and writes them out in two formats. Paint creates a
 * painter and runs Layout, which walks the rows from top to bottom, adds rectangles, lines and
 * texts to one list and sets Width and Height. ToSvg and ToPng only replay that list, so positions
 * and line breaks are decided once for both. List order is drawing order: what is added later lies
 * on top.
 */
using System.Globalization;
using System.Text;
using Fablewick.Content.Generate;
using SkiaSharp;

namespace Fablewick.Content.Writing;

/// <summary>Draws a <see cref="BranchGraph"/> once into a list of shapes, then writes them as SVG and as PNG.</summary>
public sealed class BranchMapPainter
{
    /// <summary>
    /// Sizes are in pixels, with y growing downward. kLabelH is the strip above each box in a
    /// choice row that holds the option, and kHeader is where the first row starts.
    /// </summary>
    const float kBoxW = 300, kBoxH = 132, kGapX = 36, kMargin = 40, kHeader = 120, kRowGap = 60, kLabelH = 90, kEndH = 40;
    static readonly SKColor kBg = SKColor.Parse("#1E1B3A"), kPanel = SKColor.Parse("#2A2550"), kBorder = SKColor.Parse("#4B4380"),
        kAccent = SKColor.Parse("#E85D75"), kGold = SKColor.Parse("#F2C14E"), kHint = SKColor.Parse("#6CC5D9"),
        kDisabled = SKColor.Parse("#6E6A86"), kText = SKColors.White, kText2 = SKColor.Parse("#C9C3E6"), kDanger = SKColor.Parse("#E0524A"),
        kPlayed = SKColor.Parse("#7BD88F");

    /// <summary>
    /// ToSvg and ToPng each switch over these shapes and silently skip a kind they do not know, so
    /// a new one needs a case in both.
    /// </summary>
    abstract record Shape;
    sealed record RectShape(float X, float Y, float W, float H, float R, SKColor Fill, SKColor Stroke, float StrokeW, bool Dashed) : Shape;
    /// <summary>
    /// Points form one open line; the arrow head sits at the last of them.
    /// </summary>
    sealed record LineShape(SKPoint[] Points, SKColor Color, float Width, bool Dashed, bool Arrow) : Shape;
    /// <summary>
    /// Y is the text's baseline, and X is its left edge, middle or right edge, depending on Align.
    /// </summary>
    sealed record TextShape(float X, float Y, string Text, float Size, SKColor Color, bool Bold, SKTextAlign Align) : Shape;

    readonly List<Shape> m_Shapes = new();
    public float Width { get; private set; }
    public float Height { get; private set; }

    public static BranchMapPainter Paint(BranchGraph g)
    {
        var p = new BranchMapPainter();
        p.Layout(g);
        return p;
    }

    void Layout(BranchGraph g)
    {
        // Two columns are the least, so even a script without branches is 40·2 + 2·300 + 36 = 716
        // wide and the header has room. Three options give 1052.
        var widest = Math.Max(2, g.Rows.Count == 0 ? 1 : g.Rows.Max(r => r.Count));
        Width = kMargin * 2 + widest * kBoxW + (widest - 1) * kGapX;
        var cx = Width / 2;
        var y = kHeader;
        var blocks = g.Blocks.ToList();
        var options = blocks.Count(b => b.Via is not null);
        var questions = blocks.Count(b => b.Asks is not null);
        // Header: what the map shows, and the playthrough's coverage.
        Text(kMargin, 50, $"{g.Name}", 30, kText, true, SKTextAlign.Left);
        // Button lines are in no block's LineCount, so the number of options is added to reach the
        // total.
        var summary = $"{blocks.Count(b => b.Via is null)} stretches · {questions} choices · {options} options · {g.Rows.Sum(r => r.Sum(b => b.LineCount)) + options} lines";
        Text(kMargin, 82, summary, 17, kText2, false, SKTextAlign.Left);
        if (g.HasCoverage)
        {
            var reached = blocks.Count(b => b.Played);
            Text(kMargin, 106, $"playthrough test: {g.Paths} {(g.Paths == 1 ? "path" : "paths")} played, {reached} of {blocks.Count} blocks reached" + (reached < blocks.Count ? $", {blocks.Count - reached} not reached" : ""), 17,
                reached < blocks.Count ? kGold : kPlayed, true, SKTextAlign.Left);
        }
        else Text(kMargin, 106, "no playthrough coverage given (--coverage DIR)", 17, kDisabled, false, SKTextAlign.Left);
        Legend(Width - kMargin, 40, g.HasCoverage);

        // The blocks of the row above, each with the point its arrows leave from. SKPoint.Empty
        // marks a block where the episode ends; a real point cannot equal it, because rows start
        // below the header.
        List<(BranchGraph.Block Block, SKPoint Bottom)> previous = new();
        foreach (var row in g.Rows)
        {
            // Build adds no empty row and does not mix the two kinds, so the first block speaks
            // for its row.
            var isChoice = row[0].Via is not null;
            var n = row.Count;
            var rowW = n * kBoxW + (n - 1) * kGapX;
            // Centres the row: two options take 636 of 716 pixels, so x0 is 358 − 318 = 40.
            var x0 = cx - rowW / 2;
            var tops = new List<SKPoint>();
            var current = new List<(BranchGraph.Block, SKPoint)>();
            for (var i = 0; i < n; i++)
            {
                var b = row[i];
                var x = x0 + i * (kBoxW + kGapX);
                // Arrows arrive at the top of the row, which for an option is its label and not
                // the box below it.
                var top = new SKPoint(x + kBoxW / 2, y);
                var boxY = y;
                if (isChoice)
                {
                    OptionLabel(b.Via!, i + 1, x, y, g.HasCoverage);
                    boxY = y + kLabelH;
                }
                BlockBox(b, x, boxY, g.HasCoverage);
                var bottom = new SKPoint(x + kBoxW / 2, boxY + kBoxH);
                if (b.EndMarker is not null)
                {
                    EndPill(x + kBoxW / 2, bottom.Y + 14, $"ends here ({b.EndMarker})", b.Played || !g.HasCoverage);
                    // Closes the block, so that no arrow leads on from an ending.
                    bottom = SKPoint.Empty;
                }
                tops.Add(top);
                current.Add((b, bottom));
            }
            // Arrows from every open end of the row above: a question fans out to its options, branches join.
            foreach (var (pb, from) in previous)
            {
                if (from == SKPoint.Empty) continue;
                // A choice row is always followed by a common row of one block, so this draws one
                // to many, many to one or one to one.
                for (var i = 0; i < n; i++)
                {
                    // Coverage holds no steps between blocks, so an arrow counts as played when
                    // both of its ends do.
                    var played = !g.HasCoverage || (pb.Played && row[i].Played);
                    Arrow(from, tops[i], played);
                }
            }
            previous = current;
            // A plain row advances by 132 + 60 = 192, and a choice row with an ending by 90 + 132
            // + 60 + 40 = 322. The extra kEndH makes room for the pill under the box.
            y += (isChoice ? kLabelH : 0) + kBoxH + kRowGap + (row.Any(b => b.EndMarker is not null) ? kEndH : 0);
        }
        // Whatever is still open after the last row runs into a shared final pill. If every branch
        // ended by itself, or there are no rows, none is drawn.
        var open = previous.Where(p => p.Bottom != SKPoint.Empty).ToList();
        if (open.Count > 0)
        {
            var endTop = new SKPoint(cx, y);
            foreach (var (b, from) in open) Arrow(from, endTop, !g.HasCoverage || b.Played);
            EndPill(cx, y, "the end", true);
            y += kEndH;
        }
        Height = y + kMargin;
    }

    /// <summary>
    /// Works from the right edge leftward, because each label's width has to be measured before its
    /// start is known. The loop runs backward so that the items still read in list order.
    /// </summary>
    void Legend(float right, float top, bool coverage)
    {
        var items = new List<(string, SKColor, bool)> { ("paid", kGold, false), ("ad", kHint, false), ("timed", kDanger, false) };
        if (coverage) { items.Add(("played", kPlayed, false)); items.Add(("not reached", kDisabled, true)); }
        var x = right;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var (label, color, dashed) = items[i];
            var w = Art.TextWidth(label, 16, false, false);
            x -= w;
            Text(x, top + 5, label, 16, kText2, false, SKTextAlign.Left);
            // Leaves 8 pixels between the 18-pixel swatch and its label; the next step leaves 18
            // between items.
            x -= 26;
            m_Shapes.Add(new RectShape(x, top - 9, 18, 18, 4, kPanel, color, 3, dashed));
            x -= 18;
        }
    }

    void OptionLabel(BranchGraph.Option o, int number, float x, float y, bool coverage)
    {
        // A price outranks an ad for the frame colour; an option with both still gets both tags.
        var stroke = o.Price is not null ? kGold : o.Ad ? kHint : kBorder;
        var dim = coverage && !o.Played;
        // The frame ends at y + 78, which leaves 12 pixels before the box that starts at y +
        // kLabelH.
        m_Shapes.Add(new RectShape(x + 10, y + 4, kBoxW - 20, kLabelH - 16, 14, kBg, dim ? kDisabled : stroke, 2, dim));
        var lines = Wrap($"{number}. {o.Text}", 16, true, kBoxW - 44, 2);
        for (var i = 0; i < lines.Count; i++) Text(x + 24, y + 26 + i * 20, lines[i], 16, dim ? kDisabled : kText, true, SKTextAlign.Left);
        var tags = new List<(string, SKColor)>();
        if (o.Price is not null) tags.Add((o.Price, kGold));
        if (o.Ad) tags.Add(("ad", kHint));
        foreach (var f in o.Favor) tags.Add(("♥ " + f, kAccent));
        var tx = x + 24;
        foreach (var (t, c) in tags)
        {
            var w = Art.TextWidth(t, 14, true, false);
            // The first tag that does not fit ends the list, so the order above is a ranking:
            // price, ad, then favor.
            if (tx + w > x + kBoxW - 20) break;
            // Tags sit one line below the text, at y + 46 or y + 66, both inside the frame. More
            // than two text lines would push them out.
            Text(tx, y + 26 + lines.Count * 20, t, 14, dim ? kDisabled : c, true, SKTextAlign.Left);
            tx += w + 12;
        }
    }

    void BlockBox(BranchGraph.Block b, float x, float y, bool coverage)
    {
        // Without coverage everything counts as reached, so nothing is dimmed or dashed.
        var reached = !coverage || b.Played;
        // The border can tell only one thing. With coverage it shows reached or not, and a timed
        // question is then recognised by its red tag alone.
        var stroke = !coverage ? (b.Asks?.Timer > 0 ? kDanger : kBorder) : reached ? kPlayed : kDisabled;
        m_Shapes.Add(new RectShape(x, y, kBoxW, kBoxH, 18, kPanel, stroke, reached && coverage ? 3 : 2, !reached));
        var head = b.Heading.Length > 0 ? b.Heading.Replace('_', ' ') : b.Via is not null ? "branch" : "continues";
        Text(x + 18, y + 30, head, 19, b.Heading.Length > 0 ? kGold : kText2, true, SKTextAlign.Left);
        // The empty case has to come first, since Indexes[0] would throw. The range starts from
        // Indexes because an option block's FirstIndex is counted from its button and may match no
        // line.
        var range = b.LineCount == 0 ? "no lines: straight to the join" : b.FirstIndex == b.LastIndex ? $"line {b.FirstIndex}" : $"lines {b.Indexes[0]}–{b.LastIndex}";
        Text(x + kBoxW - 18, y + 30, range, 14, kText2, false, SKTextAlign.Right);
        var text = b.FirstLine.Length > 0 ? b.FirstLine : b.LineCount > 0 ? "(no words: a picture or an effect)" : "";
        // Text baselines are at 58, 79 and 100, and the question tag's at 118. A block that asks
        // gives up its third line to keep clear of the tag.
        var lines = Wrap(text, 16, false, kBoxW - 36, b.Asks is not null ? 2 : 3);
        for (var i = 0; i < lines.Count; i++) Text(x + 18, y + 58 + i * 21, lines[i], 16, reached ? kText : kDisabled, false, SKTextAlign.Left);
        if (b.Asks is { } q)
        {
            var tag = q.Timer > 0 ? $"choice {q.Group} · timed {q.Timer.ToString("0.#", CultureInfo.InvariantCulture)} s" : $"choice {q.Group}";
            Text(x + 18, y + kBoxH - 14, tag, 14, q.Timer > 0 ? kDanger : kHint, true, SKTextAlign.Left);
        }
        // Shares the question tag's baseline but is aligned to the right edge, so both fit in one
        // row.
        if (coverage)
            Text(x + kBoxW - 18, y + kBoxH - 14, reached ? "played" : "not reached", 14, reached ? kPlayed : kDanger, true, SKTextAlign.Right);
    }

    /// <summary>
    /// The x given is the middle and y the top edge. The width follows the label, with 18 pixels on
    /// each side.
    /// </summary>
    void EndPill(float cx, float y, string label, bool reached)
    {
        var w = Art.TextWidth(label, 16, true, false) + 36;
        m_Shapes.Add(new RectShape(cx - w / 2, y, w, 32, 16, kAccent.WithAlpha(reached ? (byte)255 : (byte)90), kAccent, 2, !reached));
        Text(cx, y + 22, label, 16, kText, true, SKTextAlign.Center);
    }

    /// <summary>
    /// Goes down to half height, across, then down again: from (190, 400) to (358, 460) it bends at
    /// y 430 and stops at 458. The last piece always points downward, which ToPng relies on for its
    /// arrow head.
    /// </summary>
    void Arrow(SKPoint from, SKPoint to, bool played)
    {
        var midY = from.Y + (to.Y - from.Y) / 2;
        m_Shapes.Add(new LineShape([from, new SKPoint(from.X, midY), new SKPoint(to.X, midY), new SKPoint(to.X, to.Y - 2)],
            played ? kText2 : kDisabled, played ? 2.5f : 2f, !played, true));
    }

    void Text(float x, float y, string text, float size, SKColor color, bool bold, SKTextAlign align) =>
        m_Shapes.Add(new TextShape(x, y, text, size, color, bold, align));

    /// <summary>
    /// Fills lines greedily by measured width and returns an empty list for blank text. A text of
    /// more than maxLines lines is cut there and ends in an ellipsis.
    /// </summary>
    static List<string> Wrap(string text, float size, bool bold, float width, int maxLines)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // A word wider than the line is taken anyway when the line is empty, so it stands
            // alone and may stick out; words are not broken.
            if (Art.TextWidth(candidate, size, bold, false) <= width || line.Length == 0) line = candidate;
            else
            {
                lines.Add(line);
                line = word;
            }
        }
        if (line.Length > 0) lines.Add(line);
        if (lines.Count > maxLines)
        {
            lines = lines.Take(maxLines).ToList();
            var last = lines[^1];
            while (last.Length > 1 && Art.TextWidth(last + "…", size, bold, false) > width) last = last[..^1];
            // The loop above shortens the last line until the ellipsis fits beside it, but keeps
            // at least one character.
            lines[^1] = last.TrimEnd() + "…";
        }
        return lines;
    }

    /// <summary>
    /// Numbers are written with the invariant culture, because a decimal comma would break the
    /// attributes and the point list.
    /// </summary>
    public string ToSvg()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width:0}\" height=\"{Height:0}\" viewBox=\"0 0 {Width:0} {Height:0}\" font-family=\"NanumGothic, 'DejaVu Sans', sans-serif\">\n");
        sb.Append(CultureInfo.InvariantCulture, $"<rect width=\"{Width:0}\" height=\"{Height:0}\" fill=\"{Hex(kBg)}\"/>\n");
        // One marker serves all arrows: context-stroke gives the head the colour of its line.
        sb.Append("<defs><marker id=\"head\" viewBox=\"0 0 10 10\" refX=\"9\" refY=\"5\" markerWidth=\"7\" markerHeight=\"7\" orient=\"auto\"><path d=\"M0,0 L10,5 L0,10 z\" fill=\"context-stroke\"/></marker></defs>\n");
        foreach (var s in m_Shapes)
        {
            switch (s)
            {
                case RectShape r:
                    sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{r.X:0.#}\" y=\"{r.Y:0.#}\" width=\"{r.W:0.#}\" height=\"{r.H:0.#}\" rx=\"{r.R:0.#}\" fill=\"{Hex(r.Fill)}\"{Opacity(r.Fill, "fill-opacity")} stroke=\"{Hex(r.Stroke)}\" stroke-width=\"{r.StrokeW:0.#}\"{(r.Dashed ? " stroke-dasharray=\"8 6\"" : "")}/>\n");
                    break;
                case LineShape l:
                    // This interpolation is formatted separately, so it needs the culture named
                    // again; in a pair such as 190.5,252 the comma separates x from y.
                    sb.Append("<polyline points=\"").Append(string.Join(" ", l.Points.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#},{p.Y:0.#}"))))
                        .Append(CultureInfo.InvariantCulture, $"\" fill=\"none\" stroke=\"{Hex(l.Color)}\" stroke-width=\"{l.Width:0.#}\"{(l.Dashed ? " stroke-dasharray=\"7 6\"" : "")}{(l.Arrow ? " marker-end=\"url(#head)\"" : "")}/>\n");
                    break;
                case TextShape t:
                    var anchor = t.Align switch { SKTextAlign.Center => "middle", SKTextAlign.Right => "end", _ => "start" };
                    // Script text may hold characters such as & or <, which have to be escaped to
                    // keep the XML well formed.
                    sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{t.X:0.#}\" y=\"{t.Y:0.#}\" font-size=\"{t.Size:0.#}\"{(t.Bold ? " font-weight=\"bold\"" : "")} fill=\"{Hex(t.Color)}\" text-anchor=\"{anchor}\">")
                        .Append(System.Security.SecurityElement.Escape(t.Text)).Append("</text>\n");
                    break;
            }
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    public byte[] ToPng()
    {
        // Rounded up, so a fractional width or height does not cut off the last pixels.
        using var surface = SKSurface.Create(new SKImageInfo((int)Math.Ceiling(Width), (int)Math.Ceiling(Height)));
        var c = surface.Canvas;
        c.Clear(kBg);
        foreach (var s in m_Shapes)
        {
            switch (s)
            {
                case RectShape r:
                    // Fill first, then border, as SVG paints a rectangle. With the order reversed
                    // the fill would cover the inner half of the border.
                    using (var fill = new SKPaint { Color = r.Fill, IsAntialias = true })
                        c.DrawRoundRect(r.X, r.Y, r.W, r.H, r.R, r.R, fill);
                    using (var stroke = new SKPaint { Color = r.Stroke, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r.StrokeW })
                    {
                        // Dash lengths repeat those in ToSvg, here and for lines below; change
                        // them together.
                        if (r.Dashed) stroke.PathEffect = SKPathEffect.CreateDash([8, 6], 0);
                        c.DrawRoundRect(r.X, r.Y, r.W, r.H, r.R, r.R, stroke);
                    }
                    break;
                case LineShape l:
                    using (var paint = new SKPaint { Color = l.Color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = l.Width, StrokeJoin = SKStrokeJoin.Round })
                    {
                        if (l.Dashed) paint.PathEffect = SKPathEffect.CreateDash([7, 6], 0);
                        using var path = new SKPath();
                        path.MoveTo(l.Points[0]);
                        foreach (var p in l.Points.Skip(1)) path.LineTo(p);
                        c.DrawPath(path, paint);
                        if (l.Arrow)
                        {
                            var tip = l.Points[^1];
                            using var head = new SKPath();
                            // Adds back the 2 pixels that Arrow left off, so the tip touches its
                            // target. The triangle has a fixed downward direction, 14 wide and 12
                            // high.
                            head.MoveTo(tip.X, tip.Y + 2);
                            head.LineTo(tip.X - 7, tip.Y - 10);
                            head.LineTo(tip.X + 7, tip.Y - 10);
                            head.Close();
                            using var hp = new SKPaint { Color = l.Color, IsAntialias = true };
                            c.DrawPath(head, hp);
                        }
                    }
                    break;
                case TextShape t:
                    Art.Text(c, t.Text, t.X, t.Y, t.Size, t.Color, t.Bold, t.Align, round: false);
                    break;
            }
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The bytes are copied out before the image and its data are disposed at the end of the
        // method.
        return data.ToArray();
    }

    /// <summary>
    /// Leaves out the alpha, which Opacity writes as an attribute of its own where a fill is not
    /// opaque.
    /// </summary>
    static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";
    /// <summary>
    /// An opaque colour adds nothing; alpha 90 gives 90 / 255, written as 0.35.
    /// </summary>
    static string Opacity(SKColor c, string attr) => c.Alpha == 255 ? "" : string.Create(CultureInfo.InvariantCulture, $" {attr}=\"{c.Alpha / 255f:0.##}\"");
}
