using Orvo.Narrix.Core;

namespace Orvo.Narrix;

public enum HistoryKind
{
    /// <summary>A character's line (a thought or a voice-over too), with the speaker's name.</summary>
    Line,

    /// <summary>Narration, a note, a warning, an announcement, an item: text without a speaker.</summary>
    Narration,

    /// <summary>What the reader chose: an option, or the name they gave.</summary>
    Choice,

    /// <summary>A text-message conversation, kept together as the phone showed it.</summary>
    Thread,
}

public enum MessageKind
{
    /// <summary>A message bubble.</summary>
    Message,

    /// <summary>Narration shown over the conversation.</summary>
    Narration,

    /// <summary>A thought shown over the conversation.</summary>
    Thought,
}

/// <summary>One message of a conversation; <see cref="Own"/> is the reader's side.</summary>
public sealed record HistoryMessage(string NodeId, MessageKind Kind, string RoleId, string Speaker, string Text, bool Own)
{
    public string Describe() => Kind switch
    {
        MessageKind.Narration => "  (" + Text + ")",
        MessageKind.Thought => "  " + (Own ? "> " : "< ") + Speaker + " thinks: " + Text,
        _ => "  " + (Own ? "> " : "< ") + (Speaker.Length > 0 ? Speaker + ": " : "") + Text,
    };
}

/// <summary>One entry of the history: a line, a narration, a choice made, or a whole conversation.</summary>
public sealed class HistoryEntry
{
    public required HistoryKind Kind { get; init; }

    /// <summary>The node the entry starts at (a conversation: its first node).</summary>
    public required string NodeId { get; init; }

    public string RoleId { get; init; } = "";
    public string Speaker { get; init; } = "";
    public string Text { get; init; } = "";
    public ChatType ChatType { get; init; } = ChatType.Normal;

    /// <summary>A conversation's "with_id": the nodes that share it are one conversation.</summary>
    public string WithId { get; init; } = "";

    /// <summary>A conversation's partners (role ids, from its "with_id").</summary>
    public IReadOnlyList<string> Partners { get; init; } = [];

    public List<HistoryMessage> Messages { get; } = new();

    public bool IsThought => Kind == HistoryKind.Line && ChatType == ChatType.Mind;

    /// <summary>The entry as plain text lines, as a transcript shows it.</summary>
    public string Describe() => Kind switch
    {
        HistoryKind.Line => Speaker + (IsThought ? " thinks" : "") + ": " + Text,
        HistoryKind.Narration => "(" + Text + ")",
        HistoryKind.Choice => "=> " + Text,
        _ => "[messages with " + string.Join(", ", Partners) + "]\n" + string.Join("\n", Messages.Select(m => m.Describe())),
    };
}
