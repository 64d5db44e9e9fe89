using Orvo.Narrix.Core;

namespace Orvo.Narrix;

/// <summary>
/// The way to a resumed node when the records hold no read path (a reading saved before they were
/// kept): walked from the chapter's start through the story graph, taking at each choice the option
/// the saved reading state says was chosen. Where the graph alone cannot say (a condition function,
/// a choice with no saved answer, a loop) there is no guess, and the history starts at the node.
/// </summary>
public static class PathGuess
{
    public static List<string>? Walk(StoryBoard board, string target, int chapterIndex)
    {
        var path = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var id = board.StartChat;
        while (!string.IsNullOrEmpty(id) && seen.Add(id))
        {
            if (board.GetNextChat(id) is not { } node) return null;
            if (NodeTypes.IsPresented(node.type)) path.Add(node.id);
            if (node.id == target) return path;
            if (!string.IsNullOrEmpty(node.next_id_function)) return null;
            if (node.options is { Count: > 0 } options)
            {
                var chosen = options.Where(o => board.IsSelectOption(chapterIndex, "choice_" + o)).ToList();
                if (chosen.Count != 1 || board.GetNextChat(chosen[0]) is not { } option || option.next_id_function.Length > 0) return null;
                path.Add(option.id);
                id = option.next_id;
                continue;
            }
            id = node.next_id;
        }
        return null;
    }
}
