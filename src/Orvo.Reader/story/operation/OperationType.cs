/*
 * Says how an operation is paid; Playing.ActionType gives None for unrecognised text.
 */
namespace Orvo.Narrix.Operation;

public enum OperationType
{
    None = -1,
    Coin = 0,
    Ad = 1,
    Diamond = 2,
}
