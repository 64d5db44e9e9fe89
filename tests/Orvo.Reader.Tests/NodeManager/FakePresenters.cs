using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Node;

namespace Orvo.Reader.Tests.NodeManager;

/// <summary>A presenter that only records what the node manager asks of it.</summary>
public abstract class FakePresenter : Component, IUINode, ITextNodeFlags
{
    private sealed class CallList
    {
        public readonly List<string> Calls = new();
    }

    /// <summary>What the presenters of this test's reading were asked.</summary>
    public static List<string> Calls => ReadingSession.Current.Setup.Get<CallList>().Calls;

    private bool newOpen, closeAni;
    public bool? NewOpenSet { get; private set; }
    public bool? CloseAniSet { get; private set; }

    public bool isNewOpen { get => newOpen; set { newOpen = value; NewOpenSet = value; } }
    public bool isShowCloseAni { get => closeAni; set { closeAni = value; CloseAniSet = value; } }

    public void OnCreate() => Calls.Add(GetType().Name + ".OnCreate");
    public void OnOpen(ChatInfoModel? chat) => Calls.Add($"{GetType().Name}.OnOpen({chat?.id})");
    public void OnClose() => Calls.Add(GetType().Name + ".OnClose");
}

[Node("Prefabs/Test/Probe")] public sealed class ChatUINode : FakePresenter { }
[Node("Prefabs/Test/Probe")] public sealed class ActionUINode : FakePresenter { }
[Node("Prefabs/Test/Probe")] public sealed class TipsUINode : FakePresenter { }
[Node("Prefabs/Test/Probe")] public sealed class MessageNode : FakePresenter { }

/// <summary>Lacks its template path on purpose.</summary>
public sealed class OptionUINode : FakePresenter { }

/// <summary>A text presenter that keeps its switches as plain fields.</summary>
[Node("Prefabs/Test/Probe")]
public sealed class FieldFlagsNode : Component, IUINode
{
    public bool isNewOpen = true;
    public bool isShowCloseAni;

    public void OnCreate() { }
    public void OnOpen(ChatInfoModel? chat) { }
    public void OnClose() { }
}
