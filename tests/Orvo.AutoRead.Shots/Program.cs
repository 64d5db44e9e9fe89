using Orvo.Core.IOC;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;
using Orvo.Narrix.Util;
using Orvo.Shots;

// usage: Orvo.AutoRead.Shots <output folder> <data folder>
using var host = ShotHost.Open(args, "docs/screenshots/guide", "narrix-guide-shots");
if (host is null) return 1;
var loop = host.Loop;

void OpenAt(string node)
{
    host.OpenAt(node);
    host.RunUntil(() => NarrixManager.Current is not null);
}

GuidManager? Guide() => IOC.Resolve<GuidManager>();
GuidPopup? GuidePopup() => IOC.Resolve<PopupManager>()?.Get<GuidPopup>();
AutoReadUI? Bar() => IOC.Resolve<AutoReadUI>();

// The tap guide over the first narration ever read.
OpenAt("c1_002");
host.RunUntil(() => Guide() is { CurrentGuidType: GuidType.NextNode });
host.Run(1.5);
host.Shot("guide-next-node");
host.Leave();

// The note's guide.
OpenAt("c1_009");
host.RunUntil(() => Guide() is { CurrentGuidType: GuidType.NoteNextNode });
host.Run(1.5);
host.Shot("guide-note");
host.Leave();

// The option guide: the hand visits the options.
OpenAt("c1_014");
host.RunUntil(() => Guide() is { CurrentGuidType: GuidType.OptionSelect } && GuidePopup() is { Option.ActiveSelf: true });
host.Run(0.55);
host.Shot("guide-option-first");
host.Run(1.0);
host.Shot("guide-option-second");
host.Leave();

// The dress-up guide's moving finger (asked for over a text until the dress-up node is on the stage).
OpenAt("c1_003");
host.Run(1.5);
GuidManager.Trigger(GuidType.DressupSelect, []);
host.Run(0.9);
host.Shot("guide-dressup-finger");
Guide()?.EndCurrent();
host.Leave();

// A reader who has tapped on often enough: the first bar comes with the auto-read guide.
LocalRecords.SetInt(AutoReadManager.SparkCountLocalKey, 100);
GuidManager.MarkLearnt(GuidType.NextNode);
OpenAt("c1_003");
host.RunUntil(() => Guide() is { CurrentGuidType: GuidType.AutoReade });
host.Run(2.0);
host.Shot("guide-auto-read");
host.Tap(GuidePopup()!.AutoReadTip!);
host.Run(0.5);
host.Shot("bar-play");
host.Run(10.6);
host.Shot("bar-tab");
host.Tap(Bar()!.TabButton!.Element);
host.Run(0.5);
host.Tap(Bar()!.PlayButton!.Element);
host.Run(0.4);
host.Shot("bar-pause");

// With auto-read on, the chapter reads itself from one text to the next until the choice.
var seen = new List<(string Id, double T)>();
var start = loop.Time.Time;
host.RunUntil(() =>
{
    if (NarrixManager.Current is { } c && (seen.Count == 0 || seen[^1].Id != c.id)) seen.Add((c.id, loop.Time.Time - start));
    return NarrixManager.Current?.type == "select_chat";
}, 120);
Console.WriteLine("auto-read: " + string.Join(" ", seen.Select(s => $"{s.Id}@{s.T:0.0}")));
host.Run(1.0);
host.Shot("auto-read-at-choice");
host.Leave();
Console.WriteLine("saved to " + host.Output);
return 0;
