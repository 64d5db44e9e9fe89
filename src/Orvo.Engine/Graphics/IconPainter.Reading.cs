using SkiaSharp;

namespace Orvo.Engine.Graphics;

// The reading aids' icons: the history (a clock whose hand turns back) and skip (fast-forward).
internal static partial class IconPainter
{
    // A property, not a field: the icon list of the other file is built from it whatever the order of their initialisers.
    public static string[] ReadingIconNames => ["history", "skip"];

    private static Action<SKCanvas, SKColor>? ReadingIcon(string name) => name switch
    {
        "history" => History,
        "skip" => Skip,
        _ => null,
    };

    private static void History(SKCanvas c, SKColor k)
    {
        using var line = Stroke(k, 6);
        var arcB = new SKPathBuilder();
        arcB.AddArc(SKRect.Create(9, 9, 46, 46), 200, 290);
        using var arc = arcB.Detach();
        arcB.Dispose();
        c.DrawPath(arc, line);
        // The arrow head at the arc's open end, pointing back the way time came.
        var headB = new SKPathBuilder();
        headB.MoveTo(3, 20); headB.LineTo(16, 17); headB.LineTo(10, 31); headB.Close();
        using var head = headB.Detach();
        headB.Dispose();
        using var fill = SkiaRaster.Fill(k);
        fill.PathEffect = SKPathEffect.CreateCorner(1.5f);
        c.DrawPath(head, fill);
        using var hands = Stroke(k, 5);
        c.DrawLine(32, 32, 32, 19, hands);
        c.DrawLine(32, 32, 41, 38, hands);
    }

    private static void Skip(SKCanvas c, SKColor k)
    {
        using var fill = SkiaRaster.Fill(k);
        fill.PathEffect = SKPathEffect.CreateCorner(3);
        foreach (var x in new[] { 6f, 30f })
        {
            var b = new SKPathBuilder();
            b.MoveTo(x, 14); b.LineTo(x + 24, 32); b.LineTo(x, 50); b.Close();
            using var p = b.Detach();
            b.Dispose();
            c.DrawPath(p, fill);
        }
    }
}
