/*
 * Names three positions; zero is Left, though a node's cameraPosType starts at Center.
 */
namespace Orvo.Narrix.Core;

public enum PosType
{
    Left = 0,
    Center = 1,
    Right = 2,
}
