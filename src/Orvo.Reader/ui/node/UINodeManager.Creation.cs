/*
 * Builds a presenter the first time a node needs it. CreateNode tries the template in the
 * chapter's bundle, falls back to the one named by the type's NodeAttribute, and places the
 * instance under nodeLayer. AddNodeToDic then stores its presenter in nodeDict, where later opens
 * and closes find it. When creation fails, the callback does not run.
 */
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;
using EngineResources = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.UI.Node;

public sealed partial class UINodeManager
{
    public const string BundleFolder = "prefab/android";

    /// <summary>
    /// Makes the presenter of <paramref name="type"/> for <paramref name="chat"/> and registers it
    /// under that node's key; <paramref name="callback"/> runs once it is registered (or was already).
    /// </summary>
    private void CreateNode(Type type, ChatInfoModel? chat, bool isShow, Action? callback)
    {
        if (AttributeOf(type) is not { } attribute)
        {
            Log.Error("Not Found Popup of " + type.FullName);
            return;
        }
        var bundlePath = GetBundlePath(type, chat?.id);
        // Must match GetTypeStrOfType, or ShowNode would not find the presenter. The bundle path
        // stays in the key even when the built-in template is used instead.
        var key = (type.FullName ?? type.Name) + bundlePath;
        var instance = bundlePath.Length > 0 ? InstantiateFromBundle(type, bundlePath) : null;
        if (instance is null)
        {
            var template = TemplateSource.Load(attribute.NodePath);
            if (template is null)
            {
                Log.Error($"Template {attribute.NodePath} of {type.Name} cannot be loaded; the node is not shown.");
                return;
            }
            instance = template.Instantiate(nodeLayer);
            if (instance is null) return;
        }
        AddNodeToDic(instance, type, key, isShow, callback);
    }

    /// <summary>The chapter's own template of the presenter, or none (the built-in one is used then).</summary>
    private Element? InstantiateFromBundle(Type type, string bundlePath)
    {
        var folder = NarrixManager.ChapterRes + "/" + BundleFolder + "/";
        var file = folder + bundlePath;
        if (!StaysInside(folder, file))
        {
            Log.Warning($"Bundle path {bundlePath} leaves {folder}; the built-in template is used.");
            return null;
        }
        if (FileUtil.LoadABFromPath(file) is not AssetBundle bundle) return null;
        var template = bundle.LoadAsset<Template>(RuleName(type));
        return template?.Instantiate(nodeLayer);
    }

    private static bool StaysInside(string folder, string file)
    {
        try
        {
            var root = Path.GetFullPath(folder);
            var full = Path.GetFullPath(file);
            // The folder ends in a slash, so a sibling such as "prefab/android2" fails the prefix
            // test; "../x" resolves to "prefab/x" and fails too. The length test rejects the
            // folder itself.
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private void AddNodeToDic(Element instance, Type type, string key, bool isShow, Action? callback)
    {
        if (nodeDict.ContainsKey(key))
        {
            Element.Destroy(instance);
        }
        else
        {
            var component = instance.GetComponent(type) ?? instance.AddComponent(type);
            if (component is not IUINode node)
            {
                Log.Error($"{type.FullName} is no node presenter.");
                Element.Destroy(instance);
                return;
            }
            // A presenter whose OnCreate throws is still registered, so later opens reuse it and
            // OnCreate is not tried again.
            try { node.OnCreate(); }
            catch (Exception ex) { Log.Exception(ex, "OnCreate of " + type.Name); }
            instance.SetActive(isShow);
            nodeDict[key] = node;
        }
        // Runs only after the key is in nodeDict, because ShowNode looks the presenter up there.
        callback?.Invoke();
    }
}
