namespace Orvo.Narrix.Modules;

/// <summary>The scene's fade towards its end-of-chapter look, asked for by the chapter-end popup (the background).</summary>
public interface IChapterEndFade
{
    void ChangBgColor();
}
