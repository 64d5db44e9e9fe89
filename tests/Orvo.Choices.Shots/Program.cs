using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Node;
using Orvo.Narrix.Util;
using Orvo.Shots;

// usage: Orvo.Choices.Shots <output folder> <data folder>
using var host = ShotHost.Open(args, "docs/screenshots/choices", "narrix-choice-shots", addBooks: f =>
{
    // A small book of our own: a speaker on the right asks, with a free and a 30-coin answer (the badges show).
    var shotsBook = Path.Combine(f.Library, "shots");
    var shotsSource = Path.Combine(f.Data, "shots-source");
    Directory.CreateDirectory(shotsBook);
    Directory.CreateDirectory(shotsSource);
    File.WriteAllText(Path.Combine(shotsSource, "chat_2.json"), """
        { "role_info": { "r1": { "name": "Mia" }, "r2": { "name": "Leo" } },
          "chat_info": { "start_id": { "next_id": "q1" },
            "q1": { "id": "q1", "type": "select_chat", "role_id": "r2", "pos_id": "right", "content": "Will you walk me home, ${r1}?", "options": ["a1", "a2"] },
            "a1": { "id": "a1", "type": "option_chat", "content": "Of course. It's on my way.", "next_id": "n1" },
            "a2": { "id": "a2", "type": "option_chat", "content": "Only if we take the long way, past the lanterns by the river.", "next_id": "n1" },
            "n1": { "id": "n1", "type": "chat", "role_id": "r2", "content": "Then let's go.", "end": true } } }
        """);
    File.WriteAllText(Path.Combine(shotsSource, "operation.json"), """{ "a2": { "playing": { "coin_number": "30", "action_type": "coin" } } }""");
    File.WriteAllBytes(Path.Combine(shotsBook, "s1.zip"), ChapterPackageWriter.Build(shotsSource, null));
    File.WriteAllText(Path.Combine(shotsBook, "book.json"), """
        { "book_id": "shots", "book_name": "Lantern Walk", "chapters": [ { "chapter_id": "s1", "chapter_name": "The Walk", "chapter_index": 1, "package": "s1.zip" } ] }
        """);
});
if (host is null) return 1;
var (db, screens) = (host.Db, host.Screens);

UINodeManager? Nodes() => Stage.Get<INodeLayerStage>() as UINodeManager;
OptionUINode? ListChoice() => Nodes()?.nodeDict.Values.OfType<OptionUINode>().FirstOrDefault(n => n.Element.ActiveInHierarchy);
OptionItem? Option(string id) => ListChoice()?.ShownItems.FirstOrDefault(i => i.optionId == id);
bool Entered() => ListChoice() is { } c && c.ShownItems.Any() && c.ShownItems.All(i => i.IsEntered);
Element? Button(string caption) => screens.Prompts.OpenDialog?.Find("Card/" + caption);

// The first choice: a free, a 30-coin, a member-only and a 5-diamond option.
db.SetWallet(12, 100);
host.OpenAt("c1_014");
host.RunUntil(Entered);
host.Run(0.6);
host.Shot("options-free-paid-member");

// The 30-coin option: the host asks to confirm.
host.Tap(Option("102")!.Element);
host.RunUntil(() => Button("Pay") is not null);
host.Run(0.4);
host.Shot("pay-dialog");
host.Tap(Button("Pay")!);
host.RunUntil(() => NarrixManager.Current?.id == "c1_016");
host.Run(1.5);
host.Shot("paid-branch");
host.Leave();
host.Shot("library-after-paying");

// Back at the choice: the latte is bought and shown as such, with the same numbers.
host.OpenAt("c1_014");
host.RunUntil(Entered);
host.Run(0.6);
host.Shot("bought-option");

// The diamond cake with 12 diamonds minus nothing: enough; make the wallet short first.
db.SetWallet(2, db.Wallet().Coins);
host.Tap(Option("103")!.Element);
host.RunUntil(() => Button("Get 50") is not null);
host.Run(0.4);
host.Shot("wallet-short-top-up");
host.Tap(Button("Not now")!);
host.RunUntil(() => Option("103") is { IsSelected: false, IsCanClick: true });

// The member-only option: the membership offer, then the member's prices.
host.Tap(Option("110")!.Element);
host.RunUntil(() => Button("Join") is not null);
host.Run(0.4);
host.Shot("membership-offer");
host.Tap(Button("Join")!);
host.RunUntil(() => NarrixManager.MemberStatus == 1 && Option("110") is { IsCanClick: true });
host.Run(0.6);
host.Shot("member-prices");
host.Leave();

// The picture choice.
host.OpenAt("c1_038");
host.RunUntil(() => Nodes()?.nodeDict.Values.OfType<OptionImageUINode>().FirstOrDefault() is { optionItem.IsEntered: true });
host.Run(0.6);
host.Shot("picture-choice");
var pictures = Nodes()!.nodeDict.Values.OfType<OptionImageUINode>().First();
host.Tap(pictures.optionImageItemLst[1].Element);
host.RunUntil(() => pictures.optionItem!.IsEntered);
host.Run(0.6);
host.Shot("picture-choice-second");
host.Leave();
// A speaker's question on the right with the preference badges of a free and a 30-coin answer.
db.SetMembership(db.GetMembership() with { Status = 0 });
screens.Open("shots", "s1", fromStart: true);
host.RunUntil(Entered);
host.Run(0.6);
host.Shot("speaker-question-badges");
host.Leave();
Console.WriteLine("saved to " + host.Output);
return 0;
