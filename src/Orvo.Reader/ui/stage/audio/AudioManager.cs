using Orvo.Core.Session;
using System.Text.Json;
using Orvo.Bridge.API;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Audio;
using Orvo.Engine.Tweening;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Core;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.Audio;

/// <summary>The chapter's music, one track per stretch of the story, and a channel for short sounds.</summary>
public class AudioManager : AutoRegisterComponent, IAudioStage
{
    private AudioSource? music, sound;
    private string? currentBgm;
    private bool bgmFlag, soundFlag;

    /// <summary>Reads a clip off the main thread (per host: a test finishes loads in the order it chooses).</summary>
    internal static Func<string, Task<AudioClip?>> ClipLoader
    {
        get => ReadingSession.Current.Setup.Get<Loader>().Load;
        set => ReadingSession.Current.Setup.Get<Loader>().Load = value;
    }

    private sealed class Loader
    {
        public Func<string, Task<AudioClip?>> Load = path => Task.Run(() => AudioClip.FromFile(path));
    }

    public string? CurrentBgm => currentBgm;
    public bool BgmFlag => bgmFlag;
    public bool SoundFlag => soundFlag;
    public AudioSource? MusicSource => music;

    protected override void Awake()
    {
        base.Awake();
        music = Player("Music", loop: true, volume: 0.5f);
        sound = Player("Sound", loop: false, volume: 1f);
        NXAPIManager.GetSetting((_, result) => OnSetting(result));
    }

    private AudioSource Player(string name, bool loop, float volume)
    {
        var e = Element.Find(name) ?? new Element(name, Element);
        var source = e.GetOrAddComponent<AudioSource>();
        source.Loop = loop;
        source.Volume = volume;
        return source;
    }

    /// <summary>The host's answer to the settings request; it starts no playback.</summary>
    internal void OnSetting(string result)
    {
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(result) ? "{}" : result);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            if (Flag(doc.RootElement, "music") is { } m) bgmFlag = m;
            if (Flag(doc.RootElement, "sound") is { } s) soundFlag = s;
        }
        catch (JsonException ex)
        {
            Log.Warning($"AudioManager: the settings answer is not JSON: {ex.Message}");
        }
    }

    private static bool? Flag(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when v.TryGetInt32(out var i) => i != 0,
            JsonValueKind.String when bool.TryParse(v.GetString(), out var b) => b,
            JsonValueKind.String when v.GetString() is "1" or "0" => v.GetString() == "1",
            _ => null,
        };
    }

    // ---- the node pipeline ------------------------------------------------------------------

    public void OnOpenNode(ChatInfoModel chat, ChatInfoModel? previous)
    {
        var name = chat.bgm_id;
        if (string.IsNullOrEmpty(name))
        {
            name = NarrixManager.StoryBoard?.GetChapterBgm(chat) ?? "";
            if (name.Length == 0) return;
            chat.bgm_id = name;
        }
        var path = GetAudioPath("bgm", name);
        if (path.Length == 0 || path == currentBgm) return;
        NarrixManager.StoryBoard?.SetChapterBgm(name);
        currentBgm = path;
        LoadAndPlay(path, isMusic: true).LogFaults("AudioManager.LoadAndPlay");
    }

    public void OnCloseNode(ChatInfoModel chat, ChatInfoModel? next) { }

    private async Task LoadAndPlay(string path, bool isMusic)
    {
        var load = ClipLoader(path);
        // Resume on the frame loop whoever called, as clips and players belong to the main thread.
        await Wait.Until(() => load.IsCompleted, this);
        if (IsDestroyed) return;
        var clip = load.IsCompletedSuccessfully ? load.Result : null;
        if (clip is null)
        {
            Log.Error($"AudioManager: cannot load \"{path}\"");
            return;
        }
        if (isMusic)
        {
            // Only the track asked for last may play: a slower earlier load is dropped.
            if (path != currentBgm || music is null) return;
            music.Clip = clip;
            if (bgmFlag) music.Play();
        }
        else if (sound is not null)
        {
            sound.Clip = clip;
            if (soundFlag) sound.Play();
        }
    }

    // ---- switches and controls --------------------------------------------------------------

    public void SetAudioFlag(SettingType settingType, bool state)
    {
        switch (settingType)
        {
            case SettingType.Sound:
                soundFlag = state;
                break;
            case SettingType.Music:
                bgmFlag = state;
                if (!state)
                {
                    music?.Stop();
                    currentBgm = null;
                }
                else if (music is { Clip: not null, IsPlaying: false }) music.Play();
                break;
            default:
                Log.Error($"AudioManager.SetAudioFlag: settingType {(int)settingType} is out of range");
                return;
        }
        NXAPIManager.SetSetting(bgmFlag, soundFlag);
    }

    public void PauseBGM()
    {
        if (music is { IsPlaying: true }) music.Pause();
    }

    public void ResumeBGM() => music?.UnPause();

    public void StopAudio()
    {
        if (music is null) return;
        if (music.IsPlaying) music.Stop();
        music.Clip = null;
    }

    public void GradualChange(float endValue, float time)
    {
        if (music is null) return;
        var m = music;
        Tween.Kill(m);
        Tween.To(() => m.Volume, v => m.Volume = v, endValue, time, m);
    }

    /// <summary>Stops the sound playing (a ringing phone that was answered).</summary>
    public void StopSound()
    {
        if (sound is { IsPlaying: true }) sound.Stop();
    }

    /// <summary>Plays a sound file once, when sounds are switched on; only files of the chapter are played.</summary>
    public void PlaySound(string soundPath)
    {
        if (!soundFlag || string.IsNullOrEmpty(soundPath)) return;
        if (!IsChapterFile(soundPath))
        {
            Log.Warning($"AudioManager: \"{soundPath}\" is not a file of the chapter; not played");
            return;
        }
        LoadAndPlay(soundPath, isMusic: false).LogFaults("AudioManager.LoadAndPlay");
    }

    // ---- finding files ----------------------------------------------------------------------

    /// <summary>
    /// The file of <paramref name="audioName"/> among the chapter's audio of that kind, the kind's
    /// "default", or the flat file extracted beside the chapter folder; empty when none.
    /// </summary>
    public static string GetAudioPath(string kind, string audioName)
    {
        if (string.IsNullOrEmpty(audioName) || string.IsNullOrEmpty(NarrixManager.ChapterRoot)) return "";
        // Names come from chapter data: a name that is not a plain file name could reach files outside the chapter.
        if (!IsPlainName(audioName) || !IsPlainName(kind))
        {
            Log.Warning($"AudioManager: audio name \"{audioName}\" is not a plain file name; ignored");
            return "";
        }
        var dir = NarrixManager.ChapterRes + "/audio/" + kind;
        if (audioName.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) || audioName.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            return dir + "/" + audioName;
        var found = FileUtil.GetFilePath(dir, audioName) ?? FileUtil.GetFilePath(dir, "default");
        if (found is not null) return found;

        var root = NarrixManager.ChapterRoot.TrimEnd('/');
        var cut = root.LastIndexOf('/');
        if (cut < 0) return "";
        var s = root[(cut + 1)..];
        var p = root[..cut];
        return FileUtil.GetFilePath(p, s + "_res_audio_" + kind + "_" + audioName) ?? "";
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !Path.IsPathRooted(name);

    private static bool IsChapterFile(string path)
    {
        if (string.IsNullOrEmpty(NarrixManager.ChapterRoot)) return false;
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.GetFullPath(NarrixManager.ChapterRoot).TrimEnd(Path.DirectorySeparatorChar);
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
            // The flat layout: files extracted beside the chapter folder, named after it.
            var parent = Path.GetDirectoryName(root);
            return parent is not null && Path.GetDirectoryName(full) == parent
                   && Path.GetFileName(full).StartsWith(Path.GetFileName(root) + "_res_", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
