/*
 * Follows one download progress value through the loading curtain, which is also what the stage
 * hands out as the progress view. The shown value is -1 whenever there is nothing to show, while a
 * value set during a hidden spell is kept for the next hold.
 */
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Reader.Tests.Chrome;

public class LoadingProgressTests : ChromeTest
{
    private LoadingPopup Curtain => Popups.Get<LoadingPopup>()!;
    private string Percent => Curtain.Element.Find("Download/Percent")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_held_curtain_shows_the_downloads_progress_and_a_fade_or_the_lists_end_takes_it_away()
    {
        Popups.ShowLoadingPopup();
        var view = Orvo.Narrix.Contracts.Stage.Get<IDownloadProgressView>();
        Assert.Same(Curtain, view);
        Assert.Equal(-1f, Curtain.ShownProgress);   // no list yet: a plain curtain

        view!.SetDownloadProgress(0.5f);
        Assert.Equal((0.5f, "50%"), (Curtain.ShownProgress, Percent));
        // The label cuts off rather than rounds: 99.9 becomes 99.
        view.SetDownloadProgress(0.999f);
        Assert.Equal("99%", Percent);   // never "100%" before the file is in place
        // NaN is ignored, so the last good value stays.
        view.SetDownloadProgress(float.NaN);
        Assert.Equal(0.999f, Curtain.ShownProgress);

        Popups.HideLoadingPopup();
        Assert.Equal(-1f, Curtain.ShownProgress);
        view.SetDownloadProgress(0.6f);   // a list going on behind the story stays unseen...
        Assert.Equal(-1f, Curtain.ShownProgress);
        Popups.ShowLoadingPopup();   // ...until the curtain holds again
        Assert.Equal((0.6f, "60%"), (Curtain.ShownProgress, Percent));

        // The end also forgets the kept 0.6, which is why showing the curtain again below still
        // gives -1.
        view.DownloadsEnded();
        Assert.Equal(-1f, Curtain.ShownProgress);
        Popups.HideLoadingPopup();
        Popups.ShowLoadingPopup();
        Assert.Equal(-1f, Curtain.ShownProgress);
    }
}
