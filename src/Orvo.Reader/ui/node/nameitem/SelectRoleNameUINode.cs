using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Input;
using Orvo.Engine.Tweening;
using Orvo.Engine.UI;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// Lets the reader name a character. The panel slides up proposing the current name; a click on the
/// field starts the edit and lifts the panel above the keyboard; the button or Enter confirms. The
/// name is stored on the character, which tells the host, and the story goes on.
/// </summary>
[Node("Prefabs/Node/SelectRoleNameUINode")]
public class SelectRoleNameUINode : Component, IUINode
{
    public const float HiddenY = -1300f;
    public const float KeyboardAllowance = 500f;
    public const float SlideTime = 0.2f;
    public const float AutoConfirmDelay = 0.6f;
    public const float NextBoardDelay = 0.02f;
    public const string TitleYours = "Enter Your Name";
    public const string TitleHis = "Enter His Name";
    public const string TitleHers = "Enter Her Name";

    // How long a confirmed node may still be opening before its advance is given up (in steps of NextBoardDelay).
    private const int MaxOpeningChecks = 250;

    private TextInput? inputField;
    private TextLabel? title;
    private TextLabel? placeholder;
    private Button? confirm;
    private Vector2 beginAnchoredPosition;
    private string templateTitle = "";
    private Tween? slide;
    private Routine? slideBack;

    /// <summary>The character being named; null when nothing is pending (confirmed, closed, or no such role).</summary>
    public RoleInfoModelV1? roleInfo;
    public ChatInfoModel? currentChat;
    /// <summary>The proposed name, in upper case.</summary>
    public string userName = "";

    private ChatInfoModel? leaving;
    private int openingChecks;
    private bool editing;
    // The field holds the proposal the panel put there, not something the reader typed.
    private bool holdsProposal;
    private bool closing;

    public bool IsPending => roleInfo is not null;
    public bool IsEditing => editing;

    /// <summary>
    /// The field takes the keyboard as the panel opens, so a physical keyboard types into it at once
    /// and Enter confirms. A touch build turns it off: there the keyboard comes with a tap on the field.
    /// </summary>
    public bool FocusOnOpen { get; set; } = true;
    public TextInput? InputField => inputField;
    public Button? ConfirmButton => confirm;

    public void OnCreate()
    {
        beginAnchoredPosition = Element.Transform.AnchoredPosition;
        inputField = Element.Find("Background/InputField")?.GetComponent<TextInput>();
        title = Element.Find("Background/Title")?.GetComponent<TextLabel>();
        confirm = Element.Find("Confirm")?.GetComponent<Button>();
        var inputText = Element.Find("Background/InputField/Text")?.GetComponent<TextLabel>();
        if (inputField is null || title is null || confirm is null || inputText is null)
            Log.Warning("SelectRoleNameUINode: the template lacks Background/InputField, Background/Title, Confirm or Background/InputField/Text; the panel cannot be used fully");
        templateTitle = title?.Text ?? "";
        confirm?.OnClick.AddListener(OnConfirmClick);
        if (inputText is not null)
        {
            inputText.RaycastTarget = true;
            inputText.Element.GetOrAddComponent<FieldClick>().Clicked += OnInputClick;
        }
        if (inputField is not null)
        {
            // The field's margin around its text starts the edit too.
            inputField.Element.GetOrAddComponent<FieldClick>().Clicked += OnInputClick;
            // The template may be stricter; never looser than what a stored name may be.
            if (inputField.CharacterLimit is 0 or > RoleNameRules.MaxLength) inputField.CharacterLimit = RoleNameRules.MaxLength;
            inputField.TextComponent ??= inputText;
            placeholder = inputField.Placeholder as TextLabel;
            inputField.OnValueChanged.AddListener(OnTyped);
            inputField.OnEndEdit.AddListener(OnEndEdit);
            inputField.OnSubmit.AddListener(_ => OnConfirmClick());
        }
        TemplateLook.SliceShapes(Element);
    }

    public void OnOpen(ChatInfoModel? chat)
    {
        if (chat is null) return;
        StopNodeSteps();
        closing = false;
        editing = false;
        currentChat = chat;
        var rt = Element.Transform;
        rt.AnchoredPosition = new Vector2(beginAnchoredPosition.X, HiddenY);

        var board = NarrixManager.StoryBoard;
        roleInfo = board?.GetRole(chat.role_id);
        if (roleInfo is null)
        {
            // Nothing to name: the reader would be left before a panel that cannot store anything.
            Log.Warning($"SelectRoleNameUINode: node {chat.id} names the role \"{chat.role_id}\", which the chapter does not have; the story goes on");
            Element.SetActive(false);
            MoveOn(chat);
            return;
        }
        Element.SetActive(true);
        userName = Upper(roleInfo.customName.Length > 0 ? roleInfo.customName : roleInfo.name);
        holdsProposal = false;
        inputField?.SetTextWithoutNotify("");
        if (placeholder is not null) placeholder.Text = userName;
        if (confirm is not null) confirm.Interactable = true;
        SlideTo(beginAnchoredPosition);

        if (title is not null)
        {
            title.Text = chat.content.Length == 0 ? templateTitle
                : board!.GetIsLeftRole(chat.role_id) ? TitleYours
                : roleInfo.IsMale ? TitleHis : TitleHers;
        }
        if (FocusOnOpen) inputField?.ActivateInput();
        if (NarrixManager.AutoReadStatus != 0) Invoke(nameof(AutoReadSelectName), AutoConfirmDelay);
        NameReports.Send(NameReports.NameShow, chat);
    }

    /// <summary>The developer auto-play takes the proposed name.</summary>
    public void AutoReadSelectName()
    {
        if (roleInfo is not null) OnConfirmClick();
    }

    private void OnInputClick()
    {
        if (roleInfo is null || inputField is null || editing) return;
        inputField.ActivateInput();
        if (inputField.Text.Length == 0)
        {
            // The current name, ready to be edited rather than typed anew.
            inputField.SetTextWithoutNotify(userName);
            holdsProposal = true;
            inputField.Select(userName.Length, userName.Length);
        }
        BeginEdit();
    }

    // Typing into the field that took the keyboard at the open starts the edit as a click on it would.
    private void OnTyped(string _)
    {
        holdsProposal = false;
        if (roleInfo is not null && !editing) BeginEdit();
    }

    private void BeginEdit()
    {
        if (currentChat is null) return;
        editing = true;
        SlideTo(beginAnchoredPosition + new Vector2(0, KeyboardAllowance));
        NameReports.Send(NameReports.NameClick, currentChat);
    }

    private void OnEndEdit(string _)
    {
        editing = false;
        if (closing || inputField is null || !Element.ActiveInHierarchy) return;
        if (inputField.Text.Length == 0 && roleInfo is not null)
        {
            inputField.SetTextWithoutNotify(userName);
            holdsProposal = true;
        }
        if (NarrixManager.IsDebug == 1) Log.Info("inputField.text==" + inputField.Text);
        if (slideBack is not null) StopCoroutine(slideBack);
        slideBack = StartCoroutine(SlideBackWhenReleased());
    }

    // The press that ended the edit may be on the confirm button: the panel waits for the release,
    // so the button is still under the pointer and the click lands.
    private IEnumerator SlideBackWhenReleased()
    {
        var pointer = EventSystem.Of(Loop).Pointer;
        while (pointer.IsPressed) yield return null;
        slideBack = null;
        SlideTo(beginAnchoredPosition);
    }

    public void OnConfirmClick()
    {
        if (roleInfo is not { } role || currentChat is not { } chat) return;
        var name = holdsProposal ? "" : RoleNameRules.Clean(inputField?.Text);
        roleInfo = null;
        if (name.Length > 0)
        {
            role.SetRoleName(name, true);
            if (userName.Length > 0 && Upper(name) != userName)
                NameReports.Send(NameReports.NameModify, chat, userName, name);
        }
        if (confirm is not null) confirm.Interactable = false;
        inputField?.DeactivateInput();
        MoveOn(chat);
    }

    private void MoveOn(ChatInfoModel chat)
    {
        leaving = chat;
        openingChecks = 0;
        CancelInvoke(nameof(WaitToNextBoard));
        Invoke(nameof(WaitToNextBoard), NextBoardDelay);
    }

    private void WaitToNextBoard()
    {
        if (leaving is not { } chat) return;
        // The node may still be opening (the controller makes it current at the end of its open).
        if (!ReferenceEquals(NarrixManager.Current, chat) || NarrixManager.IsAdvancing)
        {
            if (++openingChecks < MaxOpeningChecks) Invoke(nameof(WaitToNextBoard), NextBoardDelay);
            else
            {
                leaving = null;
                Log.Warning($"SelectRoleNameUINode: node {chat.id} never became the current node; the story does not go on from it");
            }
            return;
        }
        leaving = null;
        ReadingRoles.NextBoard();
    }

    public void OnClose()
    {
        closing = true;
        StopNodeSteps();
        roleInfo = null;
        editing = false;
        holdsProposal = false;
        inputField?.DeactivateInput();
        inputField?.SetTextWithoutNotify("");
        Element.SetActive(false);
    }

    private void StopNodeSteps()
    {
        CancelInvoke(nameof(AutoReadSelectName));
        CancelInvoke(nameof(WaitToNextBoard));
        leaving = null;
        if (slideBack is not null) StopCoroutine(slideBack);
        slideBack = null;
        slide?.Kill();
        slide = null;
    }

    private void SlideTo(Vector2 target)
    {
        slide?.Kill();
        slide = Element.Transform.TweenAnchorPos(target, SlideTime);
    }

    private static string Upper(string s) => s.ToUpper(CultureInfo.InvariantCulture);
}
