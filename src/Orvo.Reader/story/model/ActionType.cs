/*
 * Defines seven action kinds with explicit values; the default is Normal.
 */
namespace Orvo.Narrix.Core;

public enum ActionType
{
    Normal = 0,
    Note = 1,
    Warning = 2,
    Remark = 3,
    Announcement = 4,
    RoleChange = 5,
    SceneShow = 6,
}
