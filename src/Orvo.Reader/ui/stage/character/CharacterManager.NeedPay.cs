using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.UI.Character;

// A jump of the developer tools hides the paid-look sparkle through this role.
public sealed partial class CharacterManager : INeedPayEffect { }
