using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

public partial class TopTitle : ITextLookListener
{
    /// <summary>The reader's text size changed: the story name's background fits the name again.</summary>
    public void OnTextLookChanged()
    {
        if (text is null || storyName is null || text.Text.Length == 0) return;
        var width = Math.Min(text.PreferredWidth, text.Transform.Rect.Width) + 100;
        storyName.Transform.SizeDelta = storyName.Transform.SizeDelta with { X = width };
    }
}
