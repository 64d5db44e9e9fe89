using Orvo.Engine.Rendering;

namespace Orvo.Engine.UI;

/// <summary>A component the UI renderer asks to draw at its element's place in the drawing order.</summary>
internal interface IUIDrawable
{
    void Populate(DrawList list, in DrawContext ctx);
}
