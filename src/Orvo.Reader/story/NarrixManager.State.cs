using Orvo.Core.Session;
using Orvo.Narrix.Core;
using Orvo.Narrix.Operation;

namespace Orvo.Narrix;

public static partial class NarrixManager
{
    /// <summary>
    /// The controller's state of one host: what it read, where it is, what the host told it. It lasts
    /// from reading to reading of the host (a new chapter sets the chapter's fields anew), and a new
    /// host (a test) starts from these values.
    /// </summary>
    public sealed class HostState
    {
        public int ReadingGeneration;
        public int advanceOwner;
        public int advanceIds;
        public bool inScript;
        public ChatInfoModel? pendingScriptNode;
        public bool startPendingScript;
        public ChatInfoModel? closedEndNode;
        public string BookId = "";
        public string BookName = "";
        public string ChapterId = "";
        public string ChapterName = "";
        public int ChapterIndex;
        public ChatInfoModel? Current;
        public ChatInfoModel? WillOpenNode;
        public string ChapterRoot = "";
        public string EndDiamondId = "";
        public int IsHaveEndGiftAd;
        public int EndDiamondNum;
        public int RewardMultiplier;
        public bool MemberFirstClick;
        public int MemberStatus;
        public float MemberDiscount = 1f;
        public int MembeInteres = 1;
        public int IsSmallRound;
        public bool EffectOpen = true;
        public bool IsGetingNextChapter;
        public bool IsEndDiamondGift;
        public int AutoReadStatus;
        public int AutoReadOptionPos;
        public int AutoReadDressupPos;
        public float WaitOpenNodeTime;
        public Action<string>? DoStingAction;
        public StoryBoard? StoryBoard;
        public Orvo.Narrix.Operation.Operation? Operation;
        public AssetsBundlesInfoMgr? AssetsBundlesInfoMgr;
        public string LastNodeId = "";
        public int NodeFinishCount;
        public float smallMoveDis = 40f;
        public int IsDebug;
        public string BookIconName = "";
        public int BookStatus;
        public bool IsNextIdFunctioning;
        public float AdapterScale = 1f;
        public bool isOldChapter;
        public VipOptions? FreeOptions;
        public VipChangeLooks? FreeChangeLooks;
        public int FreeOptionCount;
        public int FreeMaterialCount;
        // The node events, used again from advance to advance.
        internal Orvo.Narrix.Modules.CloseNodeEvent? SpareClose;
        internal Orvo.Narrix.Modules.OpenNodeEvent? SpareOpen;
    }

    private static HostState State => ReadingSession.Current.Setup.Get<HostState>();

    /// <summary>The controller's state, for code on the node path that reads several of its fields at once.</summary>
    internal static HostState Held => State;
}
