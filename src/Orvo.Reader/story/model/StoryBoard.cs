namespace Orvo.Narrix.Core;

/// <summary>
/// One chapter in memory: its nodes, roles, condition script and the book's saved state. It reads
/// the chapter's files as soon as it is created; lookups that check <see cref="IsInitialize"/>
/// answer none until the reading has ended.
/// </summary>
public sealed partial class StoryBoard
{
    public const string StartIdKey = "start_id";

    public readonly string chapterPath;
    public readonly Dictionary<string, RoleInfoModelV1> roleInfoDict = new();
    public readonly NodeDictionary chatInfoDict = new();
    /// <summary>Nodes of "chat.json" when a newer node file is present: the fallback for backgrounds, music and looks.</summary>
    public readonly Dictionary<string, ChatInfoModel> chatOldInfoDict = new();
    public readonly string specialScenePath;
    public SnapShot? snapShot;

    private readonly IChapterFiles files;

    public string StartChat { get; private set; } = "";
    public string ConditionFunctionStr { get; private set; } = "";
    public int ChatCount { get; private set; }
    public bool IsInitialize { get; private set; }

    /// <summary>The reading ended without a usable chapter (no node file, bad JSON, no nodes or no start); the board never becomes initialised.</summary>
    public bool IsReadFailed { get; private set; }

    /// <summary>Completes when the reading has ended, whether it succeeded, failed or was stopped by <see cref="Clear"/>.</summary>
    public Task ReadTask { get; }

    public StoryBoard(string chapterPath, IChapterFiles? files = null)
    {
        this.chapterPath = chapterPath ?? "";
        this.files = files ?? ChapterFiles.Source;
        specialScenePath = Path.Combine(ChapterFiles.PersistentDataPath, "SceneBgAB");
        ReadTask = ReadChapterData();
    }

    public void SetIsInitialize(bool value) => IsInitialize = value;

    public ChatInfoModel? GetNextChat(string? chatId) =>
        IsInitialize && !string.IsNullOrEmpty(chatId) && chatInfoDict.TryGetValue(chatId, out var node) ? node : null;

    /// <summary>
    /// The first node from <paramref name="nextId"/> on that is not "blank", following "next_id";
    /// none when the chain breaks or runs in a circle. Applies no change of the blank nodes.
    /// </summary>
    public ChatInfoModel? GetNextChatShow(string? nextId)
    {
        HashSet<string>? seen = null;
        var key = nextId;
        var node = GetNextChat(key);
        while (node is not null && node.type == NodeTypes.Blank)
        {
            seen ??= new HashSet<string>();
            if (!seen.Add(key!))
            {
                Engine.Log.Warning("Blank nodes loop at " + key + ", from id " + nextId);
                return null;
            }
            key = node.next_id;
            node = GetNextChat(key);
        }
        return node;
    }

    /// <summary>Whether a node only carries data (music or look changes) and is walked through without opening.</summary>
    public static bool ChatOnlyChangeData(ChatInfoModel? node) => !NodeTypes.IsPresented(node?.type);

    public ChatInfoModel? GetEndChat()
    {
        if (!IsInitialize) return null;
        foreach (var node in chatInfoDict.Values)
            if (node.end) return node;
        return null;
    }

    public NodeDictionary GetAllChatInfo() => chatInfoDict;

    public RoleInfoModelV1? GetRole(string? roleId) =>
        IsInitialize && !string.IsNullOrEmpty(roleId) && roleInfoDict.TryGetValue(roleId, out var role) ? role : null;

    public ChatInfoModel? GetOldChatInfo(string? chatId) =>
        !string.IsNullOrEmpty(chatId) && chatOldInfoDict.TryGetValue(chatId, out var node) ? node : null;

    public bool IsContainLuaFunction(string? name) =>
        !string.IsNullOrEmpty(name) && ConditionFunctionStr.Length > 0 && ConditionFunctionStr.Contains(name, StringComparison.Ordinal);

    /// <summary>The stage side of a node's speaker: "left", "center" or "right".</summary>
    public string GetChatPosId(ChatInfoModel? chat)
    {
        if (chat is null) return "right";
        if (chat.pos_id == "center") return "center";
        var left = GetLeftRoleId();
        if (left.Length == 0) return chat.pos_id.Length > 0 ? chat.pos_id : "right";
        return chat.role_id.Length > 0 && chat.role_id == left ? "left" : "right";
    }

    public bool GetIsLeftRole(string? roleId)
    {
        var left = GetLeftRoleId();
        if (left.Length > 0) return !string.IsNullOrEmpty(roleId) && roleId == left;
        return !string.IsNullOrEmpty(roleId) && roleInfoDict.TryGetValue(roleId, out var role) && role.IsLead;
    }

    /// <summary>Drops the saved state and the tables; a reading still under way stops.</summary>
    public void Clear()
    {
        readGeneration++;
        snapShot = null;
        roleInfoDict.Clear();
        chatInfoDict.Clear();
        chatOldInfoDict.Clear();
        IsInitialize = false;
    }
}
