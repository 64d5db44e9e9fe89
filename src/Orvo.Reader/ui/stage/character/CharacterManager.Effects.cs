/*
 * Plays the overlays of a dress-up choice under the character layer: a banner that unfolds and
 * hides itself, a glow for paid items, a sparkle for items that need payment and a shine for a
 * purchase. Banner, sparkle and shine are made on first use, kept in fields and switched on and
 * off, while the glow is made and destroyed with each showing. The sparkle loads and waits in the
 * background, so it carries a ticket that lets a later show or hide call cancel an earlier one.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.Resources;
using Orvo.Engine.Tweening;
using EngineResources = Orvo.Engine.Resources.Resources;

namespace Orvo.Narrix.UI.Character;

// The effects that go with a dress-up choice; each element is made once under the character layer.
public sealed partial class CharacterManager
{
    public const string ItemChosenPath = "Prefabs/Node/ItemChosen";
    public const string RoleShowPath = "Prefabs/Effect/RoleShow";
    public const string NeedPayPath = "Prefabs/Effect/fufei_zhanshi";
    public const string ClothShinePath = "Prefabs/Effect/fx_cloth_shine";

    private Element? itemChosen, roleShow, needPay, clothShine;
    private int needPayTicket;

    /// <summary>Shows the item-chosen banner (with the paid glow for a paid item); completes when it is hidden again.</summary>
    public async Task ShowItemChosen(bool isPaid)
    {
        itemChosen ??= Effect(ItemChosenPath);
        if (itemChosen is null) return;
        itemChosen.SetActive(true);
        itemChosen.SetAsLastSibling();
        // Y and Z come from the banner itself and X is set outright, so a scale read in the middle
        // of an earlier unfolding does no harm.
        var s = itemChosen.Transform.LocalScale;
        itemChosen.Transform.LocalScale = s with { X = 0 };
        itemChosen.Transform.TweenScale(s with { X = 1 }, 1f / 3f);
        clothShine?.SetActive(false);
        if (NarrixManager.EffectOpen && isPaid)
        {
            roleShow = Effect(RoleShowPath);
            if (roleShow is not null)
            {
                Scale(roleShow);
                // The first sibling is drawn lowest, so the glow lies behind the figures and the
                // banner.
                roleShow.SetAsFirstSibling();
            }
            await Wait.Seconds(2f, this);
        }
        else
        {
            await Wait.Seconds(1f, this);
        }
        itemChosen.SetActive(false);
        Element.Destroy(roleShow);
        roleShow = null;
    }

    public void ShowNeedPayEffect(bool isShow, bool wait)
    {
        // Hiding takes a ticket too, so a show that is still loading or waiting gives up.
        var ticket = ++needPayTicket;
        if (!isShow)
        {
            needPay?.SetActive(false);
            return;
        }
        _ = ShowNeedPay(wait, ticket);
    }

    private async Task ShowNeedPay(bool wait, int ticket)
    {
        if (needPay is null)
        {
            var request = EngineResources.LoadAsync<Template>(NeedPayPath);
            await Wait.For(request, this);
            if (ticket != needPayTicket) return;
            needPay ??= request.Result?.Instantiate(Element);
            if (needPay is null) { Log.Warning($"Effect {NeedPayPath} cannot be loaded."); return; }
            // Hidden at once, or it would be seen during the half second of waiting below.
            needPay.SetActive(false);
            Scale(needPay);
        }
        if (wait)
        {
            await Wait.Seconds(0.5f, this);
            if (ticket != needPayTicket) return;
        }
        needPay.SetActive(true);
    }

    public void ShowItemPurchaseEffect()
    {
        clothShine ??= Effect(ClothShinePath);
        if (clothShine is null) return;
        Scale(clothShine);
        clothShine.SetActive(true);
    }

    public void HideItemPurchaseEffect() => clothShine?.SetActive(false);

    /// <summary>
    /// Returns null after a failed load; a field left null by that is tried again on the next call.
    /// </summary>
    private Element? Effect(string path)
    {
        var e = EngineResources.Load<Template>(path)?.Instantiate(Element);
        if (e is null) Log.Warning($"Effect {path} cannot be loaded.");
        return e;
    }

    private static void Scale(Element e)
    {
        var k = NarrixManager.AdapterScale;
        e.Transform.LocalScale = new Vector3(k, k, 1);
    }
}
