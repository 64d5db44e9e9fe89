namespace Orvo.Scripting;

/// <summary>The two chunks the start-up path runs before the launch.</summary>
public static class StartupChunks
{
    public const string Hello = "print('hello world lua')";

    /// <summary>
    /// The story's global functions, forwarding to the action class through the class binding. Ids and
    /// chapter indices are handed over as text, whole numbers without a fraction ("17", never "17.0").
    /// </summary>
    public const string StoryFunctions = """
luanet.load_assembly("Orvo.Reader")
NarrixAction = luanet.import_type("Orvo.Narrix.NarrixAction")

local function text(v)
  if v == nil then return "" end
  if math.type(v) == "float" and v == math.floor(v) and v > -2^53 and v < 2^53 then
    return string.format("%d", v)
  end
  return tostring(v)
end

function ReaderVersion() return NarrixAction.ReaderVersion() end
function GoToNode(nextId) NarrixAction.GoToNode(text(nextId)) end
function IsUserSelected(chapterIndex, nodeId) return NarrixAction.IsUserSelected(text(chapterIndex), text(nodeId)) end
function IsUserSelectedCurrentChapter(nodeId) return NarrixAction.IsUserSelectedCurrentChapter(text(nodeId)) end
function changelook(roleId, nodeId) NarrixAction.changelook(text(roleId), text(nodeId)) end
function ChangeBGM(bgmName) NarrixAction.ChangeBGM(text(bgmName)) end
""";
}
