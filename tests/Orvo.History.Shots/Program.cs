using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Platform;
using Orvo.Engine.Raylib;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.Screens;
using Orvo.Host.State;
using Orvo.Narrix;
using Orvo.Narrix.UI.Popup;
using Orvo.Narrix.Util;
using Orvo.Narrix.Setup;
using Orvo.Shots;

// usage: Orvo.History.Shots <output folder> <data folder>
// The data folder holds readings made before (`narrix play --headless --data-dir` of chapters 1 and 2):
// their read paths are what the history shows after the window resumes them.
if (args.Length < 2) throw new ArgumentException("a data folder with readings is needed");
using var host = ShotHost.Open(args, "docs/screenshots/comfort", "narrix-history-shots", keepData: true);
if (host is null) return 1;
var (loop, window, screens, db, output) = (host.Loop, host.Window, host.Screens, host.Db, host.Output);
// Escape as the window app routes it: the topmost popup first.
EventSystem.Of(loop).BackRequested += () => { if (screens.IsReading && !ChromeStage.HandleBack()) NarrixManager.ExitReader(); };

void Run(double seconds) => host.Run(seconds);
bool RunUntil(Func<bool> condition, double seconds = 15) => host.RunUntil(condition, seconds);
void Shot(string name) => host.Shot(name);
void Tap(Element e) => host.Tap(e);
void Leave() => host.Leave();

void Key(Key key)
{
    loop.Input.KeyDown(key);
    window.Frame();
    loop.Input.KeyUp(key);
    window.Frame();
}

void Wheel(float delta)
{
    loop.Input.PointerMove(new System.Numerics.Vector2(loop.Screen.Width / 2f, loop.Screen.Height / 2f));
    loop.Input.Wheel(delta);
    window.Frame();
}

HistoryPopup? History() => IOC.Resolve<PopupManager>()?.Get<HistoryPopup>() is { IsOpen: true } h ? h : null;

// Wheels up until the named row's top is in view, as a reader scrolls back to it.
void ScrollBackTo(string rowName)
{
    for (var i = 0; i < 200; i++)
    {
        var row = History()?.ContentElement.Find(rowName);
        if (row is null) { Console.Error.WriteLine("no row " + rowName); return; }
        var viewport = row.Parent!.Parent!;
        if (row.Transform.WorldRect.YMax <= viewport.Transform.WorldRect.YMax - 40) break;
        Wheel(-1);
    }
    Run(0.4);
}

// Chapter 2, resumed at its end: the history holds its text messages, the answer chosen in them and the call.
screens.Open("moon_cafe", "ch2");
RunUntil(() => NarrixManager.Current is not null, 20);
Run(3);
Key(Orvo.Engine.Input.Key.H);
RunUntil(() => History() is not null, 5);
Run(0.5);
Shot("history-end");
ScrollBackTo("Thread c2_005");
Shot("history-conversation");
// Down to the end, and once more: the history closes.
for (var i = 0; i < 200 && History() is { IsAtEnd: false }; i++) Wheel(1);
Wheel(1);
Run(0.3);
Console.WriteLine("closed by the wheel: " + (History() is null));
Leave();

// In a conversation the title bar takes its dark set, the history button with it.
db.SetPosition("moon_cafe", "ch2", "c2_007", 6);
screens.Open("moon_cafe", "ch2");
RunUntil(() => NarrixManager.Current?.id == "c2_007", 20);
Run(2);
if (IOC.Resolve<TopTitle>() is { } darkTitle)
{
    darkTitle.ShowTopTitle(false);
    Run(0.6);
    Shot("history-title-bar-conversation");
}
Leave();

// Chapter 1: the choice at the counter, opened from the title bar's button.
screens.Open("moon_cafe", "ch1");
RunUntil(() => NarrixManager.Current is not null, 20);
Run(3);
if (IOC.Resolve<TopTitle>() is { } title)
{
    title.ShowTopTitle(false);
    Run(0.6);
    Shot("history-title-bar");
    var button = title.Element.Find("History");
    if (button is not null) Tap(button);
}
RunUntil(() => History() is not null, 5);
Run(0.5);
// The first choice, with the question before it.
var entries = History()?.Entries ?? [];
var at = entries.ToList().FindIndex(e => e.Kind == Orvo.Narrix.HistoryKind.Choice);
if (at > 0) ScrollBackTo((entries[at - 1].Kind == Orvo.Narrix.HistoryKind.Line ? "Line " : "Narration ") + entries[at - 1].NodeId);
Shot("history-choice");
Key(Orvo.Engine.Input.Key.Escape);
Run(0.3);
Console.WriteLine("closed by Escape: " + (History() is null));
// The reader's larger text reaches the history too: its cards grow with their lines.
ReaderComfort.Apply(ComfortSettings.Default with { TextSize = 2 });
Key(Orvo.Engine.Input.Key.H);
RunUntil(() => History() is not null, 5);
Run(0.5);
if (at > 0) ScrollBackTo((entries[at - 1].Kind == Orvo.Narrix.HistoryKind.Line ? "Line " : "Narration ") + entries[at - 1].NodeId);
Shot("history-larger-text");
Key(Orvo.Engine.Input.Key.H);
ReaderComfort.Apply(ComfortSettings.Default);
Leave();
// Chapter 1 again from its start with Ctrl held: what was read goes by, and skip waits at the first choice.
screens.Open("moon_cafe", "ch1", fromStart: true);
RunUntil(() => NarrixManager.Current is not null, 20);
loop.Input.KeyDown(Orvo.Engine.Input.Key.LeftControl);
RunUntil(() => NarrixManager.Current?.id == "c1_010", 20);
Run(0.05);
Shot("skip-running");
RunUntil(() => NarrixManager.Current?.id == "c1_014", 20);
Run(4.5);
Shot("skip-waits-at-choice");
loop.Input.KeyUp(Orvo.Engine.Input.Key.LeftControl);
Leave();
Console.WriteLine("saved to " + output);
return 0;
