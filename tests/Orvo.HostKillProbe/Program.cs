using Orvo.Engine;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.State;

// Usage: Orvo.HostKillProbe <library folder> <database file>
// Through the host's own calls: buys option 101 of b1/c1 (10 coins), saves the position n5 (3 nodes
// read) and a reading state, prints "set" once every answer is in, then blocks until killed.
Log.ConsoleEnabled = false;
var db = HostDatabase.Open(args[1], new HostDefaults { Coins = 100, Diamonds = 50 });
var endpoint = new HostEndpoint(BookLibrary.Load(args[0]), db, new PolicyPrompts(autoPay: true, joinMembership: false), new FixedPrices());
var answers = 0;
endpoint.SendAnswer = _ => answers++;
endpoint.Select("b1", "c1");
endpoint.OnRequest("""{"API":"nx_pay_option","Index":0,"Data":"{\"chapter_id\":\"c1\",\"node_id\":\"n4\",\"option_id\":\"101\"}"}""");
endpoint.OnRequest("""{"API":"nx_open_node","Index":1,"Data":"{\"chapter_id\":\"c1\",\"node_id\":\"n5\",\"node_finishCount\":3}"}""");
endpoint.OnRequest("""{"API":"nx_set_role_look","Index":2,"Data":"{\"roles\":[1]}"}""");
Console.Out.WriteLine(answers == 3 ? "set" : "failed");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);

internal sealed class FixedPrices : IPackageReader
{
    public string? ReadText(string packagePath, string? password, string entryName) =>
        entryName == "operation.json" ? """{"101": {"playing": {"coin_number": "10", "action_type": "coin"}}}""" : null;
}
