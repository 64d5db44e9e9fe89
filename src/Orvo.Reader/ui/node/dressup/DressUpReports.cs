/*
 * Names the actions that SelectRoleUINode passes to Report and SaveReport, which write them
 * unchanged into the "action" field of the JSON sent to the host.
 */
namespace Orvo.Narrix.UI.Node;

/// <summary>The report actions of the dress-up node.</summary>
public static class DressUpReports
{
    public const string PropShow = "propShow";
    public const string PropClick = "propClick";
    public const string PropConsume = "propConsume";
    public const string OptionMemberClick = "optionMemberClick";
    public const string SaveLookShow = "saveLookShow";
    public const string SaveLookYesClick = "saveLookYesClick";
    public const string SaveLookNoClick = "saveLookNoClick";
}
