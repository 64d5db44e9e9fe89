namespace Orvo.Narrix.Core;

/// <summary>
/// One story node. Filled once when the chapter is read; afterwards only
/// <see cref="isRunNextIdFunction"/> changes, and the board rewrites <see cref="type"/> and
/// <see cref="sceneType"/> of picture choices once.
/// </summary>
public sealed partial class ChatInfoModel
{
    public string id = "";
    public string bgm_id = "";
    public string scene_bg = "";
    public string camera_pos = "";
    public bool scene_around;
    public string next_id = "";
    public string next_id_function = "";
    /// <summary>Set while the node's condition function runs and its answer is awaited.</summary>
    public bool isRunNextIdFunction;
    public string select_group = "";
    public string type = "";
    public string prop = "";
    public string emotion = "";
    public string role_id = "";
    public string look = "";
    public List<SelectLookInfo>? looks;
    public string pos_id = "";
    public PosType cameraPosType = PosType.Center;
    /// <summary>The text as written; role-name placeholders are expanded only for display (<see cref="ChatInfoModelExtension.ModifyRoleContent"/>).</summary>
    public string content = "";
    public string sceneNum = "";
    /// <summary>"" for the ordinary stage, "phone" or "message".</summary>
    public string sceneType = "";
    public string item_res = "";
    /// <summary>The conversation's other party (role ids joined with "_"); "none" when not given.</summary>
    public string withId = "none";
    public string phoneStatus = "";
    public string option_res = "";
    public SelectType select_type = SelectType.Normal;
    public bool mind;
    public ChatType chatType = ChatType.Normal;
    public ActionType actionType = ActionType.Normal;
    public TipeNodeInfo? tipeNodeInfo;
    public List<SpecialSceneInfo>? specialSceneInfos;
    public List<string>? options;
    public List<string>? selections;
    public List<SelectionNode>? selection_nodes;
    public bool end;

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
