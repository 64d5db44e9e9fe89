/*
 * Names two kinds of selection by their fixed numbers.
 */
namespace Orvo.Narrix.Core;

public enum SelectType
{
    Normal = 0,
    Action = 1,
}
