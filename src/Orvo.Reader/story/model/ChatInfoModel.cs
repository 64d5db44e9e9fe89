using System.Text.Json.Serialization;

namespace Orvo.Narrix.Core;

/// <summary>
/// One story node. Filled once when the chapter is read; afterwards only
/// <see cref="isRunNextIdFunction"/> changes, and the board rewrites <see cref="type"/> and
/// <see cref="sceneType"/> of picture choices once.
/// </summary>
/// <remarks>
/// What most nodes carry is held in fields; what few carry (choices, looks, scenes, tips and the
/// like) in a record of its own that a node without any of it never makes, so a chapter of
/// thousands of lines holds about half the bytes. Each such member reads as its default while unset.
/// </remarks>
public sealed partial class ChatInfoModel
{
    // The tools show a node's members as JSON in this order, fields and properties alike.
    [JsonPropertyOrder(1)]
    public string id = "";
    [JsonPropertyOrder(2)]
    public string bgm_id = "";
    [JsonPropertyOrder(3)]
    public string scene_bg = "";
    [JsonPropertyOrder(4)]
    public string camera_pos = "";
    [JsonPropertyOrder(5)]
    public bool scene_around;
    [JsonPropertyOrder(6)]
    public string next_id = "";

    [JsonPropertyOrder(7)]
    public string next_id_function
    {
        get => more is null ? "" : more.next_id_function;
        set { if (more is not null || value is not { Length: 0 }) More.next_id_function = value; }
    }

    /// <summary>Set while the node's condition function runs and its answer is awaited.</summary>
    [JsonPropertyOrder(8)]
    public bool isRunNextIdFunction;

    [JsonPropertyOrder(9)]
    public string select_group
    {
        get => more is null ? "" : more.select_group;
        set { if (more is not null || value is not { Length: 0 }) More.select_group = value; }
    }

    [JsonPropertyOrder(10)]
    public string type = "";

    [JsonPropertyOrder(11)]
    public string prop
    {
        get => more is null ? "" : more.prop;
        set { if (more is not null || value is not { Length: 0 }) More.prop = value; }
    }

    [JsonPropertyOrder(12)]
    public string emotion = "";
    [JsonPropertyOrder(13)]
    public string role_id = "";

    [JsonPropertyOrder(14)]
    public string look
    {
        get => more is null ? "" : more.look;
        set { if (more is not null || value is not { Length: 0 }) More.look = value; }
    }

    [JsonPropertyOrder(15)]
    public List<SelectLookInfo>? looks
    {
        get => more?.looks;
        set { if (more is not null || value is not null) More.looks = value; }
    }

    [JsonPropertyOrder(16)]
    public string pos_id = "";
    [JsonPropertyOrder(17)]
    public PosType cameraPosType = PosType.Center;
    /// <summary>The text as written; role-name placeholders are expanded only for display (<see cref="ChatInfoModelExtension.ModifyRoleContent"/>).</summary>
    [JsonPropertyOrder(18)]
    public string content
    {
        // Decoded from the chapter's bytes when first asked for: most lines are shown once, many never.
        get
        {
            var bytes = contentBytes;
            if (bytes is null) return contentText!;
            var text = System.Text.Encoding.UTF8.GetString(bytes, contentAt, contentLength);
            contentText = text;
            contentBytes = null;
            return text;
        }
        set
        {
            contentText = value;
            contentBytes = null;
        }
    }

    [JsonPropertyOrder(19)]
    public string sceneNum
    {
        get => more is null ? "" : more.sceneNum;
        set { if (more is not null || value is not { Length: 0 }) More.sceneNum = value; }
    }

    /// <summary>"" for the ordinary stage, "phone" or "message".</summary>
    [JsonPropertyOrder(20)]
    public string sceneType = "";

    [JsonPropertyOrder(21)]
    public string item_res
    {
        get => more is null ? "" : more.item_res;
        set { if (more is not null || value is not { Length: 0 }) More.item_res = value; }
    }

    /// <summary>The conversation's other party (role ids joined with "_"); "none" when not given.</summary>
    [JsonPropertyOrder(22)]
    public string withId = "none";

    [JsonPropertyOrder(23)]
    public string phoneStatus
    {
        get => more is null ? "" : more.phoneStatus;
        set { if (more is not null || value is not { Length: 0 }) More.phoneStatus = value; }
    }

    [JsonPropertyOrder(24)]
    public string option_res
    {
        get => more is null ? "" : more.option_res;
        set { if (more is not null || value is not { Length: 0 }) More.option_res = value; }
    }

    [JsonPropertyOrder(25)]
    public SelectType select_type
    {
        get => more is null ? SelectType.Normal : more.select_type;
        set { if (more is not null || value != SelectType.Normal) More.select_type = value; }
    }

    [JsonPropertyOrder(26)]
    public bool mind;
    [JsonPropertyOrder(27)]
    public ChatType chatType = ChatType.Normal;
    [JsonPropertyOrder(28)]
    public ActionType actionType = ActionType.Normal;

    [JsonPropertyOrder(29)]
    public TipeNodeInfo? tipeNodeInfo
    {
        get => more?.tipeNodeInfo;
        set { if (more is not null || value is not null) More.tipeNodeInfo = value; }
    }

    [JsonPropertyOrder(30)]
    public List<SpecialSceneInfo>? specialSceneInfos
    {
        get => more?.specialSceneInfos;
        set { if (more is not null || value is not null) More.specialSceneInfos = value; }
    }

    [JsonPropertyOrder(31)]
    public List<string>? options
    {
        get => more?.options;
        set { if (more is not null || value is not null) More.options = value; }
    }

    [JsonPropertyOrder(32)]
    public List<string>? selections
    {
        get => more?.selections;
        set { if (more is not null || value is not null) More.selections = value; }
    }

    [JsonPropertyOrder(33)]
    public List<SelectionNode>? selection_nodes
    {
        get => more?.selection_nodes;
        set { if (more is not null || value is not null) More.selection_nodes = value; }
    }

    [JsonPropertyOrder(34)]
    public bool end;

    private Rare? more;
    private string? contentText = "";
    /// <summary>Where the text lies, as UTF-8, when it has not been asked for yet (<see cref="ChapterStrings.Keep"/>).</summary>
    private byte[]? contentBytes;
    private int contentAt;
    private int contentLength;

    private Rare More => more ??= new Rare();

    /// <summary>The members few nodes carry, with the defaults a node without them reads.</summary>
    private sealed class Rare
    {
        public string next_id_function = "";
        public string select_group = "";
        public string prop = "";
        public string look = "";
        public List<SelectLookInfo>? looks;
        public string sceneNum = "";
        public string item_res = "";
        public string phoneStatus = "";
        public string option_res = "";
        public SelectType select_type = SelectType.Normal;
        public TipeNodeInfo? tipeNodeInfo;
        public List<SpecialSceneInfo>? specialSceneInfos;
        public List<string>? options;
        public List<string>? selections;
        public List<SelectionNode>? selection_nodes;
    }

    public ChatInfoModel() { }

    /// <summary>The first "sc" scene, whatever its position.</summary>
    public SpecialSceneInfo? GetDynamicSceneInfo() => Find(s => s.type == "sc");

    public SpecialSceneInfo? GetBeforeSceneInfo() => Find(s => s.show_pos == "before");

    public SpecialSceneInfo? GetAfterSceneInfo() => Find(s => s.show_pos == "after");

    /// <summary>The first "dx" scene that is the node itself (no position).</summary>
    public SpecialSceneInfo? GetAllSceneInfo() => Find(s => s.type == "dx" && string.IsNullOrEmpty(s.show_pos));

    private SpecialSceneInfo? Find(Func<SpecialSceneInfo, bool> match)
    {
        if (specialSceneInfos is null) return null;
        foreach (var s in specialSceneInfos)
            if (match(s)) return s;
        return null;
    }
}
