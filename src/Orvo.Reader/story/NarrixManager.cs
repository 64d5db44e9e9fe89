using Orvo.Narrix.Core;
using Orvo.Narrix.Operation;

namespace Orvo.Narrix;

/// <summary>
/// The story controller's static state: the chapter being read, for the whole process. Every launch
/// sets the chapter fields anew; the flow and its predicates live in the other parts of this class.
/// </summary>
public static partial class NarrixManager
{
    public static string BookId { get => State.BookId; set => State.BookId = value; }
    public static string BookName { get => State.BookName; set => State.BookName = value; }
    public static string ChapterId { get => State.ChapterId; set => State.ChapterId = value; }
    public static string ChapterName { get => State.ChapterName; set => State.ChapterName = value; }

    /// <summary>Number of the chapter within the book; saved choices are filed under it.</summary>
    public static int ChapterIndex { get => State.ChapterIndex; set => State.ChapterIndex = value; }

    /// <summary>The open node; none before the first.</summary>
    public static ChatInfoModel? Current { get => State.Current; set => State.Current = value; }

    /// <summary>The node chosen to open next, set the moment it is found (closing presenters read it).</summary>
    public static ChatInfoModel? WillOpenNode { get => State.WillOpenNode; set => State.WillOpenNode = value; }

    /// <summary>The chapter folder; chapter files are named chapter folder + "/" + entry.</summary>
    public static string ChapterRoot { get => State.ChapterRoot; set => State.ChapterRoot = value; }

    /// <summary>The folder of the chapter's pictures, sounds and bundles.</summary>
    public static string ChapterRes => ChapterRoot + "/res";

    public static string EndDiamondId { get => State.EndDiamondId; set => State.EndDiamondId = value; }
    public static int IsHaveEndGiftAd { get => State.IsHaveEndGiftAd; set => State.IsHaveEndGiftAd = value; }
    public static int EndDiamondNum { get => State.EndDiamondNum; set => State.EndDiamondNum = value; }
    public static int RewardMultiplier { get => State.RewardMultiplier; set => State.RewardMultiplier = value; }
    public static bool MemberFirstClick { get => State.MemberFirstClick; set => State.MemberFirstClick = value; }
    public static int MemberStatus { get => State.MemberStatus; set => State.MemberStatus = value; }

    /// <summary>Price factor for members (0.8 = 20 % off).</summary>
    public static float MemberDiscount { get => State.MemberDiscount; set => State.MemberDiscount = value; }

    /// <summary>Member benefit kind: 1 applies the discount, 2 does not.</summary>
    public static int MembeInteres { get => State.MembeInteres; set => State.MembeInteres = value; }

    public static int IsSmallRound { get => State.IsSmallRound; set => State.IsSmallRound = value; }
    public static bool EffectOpen { get => State.EffectOpen; set => State.EffectOpen = value; }
    public static bool IsGetingNextChapter { get => State.IsGetingNextChapter; set => State.IsGetingNextChapter = value; }
    public static bool IsEndDiamondGift { get => State.IsEndDiamondGift; set => State.IsEndDiamondGift = value; }

    /// <summary>Developer auto-play: 0 off, 1 quick, 2 slow.</summary>
    public static int AutoReadStatus { get => State.AutoReadStatus; set => State.AutoReadStatus = value; }
    public static int AutoReadOptionPos { get => State.AutoReadOptionPos; set => State.AutoReadOptionPos = value; }
    public static int AutoReadDressupPos { get => State.AutoReadDressupPos; set => State.AutoReadDressupPos = value; }

    /// <summary>Extra seconds before the next node opens, added by closing presenters, used up by the next advance.</summary>
    public static float WaitOpenNodeTime { get => State.WaitOpenNodeTime; set => State.WaitOpenNodeTime = value; }

    /// <summary>The story-script runner: runs the given text as script source.</summary>
    public static Action<string>? DoStingAction { get => State.DoStingAction; set => State.DoStingAction = value; }

    /// <summary>The chapter in memory.</summary>
    public static StoryBoard? StoryBoard { get => State.StoryBoard; set => State.StoryBoard = value; }

    public static Orvo.Narrix.Operation.Operation? Operation { get => State.Operation; set => State.Operation = value; }
    public static AssetsBundlesInfoMgr? AssetsBundlesInfoMgr { get => State.AssetsBundlesInfoMgr; set => State.AssetsBundlesInfoMgr = value; }

    public static string LastNodeId { get => State.LastNodeId; set => State.LastNodeId = value; }
    public static int NodeFinishCount { get => State.NodeFinishCount; set => State.NodeFinishCount = value; }

    /// <summary>Small camera sway distance in screen units; set by the background.</summary>
    public static float smallMoveDis { get => State.smallMoveDis; set => State.smallMoveDis = value; }

    public static int IsDebug { get => State.IsDebug; set => State.IsDebug = value; }
    public static string BookIconName { get => State.BookIconName; set => State.BookIconName = value; }
    public static int BookStatus { get => State.BookStatus; set => State.BookStatus = value; }

    /// <summary>A choice's close was sent and its condition function decides; the next advance sends no second close.</summary>
    public static bool IsNextIdFunctioning { get => State.IsNextIdFunctioning; set => State.IsNextIdFunctioning = value; }

    /// <summary>Size factor of effects on tall screens; set by the background.</summary>
    public static float AdapterScale { get => State.AdapterScale; set => State.AdapterScale = value; }

    /// <summary>Resumed at a node without a read count: progress is not counted.</summary>
    public static bool isOldChapter { get => State.isOldChapter; set => State.isOldChapter = value; }

    public static VipOptions? FreeOptions { get => State.FreeOptions; set => State.FreeOptions = value; }
    public static VipChangeLooks? FreeChangeLooks { get => State.FreeChangeLooks; set => State.FreeChangeLooks = value; }
    public static int FreeOptionCount { get => State.FreeOptionCount; set => State.FreeOptionCount = value; }
    public static int FreeMaterialCount { get => State.FreeMaterialCount; set => State.FreeMaterialCount = value; }
}
