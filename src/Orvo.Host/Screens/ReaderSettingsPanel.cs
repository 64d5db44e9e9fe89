using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Host.State;

namespace Orvo.Host.Screens;

/// <summary>
/// The reader's settings, opened from the host menu: one row per setting, its value on a pill that
/// steps to the next value when tapped. Every change is stored at once and handed on
/// (<see cref="Changed"/>), so the open chapter takes it while the panel is still up.
/// </summary>
public sealed class ReaderSettingsPanel
{
    public const string ReadAloudMissingNote = "Read aloud needs espeak-ng, which is not installed.";
    private static readonly int[] Volumes = [100, 75, 50, 25, 0];

    private readonly HostDatabase db;
    private readonly Element panel;
    private readonly Dictionary<string, (TextLabel Value, Button Button)> rows = new();
    private readonly Element noteRow;

    public ReaderSettingsPanel(Element parent, HostDatabase db)
    {
        this.db = db;
        Value = ReaderPreferences.Load(db);

        panel = ScreenKit.Fill(parent, "ReaderSettings");
        var veil = ScreenKit.Veil(panel, 0.45f);
        var dismiss = veil.Element.AddComponent<Button>();
        dismiss.TargetGraphic = veil;
        dismiss.Colors = new ColorBlock(Color.White, Color.White, Color.White);
        dismiss.OnClick.AddListener(() => Open(false));

        var card = ScreenKit.Place(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(1080, 0));
        ScreenKit.Card(card);
        ScreenKit.Stack(card, 18, new RectOffset(64, 64, 56, 64));
        var title = ScreenKit.Item(card, "Title", preferredHeight: 96);
        ScreenKit.Text(title, "Caption", "Reader settings", 56, ScreenKit.Ink, TextAnchor.MiddleLeft, bold: true);

        Row(card, "Text size", () => Value with { TextSize = Next(Value.TextSize, 3) },
            v => v.TextSize switch { 1 => "Large", 2 => "Larger", _ => "Normal" });
        Row(card, "High contrast", () => Value with { HighContrast = !Value.HighContrast }, v => OnOff(v.HighContrast));
        Row(card, "Text speed", () => Value with { TextSpeed = (TextSpeed)Next((int)Value.TextSpeed, 3) },
            v => v.TextSpeed.ToString());
        Row(card, "Music volume", () => Value with { MusicVolume = NextVolume(Value.MusicVolume) }, v => v.MusicVolume + " %");
        Row(card, "Sound volume", () => Value with { SoundVolume = NextVolume(Value.SoundVolume) }, v => v.SoundVolume + " %");
        Row(card, "Read aloud", () => Value with { ReadAloud = !Value.ReadAloud }, v => ReadAloudAvailable ? OnOff(v.ReadAloud) : "Unavailable");
        noteRow = ScreenKit.Item(card, "Note", preferredHeight: 64);
        ScreenKit.Label(noteRow, ReadAloudMissingNote, 34, ScreenKit.InkSoft, TextAnchor.MiddleLeft);
        Row(card, "Auto-read pace", () => Value with { AdaptivePace = !Value.AdaptivePace }, v => v.AdaptivePace ? "Adaptive" : "Standard");
        Row(card, "Skip unread lines", () => Value with { SkipUnread = !Value.SkipUnread }, v => OnOff(v.SkipUnread));

        var done = ScreenKit.Item(card, "Done", preferredHeight: 120);
        done.Transform.SizeDelta = new Vector2(0, 120);
        ScreenKit.PillButton(done, "Done", ScreenKit.Accent, Color.White, () => Open(false));

        SetReadAloudAvailable(false);
        panel.SetActive(false);
    }

    /// <summary>
    /// Whether a speech program was found (the app looks when it starts). Without one the row is
    /// disabled with a note, and read-aloud reads as off.
    /// </summary>
    public void SetReadAloudAvailable(bool available)
    {
        ReadAloudAvailable = available;
        rows["Read aloud"].Button.Interactable = available;
        noteRow.SetActive(!available);
        Show();
    }

    /// <summary>The settings in force: as stored, with read-aloud off when it cannot be offered.</summary>
    public ReaderPreferences Effective => ReadAloudAvailable ? Value : Value with { ReadAloud = false };

    /// <summary>The settings as stored.</summary>
    public ReaderPreferences Value { get; private set; }

    public bool ReadAloudAvailable { get; private set; }

    public bool IsOpen => panel.ActiveSelf;

    public Element Root => panel;

    /// <summary>A setting changed (already stored).</summary>
    public event Action<ReaderPreferences>? Changed;

    public void Open(bool value) => panel.SetActive(value);

    /// <summary>The value a row shows ("Text size" → "Large").</summary>
    public string Shown(string row) => rows.TryGetValue(row, out var r) ? r.Value.Text : "";

    /// <summary>Taps a row's value, as a reader does.</summary>
    public void Tap(string row)
    {
        if (rows.TryGetValue(row, out var r) && r.Button.Interactable) r.Button.OnClick.Invoke();
    }

    public void Set(ReaderPreferences value)
    {
        Value = value;
        try { value.Save(db); }
        catch (Exception ex) { Log.Exception(ex, "Host: saving the reader settings"); }
        Show();
        Changed?.Invoke(Effective);
    }

    private void Row(Element card, string caption, Func<ReaderPreferences> next, Func<ReaderPreferences, string> show)
    {
        var row = ScreenKit.Item(card, caption, preferredHeight: 112);
        ScreenKit.Text(row, "Caption", caption, 46, ScreenKit.Ink, TextAnchor.MiddleLeft);
        var pill = ScreenKit.Place(row, "Value", new Vector2(1, 0.5f), new Vector2(340, 96));
        var button = ScreenKit.PillButton(pill, "", Color.Hex("#E4E1DC"), ScreenKit.Ink, () => Set(next()), textSize: 40);
        var label = pill.Find("Caption")!.GetComponent<TextLabel>()!;
        rows[caption] = (label, button);
        shows.Add(() => label.Text = show(Value));
    }

    private readonly List<Action> shows = new();

    private void Show()
    {
        foreach (var s in shows) s();
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static int Next(int value, int count) => (value + 1) % count;

    private static int NextVolume(int value)
    {
        var i = Array.IndexOf(Volumes, value);
        return Volumes[(i + 1) % Volumes.Length];
    }
}
