using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Narrix.Contracts;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// The first-time guide's state: which guide shows and which of the presenter's elements it has
/// lifted above its darkening. Each guide shows once per device; the gesture it teaches, or a tap
/// on it, ends it and marks it learnt.
/// </summary>
public class GuidManager : AutoRegisterComponent, IGuide
{
    private readonly List<Element> currentTransforms = new();

    public bool IsGuiding { get; set; }
    public GuidType CurrentGuidType { get; private set; } = GuidType.None;
    public IReadOnlyList<Element> CurrentTransforms => currentTransforms;

    public static GuidManager? S => IOC.Resolve<GuidManager>();

    /// <summary>Asks the guide of this reading, when the stage has one.</summary>
    public static void Trigger(GuidType guidType, Element[] transforms) => S?.GuidTrigger(guidType, transforms);

    public static string LearntKey(GuidType guidType) => LocalRecords.Keys.Guide(guidType.ToString());

    public static bool IsLearnt(GuidType guidType) => guidType != GuidType.None && LocalRecords.HasKey(LearntKey(guidType));

    public static void MarkLearnt(GuidType guidType)
    {
        if (guidType != GuidType.None) LocalRecords.SetInt(LearntKey(guidType), 1);
    }

    void IGuide.GuidTrigger(string guideType, Element[] targets)
    {
        if (!Enum.TryParse<GuidType>(guideType, ignoreCase: false, out var type) || !Enum.IsDefined(type))
        {
            Log.Warning("GuidTrigger: no guide \"" + guideType + "\"");
            return;
        }
        GuidTrigger(type, targets);
    }

    public void GuidTrigger(GuidType guidType, Element[]? transforms)
    {
        var showing = CurrentGuidType != GuidType.None;
        if (!showing && guidType == GuidType.None) return;
        if (IsLearnt(guidType)) return;
        if (showing && guidType == GuidType.None) MarkLearnt(CurrentGuidType);
        // A new guide over a showing one: the old one ends first (its elements go back home), unlearnt.
        if (showing && guidType != GuidType.None) EndCurrent();
        Guid(guidType, transforms);
    }

    /// <summary>Shows the guide of that type over the elements, learnt or not.</summary>
    public void Guid(GuidType guidType, Element[]? transforms)
    {
        IsGuiding = true;
        CurrentGuidType = guidType;
        currentTransforms.Clear();
        if (guidType != GuidType.None && transforms is not null)
            foreach (var t in transforms)
                if (t is { IsDestroyed: false } && !currentTransforms.Contains(t)) currentTransforms.Add(t);
        var popups = IOC.Resolve<PopupManager>();
        if (popups?.OpenPopup<GuidPopup>() is null)
        {
            if (guidType != GuidType.None) Log.Warning("GuidManager: no guide popup on this stage; the " + guidType + " guide is not shown.");
            Ended();
        }
    }

    /// <summary>Ends the guide that shows without marking it learnt (its node went away without the gesture).</summary>
    public void EndCurrent()
    {
        if (IOC.Resolve<PopupManager>()?.Get<GuidPopup>() is { } popup) popup.OnHide();
        Ended();
    }

    /// <summary>The popup has put every element back.</summary>
    internal void Ended()
    {
        IsGuiding = false;
        CurrentGuidType = GuidType.None;
        currentTransforms.Clear();
    }

    protected override void OnDestroy()
    {
        // Leaving the reader mid-guide: nothing is marked, and it shows again next time.
        Ended();
        base.OnDestroy();
    }
}
