using System.Globalization;
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The cover while something loads: opaque until it is played away. While the chapter waits for a
/// downloaded scene it shows how far the downloads have come (a bar and a percentage).
/// </summary>
[Popup(PopupTemplates.LoadingPopup)]
public class LoadingPopup : CurtainPopup, IDownloadProgressView
{
    private Element? download;
    private RectTransform? fill;
    private TextLabel? percent;

    // The list's progress as last told; negative while no list runs.
    private float known = -1f;

    /// <summary>The fraction on the bar; negative while the bar is not shown.</summary>
    public float ShownProgress => download is { ActiveSelf: true } ? fill?.LocalScale.X ?? -1f : -1f;

    public override void OnCreate()
    {
        base.OnCreate();
        download = Element.Find("Download");
        fill = Element.Find("Download/Track/Fill")?.Transform;
        percent = Element.Find("Download/Percent")?.GetComponent<TextLabel>();
        HideProgress();
    }

    /// <summary>Shows the curtain opaque and holds it there.</summary>
    public void Cover()
    {
        Stop();
        OnShow();
        Curtain.Color = new Orvo.Engine.Color(0f, 0f, 0f, 1f);
        if (known >= 0f) Render(known);
    }

    public override void ShowByType(int type)
    {
        // The bar belongs to the held curtain; it must not hang over a fade.
        download?.SetActive(false);
        base.ShowByType(type);
    }

    public void SetDownloadProgress(float fraction)
    {
        if (float.IsNaN(fraction)) return;
        known = Math.Clamp(fraction, 0f, 1f);
        // Only the held curtain carries the bar: a list running behind the story stays unseen.
        if (Element.ActiveSelf && !IsPlaying && Curtain.Alpha >= 1f) Render(known);
    }

    private void Render(float fraction)
    {
        if (download is null) return;
        download.SetActive(true);
        if (fill is not null) fill.LocalScale = new Vector3(fraction, 1f, 1f);
        if (percent is not null) percent.Text = ((int)MathF.Floor(fraction * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void DownloadsEnded() => HideProgress();

    private void HideProgress()
    {
        known = -1f;
        download?.SetActive(false);
        if (fill is not null) fill.LocalScale = new Vector3(0f, 1f, 1f);
        if (percent is not null) percent.Text = "0%";
    }
}
