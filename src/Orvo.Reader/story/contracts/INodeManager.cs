using Orvo.Narrix.Core;

namespace Orvo.Narrix.Contracts;

/// <summary>A stage manager the node pipeline calls for every node, in a fixed order.</summary>
public interface INodeManager
{
    void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous);
    void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next);
}
