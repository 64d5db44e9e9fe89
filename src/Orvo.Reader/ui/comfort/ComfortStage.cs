using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Audio;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI;

/// <summary>
/// Puts the reader's settings on the reading stage: the text look on the stage's root (so every
/// presenter, the title bar and the popups take the size and contrast), and the music and sound
/// levels on the audio players. It applies them when the stage is built and whenever they change.
/// </summary>
public sealed class ComfortStage : AutoRegisterComponent, IReaderLookStage
{
    public const string MusicPlayerPath = "Audio/Music";
    public const string SoundPlayerPath = "Audio/Sound";

    private TextLook? look;

    /// <summary>The look on the stage (for checks of what a reader sees).</summary>
    public TextLook? Look => look;

    protected override void Awake()
    {
        base.Awake();
        look = Element.GetOrAddComponent<TextLook>();
        Refresh();
    }

    protected override void Start() => Refresh();

    // A line still being said belongs to the reading that is closing.
    protected override void OnDestroy()
    {
        ReadAloud.Stop();
        base.OnDestroy();
    }

    public void Refresh()
    {
        var s = ReaderComfort.Current;
        if (look is not null)
        {
            look.Scale = s.TextScale;
            look.HighContrast = s.HighContrast;
        }
        if (Element.Find(MusicPlayerPath)?.GetComponent<AudioSource>() is { } music) music.Gain = s.MusicVolume;
        if (Element.Find(SoundPlayerPath)?.GetComponent<AudioSource>() is { } sound) sound.Gain = s.SoundVolume;
    }
}
