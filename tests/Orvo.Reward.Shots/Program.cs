using Orvo.Core.IOC;
using Orvo.Engine.UI;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;
using Orvo.Shots;

// usage: Orvo.Reward.Shots <output folder> <data folder>
using var host = ShotHost.Open(args, "docs/screenshots/reward", "narrix-reward-shots", patience: 20);
if (host is null) return 1;
var (loop, window, db, screens, library) = (host.Loop, host.Window, host.Db, host.Screens, host.Library);

ChapterEndRewardPopup? Popup() => IOC.Resolve<PopupManager>()?.Get<ChapterEndRewardPopup>();

if (args.Length > 2 && args[2] == "book")
{
    // The whole book in the window, from the first chapter's start to the library after the last.
    var run = new Orvo.Reward.Shots.BookRun(loop, screens);
    screens.Open("moon_cafe", "ch1", fromStart: true);
    var deadline = loop.Time.RealtimeSinceStartup + 400;
    var started = false;
    while (loop.Time.RealtimeSinceStartup < deadline)
    {
        window.Frame();
        run.Frame();
        started |= screens.IsReading && NarrixManager.Current is not null;
        if (started && !screens.IsReading) break;
    }
    Console.WriteLine("path: " + string.Join(" ", run.Path));
    Console.WriteLine("chapters: " + string.Join(", ", run.Chapters));
    host.Shot("book-read");
    var finished = !screens.IsReading && Orvo.Host.Library.ContinuePoint.IsFinished(library.Book("moon_cafe")!, db);
    Console.WriteLine(finished ? "the book was read to its end in the window" : "the book was NOT read to its end");
    return finished ? 0 : 1;
}

// Chapter 1 resumed at its last node; a tap there ends the chapter.
db.SetPosition("moon_cafe", "ch1", "c1_040", 40);
screens.Open("moon_cafe", "ch1");
if (!host.RunUntil(() => NarrixManager.Current?.id == "c1_040")) { Console.Error.WriteLine("the last node did not open"); return 1; }
host.Run(2.5);
NarrixManager.NextBoard();
if (!host.RunUntil(() => Popup() is { IsShown: true })) { Console.Error.WriteLine("no popup"); return 1; }
host.Run(0.8);
host.Shot("entrance");
host.RunUntil(() => Popup() is { IsLocked: false });
host.Run(0.3);
host.Shot("gift");
host.Tap(Popup()!.AdDoubleButton!.Element);
// The host's simulated advert: its close works once it has run.
host.Run(1.0);
host.Shot("advert");
var until = loop.Time.RealtimeSinceStartup + 12;
while (Popup()!.Title != "Congratulations" && loop.Time.RealtimeSinceStartup < until)
{
    foreach (var b in screens.Root.GetComponentsInChildren<Button>())
        if (b.Element.ActiveInHierarchy && b.Element.Name.Contains("Close", StringComparison.Ordinal)) host.Tap(b.Element);
    host.Run(0.3);
}
host.Run(0.5);
host.Shot("doubled");
host.Tap(Popup()!.ConfirmButton!.Element);
host.RunUntil(() => Popup()!.IsFlying);
host.Run(1.0);
host.Shot("flight");
host.RunUntil(() => NarrixManager.ChapterId == "ch2" && NarrixManager.Current is not null, 20);
host.Run(1);
host.Shot("next-chapter");

// The book's last chapter: "Book completed", claimed without the advert, then the library.
NarrixManager.ExitReader();
if (!host.RunUntil(() => !screens.IsReading)) { Console.Error.WriteLine("the reader did not leave"); return 1; }
bool OpenAtEnd(string chapter, string node, int count)
{
    db.SetPosition("moon_cafe", chapter, node, count);
    screens.Open("moon_cafe", chapter);
    if (!host.RunUntil(() => NarrixManager.ChapterId == chapter && NarrixManager.Current?.id == node)) return false;
    host.Run(2.5);
    NarrixManager.NextBoard();
    return host.RunUntil(() => Popup() is { IsShown: true }) && host.RunUntil(() => Popup() is { IsLocked: false });
}
if (!OpenAtEnd("ch3", "c3_014", 14)) { Console.Error.WriteLine("no popup at the book's end"); return 1; }
host.Shot("book-completed");
host.Tap(Popup()!.DirectClaimButton!.Element);
if (!host.RunUntil(() => !screens.IsReading, 20)) { Console.Error.WriteLine("the library did not come back"); return 1; }
host.Run(1);
host.Shot("library-finished");

// Chapter 1 again at its end: its gift was collected, so no gift and the countdown.
if (!OpenAtEnd("ch1", "c1_040", 40)) { Console.Error.WriteLine("no popup without a gift"); return 1; }
host.Run(1.2);
host.Shot("no-gift");
return 0;
