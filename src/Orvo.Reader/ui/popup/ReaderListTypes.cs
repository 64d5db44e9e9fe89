using Orvo.Engine;
using Orvo.Narrix.Core;
using Orvo.Narrix.UI.Character;
using Orvo.Narrix.UI.Node;
using Orvo.Scripting;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The reader's own item types of the lists its components hold: template settings (the model's
/// lists, the script injections) and lists of parts that a copy of an element re-points.
/// </summary>
public static class ReaderListTypes
{
    public static void Register()
    {
        ListTypes.Register<SelectLookInfo>();
        ListTypes.Register<SpecialSceneInfo>();
        ListTypes.Register<SelectionNode>();
        ListTypes.Register<Injection>();
        ListTypes.Register<Role>();
        ListTypes.Register<MessageItem>();
        ListTypes.Register<OptionItem>();
        ListTypes.Register<OptionImageItem>();
        ListTypes.Register<TextUINode>();
        ListTypes.Register<ClickEffect>();
    }
}
