/*
 * Drives one on/off switch: it finds or creates the Toggle and Image under "Switch" and keeps the
 * picture in step with the state. A user's change goes through OnSwitch, which raises a
 * SettingEvent and sends a report; SetSettingItem changes state and picture only.
 */
using Orvo.Core.Framework;
using Orvo.Engine;
using Orvo.Engine.Graphics;
using Orvo.Engine.UI;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Modules;

namespace Orvo.Narrix.UI.Popup;

/// <summary>One switch of the settings popup; its kind and pictures come from the template.</summary>
public class SettingToggleItem : Component
{
    public const string musicSettingAction = "readerMusicClick";

    public SettingType settingType;
    public Sprite? switchOnSprite;
    public Sprite? switchOffSprite;

    private Toggle? toggle;
    private Image? switchImage;
    private bool isInit;

    public bool IsOn => toggle?.IsOn ?? false;

    protected override void Start() => Init();

    /// <summary>
    /// Runs once, from Start or from a SetSettingItem that comes earlier. Without the isInit guard
    /// OnSwitch would be registered twice and each tap reported twice.
    /// </summary>
    private void Init()
    {
        if (isInit) return;
        isInit = true;
        var e = Element.Find("Switch");
        if (e is null)
        {
            Log.Error("SettingToggleItem: the template has no \"Switch\"");
            e = new Element("Switch", Element);
        }
        toggle = e.GetOrAddComponent<Toggle>();
        switchImage = e.GetOrAddComponent<Image>();
        toggle.OnValueChanged.AddListener(OnSwitch);
    }

    /// <summary>Sets the switch from outside (the host's settings); nobody is told.</summary>
    public void SetSettingItem(bool isOn)
    {
        Init();
        toggle!.SetIsOnWithoutNotify(isOn);
        ShowPicture(isOn);
    }

    private void OnSwitch(bool isOn)
    {
        ShowPicture(isOn);
        Frame.DispatchEvent(new SettingEvent { SettingType = settingType, IsOn = isOn });
        // The action name is the same whatever the settingType; "type" tells the switches apart.
        // Music_status is 1 for on and 2 for off, not 0.
        TitleReport.Send(musicSettingAction, w => w
            .Add("type", settingType.ToString())
            .Add("Music_status", isOn ? 1 : 2));
    }

    private void ShowPicture(bool isOn)
    {
        if (switchImage is null) return;
        var sprite = isOn ? switchOnSprite : switchOffSprite;
        // Without a sprite for this state the old picture stays, though the toggle has changed.
        if (sprite is null) return;
        switchImage.Sprite = sprite;
        switchImage.SetNativeSize();
    }
}
