/*
 * Classifies a chat node; Normal is zero, hence the default value.
 */
namespace Orvo.Narrix.Core;

public enum ChatType
{
    Normal = 0,
    Mind = 1,
    OldVoiceOver = 2,
    VoiceOver = 3,
}
