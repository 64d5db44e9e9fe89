using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

public sealed partial class UINodeManager
{
    public const string PresenterNamespace = "Orvo.Narrix.UI.Node";
    public const string TipsKind = "TipsUINode";

    /// <summary>The presenter table of a reading, and the kinds it has reported as missing.</summary>
    public sealed class PresenterTable
    {
        public readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
        internal readonly HashSet<string> MissingLogged = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// This reading's presenter classes by kind name ("ChatUINode"); presenters register here. A kind
    /// not listed is looked up as a class of <see cref="PresenterNamespace"/> in the reader.
    /// </summary>
    public static Dictionary<string, Type> PresenterTypes => ReadingSession.Current.State<PresenterTable>().Types;

    private static HashSet<string> missingKindsLogged => ReadingSession.Current.State<PresenterTable>().MissingLogged;

    /// <summary>Registers the presenter of a kind for this reading (see <c>ReaderStage.Install</c> for every reading).</summary>
    public static void RegisterPresenter(string kind, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(type);
        PresenterTypes[kind] = type;
    }

    /// <summary>The presenter class of a kind, or none while it is not built.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The native build roots this assembly (Orvo.App.csproj, NarrixAot), so a presenter looked up by its kind's name is never trimmed away.")]
    public static Type? GetPresenterType(string? kind)
    {
        if (string.IsNullOrEmpty(kind)) return null;
        var type = PresenterTypes.TryGetValue(kind, out var registered)
            ? registered
            : typeof(UINodeManager).Assembly.GetType(PresenterNamespace + "." + kind, throwOnError: false);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || !typeof(IUINode).IsAssignableFrom(type) || type.IsAbstract)
        {
            if (missingKindsLogged.Add(kind)) Log.Warning($"No presenter for node kind {kind} yet; its nodes are not shown.");
            return null;
        }
        return type;
    }

    /// <summary>Whether a node of this kind can be shown (its presenter class exists).</summary>
    public static bool HasPresenter(ChatInfoModel? chat) =>
        chat is not null && GetPresenterType(KindOf(chat, logInvalid: false)) is not null;

    /// <summary>
    /// The presenter kind of a node, first match wins: the scene show; the conversation scenes,
    /// except for items and the reader's own choices ("select_role_*"), which keep their presenters;
    /// the action types; the node type. None (logged) for any other type.
    /// </summary>
    public static string? GetNodeType(string? type, string? sceneType, ActionType actionType) => GetNodeType(type, sceneType, actionType, true);

    private static string? GetNodeType(string? type, string? sceneType, ActionType actionType, bool logInvalid)
    {
        if (actionType == ActionType.SceneShow) return "ActionSceneShowNode";
        var ownPresenter = type == NodeTypes.Item || (type?.StartsWith("select_role_", StringComparison.Ordinal) ?? false);
        if (!ownPresenter && !string.IsNullOrEmpty(sceneType))
        {
            if (sceneType == "message") return "MessageNode";
            if (sceneType == "phone") return "PhoneNode";
        }
        switch (actionType)
        {
            case ActionType.Note: return "ActionNoteUINode";
            case ActionType.Warning: return "ActionWarningUINode";
            case ActionType.Remark: return "ActionEditorNotesUINode";
            case ActionType.Announcement: return "SceneIntroduceUINode";
            case ActionType.RoleChange: return "RoleChangeUINode";
        }
        switch (type)
        {
            case NodeTypes.Chat: return "ChatUINode";
            case NodeTypes.Action: return "ActionUINode";
            case NodeTypes.SelectChat: return "OptionUINode";
            case NodeTypes.SelectChatRes: return "OptionImageUINode";
            case NodeTypes.SelectRoleSkin or NodeTypes.SelectRoleHair or NodeTypes.SelectRoleCloth
                or NodeTypes.SelectRoleOutfit or NodeTypes.SelectRoleItem:
                return "SelectRoleUINode";
            case NodeTypes.SelectRoleName: return "SelectRoleNameUINode";
            case NodeTypes.Item: return "ItemNode";
        }
        if (logInvalid) Log.Error("Invalid Node Type of " + type);
        return null;
    }

    private static string? KindOf(ChatInfoModel? chat, bool logInvalid) =>
        chat is null ? null : GetNodeType(chat.type, chat.sceneType, chat.actionType, logInvalid);

    /// <summary>The rules' name of a presenter: the last part of its full name, in lower case ("chatuinode").</summary>
    internal static string RuleName(Type type)
    {
        var full = type.FullName ?? type.Name;
        return full[(full.LastIndexOf('.') + 1)..].ToLowerInvariant();
    }

    /// <summary>The bundle the chapter's rules name for this presenter and node; "" for the built-in template.</summary>
    internal static string GetBundlePath(Type type, string? nodeId)
    {
        var rules = NarrixManager.AssetsBundlesInfoMgr;
        if (rules is null) return "";
        string? path;
        try { path = rules.GetAssetsBundlesInfo(RuleName(type), nodeId); }
        catch (Exception ex)
        {
            Log.Exception(ex, "GetAssetsBundlesInfo");
            return "";
        }
        if (string.IsNullOrEmpty(path)) return "";
        if (!ChapterNames.IsSafe(path))
        {
            Log.Warning($"Bundle path {path} of {type.Name} leads outside the chapter's prefab/android folder; the built-in template is used.");
            return "";
        }
        return path.Replace('\\', '/');
    }

    /// <summary>The presenter key: the full class name, plus the bundle path when the rules name one for the node.</summary>
    public static string GetTypeStrOfType(Type type, string? id) => (type.FullName ?? type.Name) + GetBundlePath(type, id);

    internal static NodeAttribute? AttributeOf(Type type) => type.GetCustomAttribute<NodeAttribute>(inherit: false);

}
