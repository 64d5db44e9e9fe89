/*
 * Shows the settings popup and fills its switches from the host's answer. OnCreate wires the two
 * ways to close, finds the SettingToggleItems, hides the popup and asks for the settings;
 * OnSetting applies the reply when it comes. Hiding only deactivates the element, so the switches
 * keep their state, while OnClose destroys it.
 */
using System.Text.Json;
using Orvo.Bridge.API;
using Orvo.Engine;
using Orvo.Engine.UI;

namespace Orvo.Narrix.UI.Popup;

/// <summary>The settings: the music switch (sound stays in the template, hidden), read from and written to the host.</summary>
[Popup(PopupTemplates.SettingPopup)]
public class SettingPopup : Component, IPopup
{
    private SettingToggleItem? music, sound;

    public SettingToggleItem? Music => music;

    public void OnCreate()
    {
        Element.Find("Background/Close")?.GetOrAddComponent<Button>().OnClick.AddListener(OnHide);
        // A tap on the dim backdrop closes as well.
        Element.Find("Mask")?.GetComponent<Button>()?.OnClick.AddListener(OnHide);
        music = Element.Find("Background/Music")?.GetComponent<SettingToggleItem>();
        sound = Element.Find("Background/Sound")?.GetComponent<SettingToggleItem>();
        if (music is null) Log.Error("SettingPopup: no item \"Background/Music\"");
        Element.SetActive(false);
        sound?.Element.SetActive(false);
        NXAPIManager.GetSetting((_, result) => OnSetting(result));
    }

    private void OnSetting(string result)
    {
        // The answer may come after OnClose has destroyed the popup.
        if (IsDestroyed) return;
        try
        {
            // An empty answer is read as an empty object, so no flag is found and both switches
            // stay as they are.
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(result) ? "{}" : result);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            if (Flag(doc.RootElement, "music") is { } m) music?.SetSettingItem(m);
            if (Flag(doc.RootElement, "sound") is { } s) sound?.SetSettingItem(s);
        }
        catch (JsonException ex) { Log.Warning("SettingPopup: the settings answer is not JSON: " + ex.Message); }
    }

    /// <summary>
    /// Null means "leave the switch alone": a missing key, a number or unparsable text gives it.
    /// The string "True" counts as true, since bool.TryParse ignores case.
    /// </summary>
    private static bool? Flag(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out var b) => b,
            _ => null,
        } : null;

    public void OnShow()
    {
        Element.SetActive(true);
        Element.SetAsLastSibling();
    }

    public void OnHide() => Element.SetActive(false);

    public void OnClose() => Element.Destroy(Element);
}
