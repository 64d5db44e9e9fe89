/*
 * Each question becomes a task that completes with the user's yes or no. Ask shows the dialog at
 * once when the screen is free and otherwise queues a closure that will show it. Frame builds the
 * veil and card and records the root in the open field, which marks the screen as taken. A button
 * press runs Close, which clears that field, completes the task and shows the next queued
 * question. Adverts add an AdvertCountdown that keeps their button disabled until the time is up.
 * The queue and the open field have no lock, so calls and clicks must come from one thread.
 */
using System.Numerics;
using Orvo.Engine;
using Orvo.Engine.UI;
using Orvo.Host.Bridge;

namespace Orvo.Host.Screens;

/// <summary>
/// The questions a phone host asks its user, as dialogs over everything: a pay confirmation with
/// price and balance, a short advert with a countdown that can be closed only when it has run, a
/// membership offer. One dialog shows at a time; others wait their turn. Answers come back on the loop.
/// </summary>
public sealed class WindowPrompts : IHostPrompts
{
    /// <summary>Seconds an advert runs before it can be closed.</summary>
    public const float AdvertSeconds = 5f;

    private readonly Element layer;
    private readonly Queue<Action> waiting = new();
    /// <summary>
    /// Frame sets it and Close clears it; Ask treats a non-null value as busy.
    /// </summary>
    private Element? open;

    public WindowPrompts(Element parent)
    {
        layer = ScreenKit.Fill(parent, "Dialogs");
    }

    /// <summary>The dialog on screen now, or null.</summary>
    public Element? OpenDialog => open;

    /// <summary>
    /// Asks without charging anything. A unit other than "coin" is worded as diamonds. With balance
    /// 50 and price 20 the last line of the body reads 30.
    /// </summary>
    public Task<bool> ConfirmPaymentAsync(string unit, long price, long balance)
    {
        var money = unit == "coin" ? "coins" : "diamonds";
        var icon = unit == "coin" ? "icon:coin?size=96" : "icon:diamond?size=96";
        return Ask(tcs => Dialog("PayDialog", "Unlock this choice?", icon,
            $"Price: {price} {money}\nYour balance: {balance} {money}\nAfter paying: {balance - price} {money}",
            ("Pay", ScreenKit.Accent, true), ("Cancel", Color.Hex("#E4E1DC"), false), tcs));
    }

    /// <summary>
    /// The amount is just quoted in the text and on the button; true means the user accepted, and
    /// adding the currency is left to the caller.
    /// </summary>
    public Task<bool> OfferTopUpAsync(string unit, long price, long balance, long amount)
    {
        var money = unit == "coin" ? "coins" : "diamonds";
        var icon = unit == "coin" ? "icon:coins?size=96" : "icon:diamonds?size=96";
        return Ask(tcs => Dialog("TopUpDialog", $"Not enough {money}", icon,
            $"This choice costs {price} {money}; you have {balance}.\nThe shop has {amount} {money} for you.",
            ($"Get {amount}", ScreenKit.Accent, true), ("Not now", Color.Hex("#E4E1DC"), false), tcs));
    }

    public Task<bool> OfferMembershipAsync() =>
        Ask(tcs => Dialog("MembershipDialog", "Become a member", "icon:crown?size=120",
            "Members read member-only choices, get dress-up items for free and pay less for paid choices.",
            ("Join", ScreenKit.Member, true), ("Not now", Color.Hex("#E4E1DC"), false), tcs));

    /// <summary>
    /// The one button of an advert answers true, so this task either completes with true or stays
    /// pending while the advert is queued or on screen.
    /// </summary>
    public Task<bool> WatchAdvertAsync(string reason) => Ask(Advert);

    private Task<bool> Ask(Action<TaskCompletionSource<bool>> show)
    {
        // The host's code after an answer runs later on the loop, never inside the button's click.
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The task is returned at once in both cases; a queued question builds no elements until
        // its turn comes.
        if (open is null) show(tcs);
        else waiting.Enqueue(() => show(tcs));
        return tcs.Task;
    }

    private void Close(TaskCompletionSource<bool> tcs, bool answer)
    {
        // The dialog is removed and the field cleared before the next one is built, because Frame
        // will store the new root in the same field.
        if (open is not null) Element.Destroy(open);
        open = null;
        tcs.TrySetResult(answer);
        // One question is taken per close. With A on screen and B and C queued, closing A shows B,
        // and C waits until B is closed.
        if (open is null && waiting.Count > 0) waiting.Dequeue()();
    }

    private (Element Root, Element Card) Frame(string name, float height)
    {
        var root = ScreenKit.Fill(layer, name);
        ScreenKit.Veil(root);
        var card = ScreenKit.Place(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(1000, height));
        ScreenKit.Card(card);
        // Set here, in the step both dialog kinds share, so neither can be on screen without Ask
        // knowing.
        open = root;
        return (root, card);
    }

    private void Dialog(string name, string title, string icon, string body,
        (string Caption, Color Fill, bool Answer) primary, (string Caption, Color Fill, bool Answer) secondary, TaskCompletionSource<bool> tcs)
    {
        // Offsets run from the card's top edge for icon, title and body, and from its bottom edge
        // for the buttons, since Place uses the anchor as pivot. The body ends at 345 + 280 = 625
        // and the buttons start at 900 - 100 - 130 = 670, so a taller body needs a taller card.
        var (_, card) = Frame(name, 900);
        ScreenKit.Icon(ScreenKit.Place(card, "Icon", new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(0, -90)), icon);
        var t = ScreenKit.Place(card, "Title", new Vector2(0.5f, 1), new Vector2(840, 90), new Vector2(0, -230));
        ScreenKit.Label(t, title, 60, ScreenKit.Ink, TextAnchor.MiddleCenter, bold: true);
        var b = ScreenKit.Place(card, "Body", new Vector2(0.5f, 1), new Vector2(820, 280), new Vector2(0, -345));
        ScreenKit.Label(b, body, 44, ScreenKit.InkSoft, TextAnchor.UpperCenter).LineSpacing = 1.3f;
        // Two buttons 380 wide, centred at +205 and -205, leave a gap of 30 between them.
        var p = ScreenKit.Place(card, primary.Caption, new Vector2(0.5f, 0), new Vector2(380, 130), new Vector2(205, 100));
        ScreenKit.PillButton(p, primary.Caption, primary.Fill, onClick: () => Close(tcs, primary.Answer));
        var s = ScreenKit.Place(card, secondary.Caption, new Vector2(0.5f, 0), new Vector2(380, 130), new Vector2(-205, 100));
        ScreenKit.PillButton(s, secondary.Caption, secondary.Fill, ScreenKit.Ink, () => Close(tcs, secondary.Answer));
    }

    private void Advert(TaskCompletionSource<bool> tcs)
    {
        var (_, card) = Frame("AdvertDialog", 1500);
        var art = ScreenKit.Place(card, "Art", new Vector2(0.5f, 1), new Vector2(860, 860), new Vector2(0, -120));
        ScreenKit.Paint(art, Color.White, "shape:roundrect?w=120&h=120&r=28&fill=#55D6FF&fill2=#9B6BF2");
        var disc = ScreenKit.Place(art, "Disc", new Vector2(0.5f, 0.62f), new Vector2(260, 260));
        ScreenKit.Paint(disc, Color.White.WithAlpha(0.9f), "shape:circle?d=260");
        ScreenKit.Icon(ScreenKit.Place(disc, "Play", new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(10, 0)), "icon:play?size=128&color=#7B4DFF");
        ScreenKit.Text(art, "Slogan", "Moon Café Latte\nNow with real stardust", 56, Color.White, TextAnchor.LowerCenter, bold: true)
            .Transform.OffsetMin = new Vector2(0, 90);
        ScreenKit.Text(ScreenKit.Place(card, "Tag", new Vector2(0, 1), new Vector2(200, 60), new Vector2(72, -50)),
            "Tag", "Advert", 32, ScreenKit.InkSoft, TextAnchor.MiddleLeft);
        var countdown = ScreenKit.Place(card, "Countdown", new Vector2(0.5f, 0), new Vector2(860, 100), new Vector2(0, 350));
        var label = ScreenKit.Label(countdown, "", 46, ScreenKit.Ink, TextAnchor.MiddleCenter);
        var c = ScreenKit.Place(card, "Close", new Vector2(0.5f, 0), new Vector2(420, 130), new Vector2(0, 120));
        var close = ScreenKit.PillButton(c, "Close", ScreenKit.Secondary, onClick: () => Close(tcs, true));
        var timer = card.AddComponent<AdvertCountdown>();
        // PillButton leaves the button ready to press, so Begin must run in the same call that
        // builds it; it disables the button before the user can reach it.
        timer.Begin(AdvertSeconds, label, close);
    }
}

/// <summary>Counts an advert down in real time (the game clock may be stopped) and then lets it be closed.</summary>
public sealed class AdvertCountdown : Component
{
    private float left;
    private TextLabel? label;
    private Button? close;

    public float SecondsLeft => left;

    /// <summary>
    /// Until this is called the remaining time is zero and the label and button are null, so Update
    /// and Show do nothing.
    /// </summary>
    public void Begin(float seconds, TextLabel text, Button closeButton)
    {
        left = seconds;
        label = text;
        close = closeButton;
        close.Interactable = false;
        Show();
    }

    protected override void Update()
    {
        if (left <= 0) return;
        // Stopping at exactly zero lets a long last frame still end the countdown, and the early
        // return above then ends the updates.
        left = MathF.Max(0, left - Loop.Time.UnscaledDeltaTime);
        Show();
    }

    private void Show()
    {
        if (label is null || close is null) return;
        // Rounding up keeps the button locked for the whole last second: 4.2 shows 5, 0.01 shows
        // 1, and zero alone switches the text and enables the button.
        var whole = (int)MathF.Ceiling(left);
        label.Text = whole > 0 ? $"The advert ends in {whole} s" : "Thanks for watching — your reward is ready";
        close.Interactable = whole <= 0;
    }
}
