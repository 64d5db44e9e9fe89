/*
 * Turns an exploration report into a drawn graph in three steps that must run in order. Build
 * makes one box per node, run of plain lines or condition function, with links between box ids;
 * Layout gives each box its centre position; Draw shifts the boxes onto the page and paints the
 * links and then the boxes. The boxes are mutable and carry the state from step to step, so their
 * sizes must be set before Layout and their positions before Draw. A box's Kind selects its
 * colours, so a new kind needs an entry in Colours as well.
 */
using System.Text.Json;
using GraphShape;
using GraphShape.Algorithms.Layout;
using Orvo.Narrix.Core;
using QuikGraph;
using SkiaSharp;

namespace Orvo.App.Authoring;

/// <summary>
/// The story map of an explored chapter: nodes as boxes with their first words, coloured by kind;
/// choices fanning out into their options with prices; condition functions as diamonds with the
/// routes they took; unreached nodes grey; dead ends and loops red. Runs of plain lines are folded
/// into one box so that the branches stand out. Laid out in layers top to bottom (Sugiyama), drawn
/// with SkiaSharp to PNG or SVG.
/// </summary>
internal static class StoryMap
{
    private sealed class Box
    {
        /// <summary>
        /// The node's id, the first node's id for a folded run, or "fn:" plus the node's id for a
        /// condition diamond. Links refer to boxes by this value.
        /// </summary>
        public required string Id;
        /// <summary>chat, action, item, choice, option, dressup, name, blank, run, condition, end.</summary>
        public required string Kind;
        public required string Title;
        public required string Text;
        public string Price = "";
        public bool Reached = true;
        /// <summary>
        /// Set for dead ends and loops only. It turns the border red even on an unreached box,
        /// while a missing file gives just a badge.
        /// </summary>
        public bool Bad;
        public string Badge = "";
        /// <summary>
        /// X and Y are the box's centre, not its corner; the edges are found by adding or taking
        /// half of W and H.
        /// </summary>
        public float W, H, X, Y;
    }

    /// <summary>A way from box to box: next, option, item, route (a condition's), fallback (a condition's next_id).</summary>
    private sealed record Link(string From, string To, string Kind);

    /// <summary>
    /// Applies to PNG only, giving two pixels per layout unit; an SVG is written in layout units.
    /// </summary>
    private const float Scale = 2f;

    /// <summary>
    /// The report must have a graph with at least one node, since the page size is taken from the
    /// smallest and largest box positions.
    /// </summary>
    public static void Write(ExploreReport report, string file)
    {
        var (boxes, links) = Build(report);
        // File.Create does not make missing folders, so the target folder is created first.
        if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file)) is { } folder) Directory.CreateDirectory(folder);
        Layout(boxes, links);
        Draw(boxes, links, report, file);
    }

    private static (Dictionary<string, Box> Boxes, List<Link> Links) Build(ExploreReport report)
    {
        var g = report.Graph!;
        var reached = report.Reached.ToHashSet(StringComparer.Ordinal);
        var deadEnds = report.DeadEnds.Select(f => f.Node).ToHashSet(StringComparer.Ordinal);
        // Loop members are picked out of the finding's wording: it is split at spaces, brackets
        // and commas, and the pieces that are node ids are kept, together with the finding's own
        // node. A changed wording with other separators would lose members here.
        var loopNodes = report.Loops.SelectMany(l => l.What.Split(' ', '(', ')', ',').Append(l.Node)).Where(g.ById.ContainsKey).ToHashSet(StringComparer.Ordinal);
        var prices = ReadPrices(g.Operations);
        var boxes = new Dictionary<string, Box>(StringComparer.Ordinal);
        var links = new List<Link>();

        // What folds: a plain line with one way in and one way out, reached or not like its neighbours, with nothing to report.
        var incoming = new Dictionary<string, int>(StringComparer.Ordinal);
        // The start counts as having one way in, so it can head a run. If another node also leads
        // back to it the count is 2 and it stays a box of its own.
        if (g.StartId.Length > 0) incoming[g.StartId] = 1;
        // Counts the ways written in the file. Routes known only from the report are not counted,
        // so a node reached by nothing else has 0 here and is not folded.
        foreach (var n in g.Nodes) foreach (var (to, _) in g.Out(n)) incoming[to] = incoming.GetValueOrDefault(to) + 1;
        // The next node must exist as well, so a line that leads nowhere keeps its own box.
        bool Plain(ChatInfoModel n) => n.type is NodeTypes.Chat or NodeTypes.Action or NodeTypes.Blank && !n.end && n.next_id_function.Length == 0
            && g.ById.ContainsKey(n.next_id) && incoming.GetValueOrDefault(n.id) == 1 && !deadEnds.Contains(n.id) && !loopNodes.Contains(n.id);
        var foldedInto = new Dictionary<string, string>(StringComparer.Ordinal);
        var runs = new Dictionary<string, List<ChatInfoModel>>(StringComparer.Ordinal);
        foreach (var n in g.Nodes)
        {
            if (foldedInto.ContainsKey(n.id) || !Plain(n)) continue;
            // A run starts at a node whose one predecessor is not a plain line of the same reach.
            var pred = g.Nodes.FirstOrDefault(p => g.Out(p).Any(o => o.To == n.id));
            // A node in mid-run is left to the run's head. In a closed ring of plain lines of the
            // same reach each node has such a predecessor, so no run starts and the ring is drawn
            // node by node.
            if (pred is not null && Plain(pred) && reached.Contains(pred.id) == reached.Contains(n.id)) continue;
            var run = new List<ChatInfoModel> { n };
            var at = n;
            // A run breaks where reach changes, so that one box never mixes reached and unreached
            // nodes. The Contains test stops the walk if it comes back to its own run.
            while (g.ById.TryGetValue(at.next_id, out var next) && Plain(next) && reached.Contains(next.id) == reached.Contains(n.id) && !run.Contains(next))
            {
                run.Add(next);
                at = next;
            }
            // Three is the shortest run folded. Plain lines a, b, c before a choice become one box
            // "a … c · 3 nodes", while a and b alone stay two boxes.
            if (run.Count < 3) continue;
            // The head maps to itself too, which is why later tests compare the head with the
            // node's id before skipping a node.
            foreach (var r in run) foldedInto[r.id] = n.id;
            runs[n.id] = run;
        }

        string BoxOf(string id) => foldedInto.TryGetValue(id, out var head) ? head : id;
        foreach (var n in g.Nodes)
        {
            if (foldedInto.TryGetValue(n.id, out var head) && head != n.id) continue;
            var run = runs.GetValueOrDefault(n.id);
            var kind = run is not null ? "run" : Kind(n);
            var isLoop = loopNodes.Contains(n.id);
            // A run shows the text of its first member that has any. The badge names a single
            // reason, with a dead end before a loop and a loop before a missing file.
            var box = new Box
            {
                Id = n.id,
                Kind = kind,
                Title = run is not null ? $"{n.id} … {run[^1].id} · {run.Count} nodes" : $"{n.id} · {Label(g, n)}",
                Text = FirstWords(g.Shown(run is not null ? run.FirstOrDefault(x => x.content.Length > 0)?.content ?? "" : Text(n, prices))),
                Price = prices.GetValueOrDefault(n.id) ?? "",
                Reached = reached.Contains(n.id),
                Bad = deadEnds.Contains(n.id) || isLoop,
                Badge = deadEnds.Contains(n.id) ? "dead end" : isLoop ? "loop" : report.MissingMet.Any(m => m.Node == n.id) ? "missing file" : "",
            };
            (box.W, box.H) = kind switch
            {
                "option" => (230f, 64f),
                "blank" => (190f, 44f),
                _ => (260f, 80f),
            };
            boxes[n.id] = box;
        }
        foreach (var n in g.Nodes)
        {
            // Links inside a run are dropped, and only its last member passes. In a run a, b, c
            // that leads to q, the ways out of a and b are skipped and c gives the link a to q.
            if (foldedInto.TryGetValue(n.id, out var head) && foldedInto.GetValueOrDefault(n.next_id) == head) continue;
            var from = BoxOf(n.id);
            if (n.next_id_function.Length > 0)
            {
                // The prefix gives the diamond a key of its own beside the node's box. A node with
                // a function is not plain, so it is never hidden inside a run.
                var diamond = "fn:" + n.id;
                boxes[diamond] = new Box
                {
                    Id = diamond, Kind = "condition", Title = n.next_id_function.Replace("()", ""), Text = "",
                    Reached = reached.Contains(n.id), W = 180, H = 64,
                };
                links.Add(new Link(from, diamond, "next"));
                // The solid routes are those the exploration saw. The written next_id is added as
                // a fallback only when it is not among them, so the same way is not drawn twice.
                var routes = report.Routes.GetValueOrDefault(n.id) ?? [];
                foreach (var to in routes.Where(g.ById.ContainsKey)) links.Add(new Link(diamond, BoxOf(to), "route"));
                if (g.ById.ContainsKey(n.next_id) && !routes.Contains(n.next_id)) links.Add(new Link(diamond, BoxOf(n.next_id), "fallback"));
                continue;
            }
            // Targets that are not in the chapter are left out because layout and drawing look up
            // both ends of a link among the boxes. Links from a box to itself are dropped too.
            foreach (var (to, kind) in g.Out(n))
                if (g.ById.ContainsKey(to) && BoxOf(to) != from) links.Add(new Link(from, BoxOf(to), kind));
        }
        // Link is a record and compares by value, so Distinct merges repeats, such as an option
        // listed twice in one choice.
        return (boxes, links.Distinct().ToList());
    }

    /// <summary>"10 coins", "5 diamonds", "advert" by option or item id, from operation.json; free ones are left out.</summary>
    internal static Dictionary<string, string> ReadPrices(string? operationJson)
    {
        var prices = new Dictionary<string, string>(StringComparer.Ordinal);
        // Missing, malformed or non-object JSON gives an empty table, so the map is still drawn,
        // without prices.
        if (string.IsNullOrEmpty(operationJson)) return prices;
        try
        {
            using var doc = JsonDocument.Parse(operationJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return prices;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("playing", out var pl) || pl.ValueKind != JsonValueKind.Object) continue;
                var unit = pl.TryGetProperty("action_type", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : "";
                // ToString gives the same text for the number 10 and the string "10", so both
                // spellings work.
                var price = pl.TryGetProperty("coin_number", out var c) ? c.ToString() : "";
                // An entry without a unit, or with a price that is empty or "0", counts as free.
                // An advert therefore also needs a coin_number other than 0 to be listed, although
                // the number is not shown.
                if (string.IsNullOrEmpty(unit) || price is "" or "0") continue;
                // The unit "coin" with 10 gives "10 coins"; an unknown unit is printed as written
                // after its number.
                prices[p.Name] = unit switch { "coin" => $"{price} coins", "diamond" => $"{price} ◆", "advertisement" => "advert", _ => $"{price} {unit}" };
            }
        }
        catch (JsonException) { }
        return prices;
    }

    /// <summary>
    /// The end flag is tested before the type, so an ending looks the same whatever its node type.
    /// Types without a case of their own become "blank", which keeps each result within the keys of
    /// Colours.
    /// </summary>
    private static string Kind(ChatInfoModel n)
    {
        if (n.end) return "end";
        if (StoryGraph.IsChoice(n)) return "choice";
        if (StoryGraph.IsOption(n)) return "option";
        if (StoryGraph.IsDressUp(n)) return "dressup";
        return n.type switch
        {
            NodeTypes.Chat => "chat",
            NodeTypes.Action => "action",
            NodeTypes.Item => "item",
            NodeTypes.SelectRoleName => "name",
            _ => "blank",
        };
    }

    private static string Label(StoryGraph g, ChatInfoModel n)
    {
        var scene = n.sceneType.Length > 0 ? " · " + n.sceneType : "";
        if (n.end) return "end";
        // A thought takes precedence over a voice-over. Blank nodes that change neither music nor
        // look fall to the last case and show their type name.
        return n.type switch
        {
            NodeTypes.Chat => (n.role_id.Length > 0 ? g.Who(n.role_id) : "chat") + (n.chatType == ChatType.Mind || n.mind ? " (thought)" : n.chatType == ChatType.VoiceOver ? " (voice-over)" : "") + scene,
            NodeTypes.Action => "narration" + scene,
            NodeTypes.Blank when n.prop == NodeTypes.PropBgm => "music",
            NodeTypes.Blank when n.prop == NodeTypes.PropChangeLook => "look of " + g.Who(n.role_id),
            NodeTypes.OptionChat => "option",
            NodeTypes.SelectChat or NodeTypes.SelectChatRes => "choice" + scene,
            NodeTypes.SelectRoleName => "name of " + g.Who(n.role_id),
            _ => n.type.Replace("select_role_", "dress-up ") + scene,
        };
    }

    private static string Text(ChatInfoModel n, Dictionary<string, string> prices)
    {
        if (n.type == NodeTypes.Blank)
            return n.prop == NodeTypes.PropBgm ? "♪ " + n.bgm_id : n.look.Length > 0 ? "→ " + n.look : n.looks is { Count: > 0 } ? "→ earlier choices" : "";
        // Each item with its price, when it has one.
        string Item(string id, string title) => prices.TryGetValue(id, out var price) ? $"{title} ({price})" : title;
        // Items with titles are preferred; without them the bare ids in selections serve as both
        // key and title. A priced item reads like "title (10 coins)".
        if (StoryGraph.IsDressUp(n))
            return string.Join(" / ", n.selection_nodes?.Select(s => Item(s.id, s.title)) ?? n.selections?.Select(s => Item(s, s)) ?? []);
        if (n.type == NodeTypes.Item && n.content.Length == 0) return "[" + n.item_res + "]";
        return n.content;
    }

    private static string FirstWords(string text)
    {
        text = text.Replace('\n', ' ').Trim();
        const int max = 70;
        if (text.Length <= max) return text;
        // Cuts at the last space within the first 70 characters, but only if it lies beyond index
        // 20. Otherwise, as with one very long word, it cuts at 69 characters, so with the
        // ellipsis the result is at most 70.
        var cut = text.LastIndexOf(' ', max - 1);
        return text[..(cut > 20 ? cut : max - 1)] + "…";
    }

    private static void Layout(Dictionary<string, Box> boxes, List<Link> links)
    {
        var graph = new BidirectionalGraph<string, Edge<string>>();
        // Vertices go in before edges, and boxes without links are added as well, so that each box
        // receives a position.
        foreach (var id in boxes.Keys) graph.AddVertex(id);
        foreach (var l in links) graph.AddEdge(new Edge<string>(l.From, l.To));
        // The real box sizes are handed to the algorithm so that the gaps lie between edges and
        // not between centres; a size changed after this could make boxes overlap.
        var sizes = boxes.ToDictionary(b => b.Key, b => new Size(b.Value.W, b.Value.H));
        var parameters = new SugiyamaLayoutParameters { LayerGap = 44, SliceGap = 28, Direction = LayoutDirection.TopToBottom };
        var layout = new SugiyamaLayoutAlgorithm<string, Edge<string>, BidirectionalGraph<string, Edge<string>>>(graph, sizes, parameters);
        layout.Compute();
        foreach (var (id, p) in layout.VerticesPositions)
        {
            boxes[id].X = (float)p.X;
            boxes[id].Y = (float)p.Y;
        }
    }

    private static readonly Dictionary<string, (string Fill, string Edge)> Colours = new()
    {
        ["chat"] = ("#DCEBFA", "#3A6EA5"),
        ["action"] = ("#F6EBD9", "#A07A3F"),
        ["run"] = ("#EEF1F4", "#6A7682"),
        ["item"] = ("#D9F2EC", "#2E8B74"),
        ["choice"] = ("#E6DDF7", "#6A4BB0"),
        ["option"] = ("#F3EEFC", "#8A70C9"),
        ["dressup"] = ("#FBE0EC", "#B4497A"),
        ["name"] = ("#E2F4D8", "#4F8A32"),
        ["blank"] = ("#F2F2F2", "#9A9A9A"),
        ["condition"] = ("#FFF3C4", "#B08A00"),
        ["end"] = ("#2F3B4A", "#111820"),
    };

    private static void Draw(Dictionary<string, Box> boxes, List<Link> links, ExploreReport report, string file)
    {
        // The header is extra space above the topmost box for the title, the counts and the
        // legend.
        const float margin = 40, header = 90;
        var minX = boxes.Values.Min(b => b.X - b.W / 2) - margin;
        var minY = boxes.Values.Min(b => b.Y - b.H / 2) - margin - header;
        // The extra 80 leaves room on the right for links that go back up, whose curves are pulled
        // 50 beyond the boxes. The page is at least 1080 wide.
        var width = Math.Max(boxes.Values.Max(b => b.X + b.W / 2) + 80 - minX + margin, 1080);
        var height = boxes.Values.Max(b => b.Y + b.H / 2) - minY + margin;
        // A narrow story stands in the middle of the page.
        var shift = (width - (boxes.Values.Max(b => b.X + b.W / 2) + margin - minX)) / 2;
        // Moves layout coordinates onto the page. Boxes spanning 400 units need 480 with margins
        // on a page of 1080, so the shift is 300 and they stand between 340 and 740.
        foreach (var b in boxes.Values) { b.X -= minX - shift; b.Y -= minY; }

        // The extension alone picks the format: .svg in any case gives SVG, and any other name
        // gets PNG data.
        var svg = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
        using var stream = File.Create(file);
        SKSurface? surface = null;
        SKCanvas canvas;
        if (svg) canvas = SKSvgCanvas.Create(new SKRect(0, 0, width, height), stream);
        else
        {
            surface = SKSurface.Create(new SKImageInfo((int)(width * Scale), (int)(height * Scale), SKColorType.Rgba8888, SKAlphaType.Premul));
            canvas = surface.Canvas;
            // Scaling the canvas lets the drawing code below use the same layout units for PNG and
            // SVG.
            canvas.Scale(Scale);
        }
        using var typeface = Face("sans-serif") ?? SKTypeface.Default;
        // Without a bold face the regular one is used, so a machine lacking these fonts still gets
        // a map.
        using var bold = Face("sans-serif:bold") ?? typeface;
        canvas.Clear(SKColors.White);

        using var titleFont = new SKFont(bold, 22);
        using var smallFont = new SKFont(typeface, 13);
        using var textFont = new SKFont(typeface, 12.5f);
        using var boldSmall = new SKFont(bold, 12.5f);
        using var ink = new SKPaint { Color = SKColor.Parse("#1E2630"), IsAntialias = true };
        using var grey = new SKPaint { Color = SKColor.Parse("#6C747C"), IsAntialias = true };
        // Trailing slashes are trimmed first, because the file name of a path such as "book/ch1/"
        // would otherwise be empty.
        var name = System.IO.Path.GetFileNameWithoutExtension(report.Chapter.TrimEnd('/', '\\'));
        canvas.DrawText(name + " — story map", margin, 36, SKTextAlign.Left, titleFont, ink);
        canvas.DrawText($"reached {report.Reached.Count} of {report.NodeCount} nodes · {report.DeadEnds.Count} dead ends · {report.Loops.Count} loops · " +
                        $"{report.Readings} readings", margin, 58, SKTextAlign.Left, smallFont, grey);
        Legend(canvas, margin, 70, smallFont);

        // Links are painted before boxes, so that a box covers any line passing under it. A link
        // is red only when both of its ends are bad.
        foreach (var l in links) DrawLink(canvas, boxes[l.From], boxes[l.To], l.Kind, boxes[l.To].Bad && boxes[l.From].Bad);
        foreach (var b in boxes.Values) DrawBox(canvas, b, textFont, boldSmall);

        // Disposing the SVG canvas writes out the end of the document, so it must happen while the
        // stream is still open; the stream closes when the method ends.
        if (svg) canvas.Dispose();
        else
        {
            using var image = surface!.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            data.SaveTo(stream);
            surface.Dispose();
        }
    }

    /// <summary>The face fontconfig picks for a pattern, as the reader's own text finds it.</summary>
    private static SKTypeface? Face(string pattern) =>
        Orvo.Engine.Text.FontLibrary.Match(pattern) is { } path && File.Exists(path) ? SKTypeface.FromFile(path) : null;

    private static void Legend(SKCanvas c, float left, float top, SKFont font)
    {
        // Each kind listed here must be a key of Colours, which is indexed without a fallback.
        var items = new[] { ("chat", "line"), ("action", "narration"), ("run", "run of lines"), ("choice", "choice"), ("option", "option"),
            ("dressup", "dress-up"), ("item", "item"), ("condition", "condition"), ("end", "end") };
        var x = left;
        using var text = new SKPaint { Color = SKColor.Parse("#4A525A"), IsAntialias = true };
        foreach (var (kind, label) in items)
        {
            using var fill = new SKPaint { Color = SKColor.Parse(Colours[kind].Fill), IsAntialias = true };
            using var edge = new SKPaint { Color = SKColor.Parse(Colours[kind].Edge), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f };
            c.DrawRoundRect(x, top, 14, 14, 3, 3, fill);
            c.DrawRoundRect(x, top, 14, 14, 3, 3, edge);
            c.DrawText(label, x + 18, top + 12, SKTextAlign.Left, font, text);
            // The step of 34 is the 18 from swatch to label plus a gap of 16 before the next
            // entry.
            x += font.MeasureText(label) + 34;
        }
        using var greyFill = new SKPaint { Color = SKColor.Parse("#E4E4E4"), IsAntialias = true };
        using var redEdge = new SKPaint { Color = SKColor.Parse("#D0312D"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f };
        c.DrawRoundRect(x, top, 14, 14, 3, 3, greyFill);
        c.DrawText("never reached", x + 18, top + 12, SKTextAlign.Left, font, text);
        x += font.MeasureText("never reached") + 34;
        // Only a border is drawn for this sample, since a bad box keeps its usual fill.
        c.DrawRoundRect(x, top, 14, 14, 3, 3, redEdge);
        c.DrawText("dead end / loop", x + 18, top + 12, SKTextAlign.Left, font, text);
    }

    private static void DrawLink(SKCanvas c, Box from, Box to, string kind, bool bad)
    {
        var start = new SKPoint(from.X, from.Y + from.H / 2);
        var end = new SKPoint(to.X, to.Y - to.H / 2);
        // Y grows downwards, so a target whose top is not below the source's bottom counts as a
        // way back. That includes a box beside the source in the same layer.
        var back = end.Y <= start.Y;
        var colour = bad ? "#D0312D" : kind switch { "route" => "#B08A00", "fallback" => "#C9B36A", "option" or "item" => "#8A70C9", _ => "#7D8791" };
        using var paint = new SKPaint { Color = SKColor.Parse(colour), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = kind == "route" ? 2.2f : 1.6f };
        if (kind == "fallback" || back) paint.PathEffect = SKPathEffect.CreateDash([6, 4], 0);
        using var path = new SKPathBuilder();
        using var tri = new SKPathBuilder();
        if (back)
        {
            // A way back up goes round the right of both boxes, into the side of the earlier one.
            var side = Math.Max(from.X + from.W / 2, to.X + to.W / 2) + 50;
            // The ends move from bottom and top to the right-hand sides, and the arrowhead is
            // turned to point left into the target.
            start = new SKPoint(from.X + from.W / 2, from.Y);
            end = new SKPoint(to.X + to.W / 2, to.Y);
            path.MoveTo(start);
            path.CubicTo(side, start.Y, side, end.Y, end.X + 2, end.Y);
            tri.MoveTo(end.X, end.Y);
            tri.LineTo(end.X + 10, end.Y - 5);
            tri.LineTo(end.X + 10, end.Y + 5);
        }
        else
        {
            var mid = (start.Y + end.Y) / 2;
            path.MoveTo(start);
            // Both control points lie at half height straight below the start and above the end,
            // so the line leaves and arrives vertically. It stops 2 short of the box to stay
            // beneath the arrowhead's tip.
            path.CubicTo(start.X, mid, end.X, mid, end.X, end.Y - 2);
            tri.MoveTo(end.X, end.Y);
            tri.LineTo(end.X - 5, end.Y - 10);
            tri.LineTo(end.X + 5, end.Y - 10);
        }
        tri.Close();
        using (var line = path.Detach()) c.DrawPath(line, paint);
        // The arrowhead has its own filled paint, because the line's paint is a stroke and may be
        // dashed.
        using var head = new SKPaint { Color = paint.Color, IsAntialias = true };
        using var arrow = tri.Detach();
        c.DrawPath(arrow, head);
    }

    private static void DrawBox(SKCanvas c, Box b, SKFont font, SKFont bold)
    {
        var (fillHex, edgeHex) = Colours[b.Kind];
        // Grey fill, border and text mark an unreached box, but the red border of a bad one takes
        // precedence over the grey.
        var fill = SKColor.Parse(b.Reached ? fillHex : "#E6E6E6");
        var edge = SKColor.Parse(b.Bad ? "#D0312D" : b.Reached ? edgeHex : "#B4B4B4");
        var textColour = SKColor.Parse(b.Kind == "end" && b.Reached ? "#FFFFFF" : b.Reached ? "#1E2630" : "#8C949C");
        using var fillPaint = new SKPaint { Color = fill, IsAntialias = true };
        using var edgePaint = new SKPaint { Color = edge, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = b.Bad ? 3.5f : 1.6f };
        using var textPaint = new SKPaint { Color = textColour, IsAntialias = true };
        var rect = new SKRect(b.X - b.W / 2, b.Y - b.H / 2, b.X + b.W / 2, b.Y + b.H / 2);
        if (b.Kind == "condition")
        {
            using var diamond = new SKPathBuilder();
            diamond.MoveTo(b.X, rect.Top);
            diamond.LineTo(rect.Right, b.Y);
            diamond.LineTo(b.X, rect.Bottom);
            diamond.LineTo(rect.Left, b.Y);
            diamond.Close();
            using var d = diamond.Detach();
            c.DrawPath(d, fillPaint);
            c.DrawPath(d, edgePaint);
            // A diamond narrows towards its tips, so its title gets 40 less than the full width.
            // Returning here means that conditions show no text, price or badge.
            var title = Fit(b.Title, bold, b.W - 40);
            c.DrawText(title, b.X - bold.MeasureText(title) / 2, b.Y + 4, SKTextAlign.Left, bold, textPaint);
            return;
        }
        // Half the height as radius gives options fully rounded ends, which is also why their text
        // starts further in.
        var radius = b.Kind == "option" ? b.H / 2 : 8;
        c.DrawRoundRect(rect, radius, radius, fillPaint);
        c.DrawRoundRect(rect, radius, radius, edgePaint);
        var pad = b.Kind == "option" ? 18f : 10f;
        // The price keeps its space and the title is shortened to fit: in an option 230 wide with
        // a price measuring 50, the title gets 230 - 36 - 60 = 134.
        var priceWidth = b.Price.Length > 0 ? bold.MeasureText(b.Price) + 10 : 0;
        c.DrawText(Fit(b.Title, bold, b.W - 2 * pad - priceWidth), rect.Left + pad, rect.Top + 18, SKTextAlign.Left, bold, textPaint);
        if (b.Price.Length > 0)
        {
            using var pricePaint = new SKPaint { Color = SKColor.Parse(b.Reached ? "#B26B00" : "#9A9A9A"), IsAntialias = true };
            c.DrawText(b.Price, rect.Right - pad - bold.MeasureText(b.Price), rect.Top + 18, SKTextAlign.Left, bold, pricePaint);
        }
        // The line limit follows from the box height: text rows stand at 35, 50 and 65 below the
        // top, so a box of 80 holds three, an option of 64 two and a blank of 44 one.
        var lines = Wrap(b.Text, font, b.W - 2 * pad, b.Kind == "blank" ? 1 : b.Kind == "option" ? 2 : 3);
        for (var i = 0; i < lines.Count; i++) c.DrawText(lines[i], rect.Left + pad, rect.Top + 35 + i * 15, SKTextAlign.Left, font, textPaint);
        if (b.Badge.Length > 0)
        {
            using var badgeFill = new SKPaint { Color = SKColor.Parse(b.Bad ? "#D0312D" : "#D9822B"), IsAntialias = true };
            using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var w = bold.MeasureText(b.Badge) + 14;
            // The badge sticks out 8 to the right and 10 above the corner; its width includes 7 of
            // padding on each side of the text.
            c.DrawRoundRect(rect.Right - w + 8, rect.Top - 10, w, 19, 9, 9, badgeFill);
            c.DrawText(b.Badge, rect.Right - w + 15, rect.Top + 4, SKTextAlign.Left, bold, white);
        }
    }

    private static string Fit(string text, SKFont font, float width)
    {
        // Text that fits is returned unchanged. Otherwise characters are dropped from the end
        // until the rest and the ellipsis fit, but one character is kept, so the result can exceed
        // a very small width.
        if (font.MeasureText(text) <= width) return text;
        while (text.Length > 1 && font.MeasureText(text + "…") > width) text = text[..^1];
        return text + "…";
    }

    private static List<string> Wrap(string text, SKFont font, float width, int maxLines)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tryLine = line.Length == 0 ? word : line + " " + word;
            // Lines are filled greedily. A single word wider than the box gets a line of its own
            // and is not cut here.
            if (font.MeasureText(tryLine) <= width) { line = tryLine; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            // A word is still waiting when the limit is reached, so the last line is marked as
            // cut. With a limit of 1 and room for "aa" only, "aa bb" becomes "aa …", or "aa…" if
            // that is too wide.
            if (lines.Count == maxLines) { line = ""; lines[^1] = Fit(lines[^1] + " …", font, width); break; }
        }
        if (line.Length > 0 && lines.Count < maxLines) lines.Add(line);
        return lines;
    }
}
