using Orvo.Narrix.Core;
using Orvo.Narrix.Operation;

namespace Orvo.Narrix;

/// <summary>
/// The story controller's static state: the chapter being read, for the whole process. Every launch
/// sets the chapter fields anew; the flow and its predicates live in the other parts of this class.
/// </summary>
public static partial class NarrixManager
{
    public static string BookId { get; set; } = "";
    public static string BookName { get; set; } = "";
    public static string ChapterId { get; set; } = "";
    public static string ChapterName { get; set; } = "";

    /// <summary>Number of the chapter within the book; saved choices are filed under it.</summary>
    public static int ChapterIndex { get; set; }

    /// <summary>The open node; none before the first.</summary>
    public static ChatInfoModel? Current { get; set; }

    /// <summary>The node chosen to open next, set the moment it is found (closing presenters read it).</summary>
    public static ChatInfoModel? WillOpenNode { get; set; }

    /// <summary>The chapter folder; chapter files are named chapter folder + "/" + entry.</summary>
    public static string ChapterRoot { get; set; } = "";

    /// <summary>The folder of the chapter's pictures, sounds and bundles.</summary>
    public static string ChapterRes => ChapterRoot + "/res";

    public static string EndDiamondId { get; set; } = "";
    public static int IsHaveEndGiftAd { get; set; }
    public static int EndDiamondNum { get; set; }
    public static int RewardMultiplier { get; set; }
    public static bool MemberFirstClick { get; set; }
    public static int MemberStatus { get; set; }

    /// <summary>Price factor for members (0.8 = 20 % off).</summary>
    public static float MemberDiscount { get; set; } = 1f;

    /// <summary>Member benefit kind: 1 applies the discount, 2 does not.</summary>
    public static int MembeInteres { get; set; } = 1;

    public static int IsSmallRound { get; set; }
    public static bool EffectOpen { get; set; } = true;
    public static bool IsGetingNextChapter { get; set; }
    public static bool IsEndDiamondGift { get; set; }

    /// <summary>Developer auto-play: 0 off, 1 quick, 2 slow.</summary>
    public static int AutoReadStatus { get; set; }
    public static int AutoReadOptionPos { get; set; }
    public static int AutoReadDressupPos { get; set; }

    /// <summary>Extra seconds before the next node opens, added by closing presenters, used up by the next advance.</summary>
    public static float WaitOpenNodeTime { get; set; }

    /// <summary>The story-script runner: runs the given text as script source.</summary>
    public static Action<string>? DoStingAction { get; set; }

    /// <summary>The chapter in memory.</summary>
    public static StoryBoard? StoryBoard { get; set; }

    public static Orvo.Narrix.Operation.Operation? Operation { get; set; }
    public static AssetsBundlesInfoMgr? AssetsBundlesInfoMgr { get; set; }

    public static string LastNodeId { get; set; } = "";
    public static int NodeFinishCount { get; set; }

    /// <summary>Small camera sway distance in screen units; set by the background.</summary>
    public static float smallMoveDis { get; set; } = 40f;

    public static int IsDebug { get; set; }
    public static string BookIconName { get; set; } = "";
    public static int BookStatus { get; set; }

    /// <summary>A choice's close was sent and its condition function decides; the next advance sends no second close.</summary>
    public static bool IsNextIdFunctioning { get; set; }

    /// <summary>Size factor of effects on tall screens; set by the background.</summary>
    public static float AdapterScale { get; set; } = 1f;

    /// <summary>Resumed at a node without a read count: progress is not counted.</summary>
    public static bool isOldChapter { get; set; }

    public static VipOptions? FreeOptions { get; set; }
    public static VipChangeLooks? FreeChangeLooks { get; set; }
    public static int FreeOptionCount { get; set; }
    public static int FreeMaterialCount { get; set; }
}
