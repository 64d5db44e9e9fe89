/*
 * Turns each JSON request into one JSON answer by parsing it, dispatching on its API name, reading
 * or changing the database, and wrapping the outcome with the request's index. A selected book and
 * chapter are the shared state behind nearly every call: Select sets them, moving to the next
 * chapter advances them, and progress, purchases and gifts are stored under them, so a chapter
 * must be selected before the reader starts. Calls that need the user's consent await the prompts,
 * so their answers can come after those of later requests. Changes to selection, wallet or
 * membership are also announced to the app through events.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Host.Library;
using Orvo.Host.State;

namespace Orvo.Host.Bridge;

/// <summary>
/// The host's side of every reader call: it reads a request text, acts on the library and the
/// database, and answers with {"API", "Index", "Result"} through <see cref="SendAnswer"/>; pushes
/// go through <see cref="SendPush"/>. It speaks only the bridge's texts.
/// </summary>
public sealed class HostEndpoint
{
    private readonly BookLibrary library;
    private readonly HostDatabase db;
    private readonly IHostPrompts prompts;
    private readonly IPackageReader packages;
    private readonly HostOptions options;
    // The prices of the chapter being read only: a host that stays up across many chapters and books
    // would otherwise keep every chapter's table it ever priced.
    private string? pricedChapter;
    /// <summary>
    /// Null means either that nothing has been priced yet or that the chapter named by
    /// pricedChapter gave no parsable table; pricedChapter tells the two apart.
    /// </summary>
    private JsonDocument? prices;
    private readonly object logGate = new();

    public HostEndpoint(BookLibrary library, HostDatabase db, IHostPrompts prompts, IPackageReader packages, HostOptions? options = null)
    {
        this.library = library;
        this.db = db;
        this.prompts = prompts;
        this.packages = packages;
        this.options = options ?? new HostOptions();
    }

    /// <summary>Receives each answer text (the app delivers it to the reader on its loop).</summary>
    public Action<string>? SendAnswer { get; set; }

    /// <summary>Receives each push: method name and argument text.</summary>
    public Action<string, string>? SendPush { get; set; }

    /// <summary>
    /// Raised from inside the work, so ChapterSelected, BalanceChanged and ReaderExited reach the
    /// app before the answer to the request that caused them. BookFinished is the exception and
    /// follows its answer.
    /// </summary>
    public event Action<HostEvent>? Event;

    /// <summary>
    /// Select sets BookId and ChapterId together, while NextChapter moves ChapterId alone within
    /// the same book. Both stay null until the first successful Select, and the handlers then
    /// answer with an empty or zero result instead of touching the database.
    /// </summary>
    public string? BookId { get; private set; }
    public string? ChapterId { get; private set; }
    private bool fromStart;
    private bool bookFinished;

    /// <summary>A node the next chapter description resumes at instead of the saved position, once (an author looking at one node).</summary>
    public string? ResumeAt { get; set; }

    /// <summary>Chooses the chapter the next "nx_get_chapter" describes.</summary>
    public bool Select(string bookId, string? chapterId = null, bool startOver = false)
    {
        var book = library.Book(bookId);
        if (book is null) { Log.Error($"Host: no book \"{bookId}\" in the library."); return false; }
        var chapter = chapterId is null ? ContinueChapter(book) : book.Chapter(chapterId);
        if (chapter is null) { Log.Error($"Host: book \"{bookId}\" has no chapter \"{chapterId}\"."); return false; }
        // Both lookups have succeeded before anything is assigned, so a failed Select leaves the
        // earlier selection and its start-over choice as they were.
        BookId = book.BookId;
        ChapterId = chapter.ChapterId;
        fromStart = startOver;
        Raise(HostEventKind.ChapterSelected);
        return true;
    }

    /// <summary>The chapter a "continue" opens (<see cref="ContinuePoint"/>).</summary>
    public ChapterEntry ContinueChapter(BookManifest book) => ContinuePoint.Chapter(book, db);

    // ---- pushes -------------------------------------------------------------------------

    public void PushFocus(bool focus) => Push("ApplicationFocus", Obj(w => { w.WriteStartObject("Result"); w.WriteBoolean("focus", focus); w.WriteEndObject(); }));
    /// <summary>"Restart chapter": the reader launches again, and this time the description carries no saved node.</summary>
    public void PushRestart()
    {
        // Set before the push, because the reader may ask for the chapter again while the push is
        // still being delivered, and GetChapter must already see the flag by then.
        fromStart = true;
        Push("RestartRead", "{}");
    }

    public void PushClose() => Push("CloseRead", "{}");
    public void PushBalance() => Push("NxNativeDiamondNumber", Obj(w => { w.WriteStartObject("Result"); w.WriteString("diamond_number", db.Wallet().Diamonds.ToString(CultureInfo.InvariantCulture)); w.WriteEndObject(); }));

    private void Push(string method, string argument)
    {
        // An exception in the app's handler ends here. Balance pushes are sent in the middle of a
        // payment, after the money has moved, and an escaping exception would cost the reader its
        // payment answer.
        try { SendPush?.Invoke(method, argument); }
        catch (Exception ex) { Log.Exception(ex, "host push"); }
    }

    // ---- requests -----------------------------------------------------------------------

    /// <summary>Logs forwarded by the reader go to the host's reader log.</summary>
    public void OnLog(string logJson)
    {
        if (options.ReaderLogPath is null) return;
        try
        {
            // Appending opens the file for one writer at a time, so without the lock two
            // simultaneous log calls could collide, and the loser's line would vanish in the catch
            // below.
            lock (logGate) File.AppendAllText(options.ReaderLogPath, logJson + "\n", Encoding.UTF8);
        }
        catch (IOException) { }
    }

    public void OnRequest(string requestJson)
    {
        string api; int index; string data;
        try
        {
            using var doc = JsonDocument.Parse(requestJson);
            var root = doc.RootElement;
            // API and Index are required: a missing one, a wrong type or an index outside the int
            // range throws one of the exceptions caught below, and the request gets no answer.
            // Data is optional; it is a string that holds JSON text of its own, parsed later in
            // HandleAsync, and anything but a string counts as empty.
            api = root.GetProperty("API").GetString() ?? "";
            index = root.GetProperty("Index").GetInt32();
            data = root.TryGetProperty("Data", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() ?? "" : "";
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error($"Host: a request that is not one was dropped ({ex.Message}).");
            return;
        }
        // Not awaited, so a prompt left open does not hold up the caller. The task can be dropped
        // because HandleAsync logs its own exceptions. Until its first real wait the handler still
        // runs on the caller's thread.
        _ = HandleAsync(api, index, data);
    }

    private async Task HandleAsync(string api, int index, string data)
    {
        try
        {
            // With no data, or data that is not JSON, the payload stays an undefined element. Str
            // returns null for it and the handlers check its kind before reading a property, so
            // they fall back to their defaults.
            JsonElement payload = default;
            // The payload is only a view into this document, which therefore has to live until the
            // handler has finished, across its awaits too.
            using var doc = string.IsNullOrEmpty(data) ? null : TryParse(data);
            if (doc is not null) payload = doc.RootElement;
            var result = api switch
            {
                "nx_unity_loaded" => "{}",
                "nx_close_mask" => "{}",
                "nx_get_chapter" => GetChapter(),
                "nx_get_setting" => GetSetting(),
                "nx_set_setting" => SetSetting(payload),
                "nx_set_role_look" => SetRoleLook(data),
                "nx_unity_report" => Report(payload, data),
                "nx_open_node" => OpenNode(payload),
                "nx_close_node" => "{}",
                "nx_pay_option" => await PayAsync(payload),
                "nx_get_next_chapter" => NextChapter(),
                "nx_exit_reader" => Exit(),
                "nx_get_diamond_number" => Obj(w => w.WriteString("diamond_number", db.Wallet().Diamonds.ToString(CultureInfo.InvariantCulture))),
                "nx_end_diamondgift" => EndGift(),
                "nx_end_diamondgiftcollect" => CollectGift(payload),
                "nx_end_diamondgiftaddouble" => await DoubleGiftAsync(),
                "nx_member_enter" => await MemberEnterAsync(),
                _ => null,
            };
            // Null is reserved for an unknown call; a known call with nothing to say returns "{}".
            // A handler that throws also sends no answer, only a log entry.
            if (result is null) { Log.Warning($"Host: unknown call \"{api}\" left unanswered."); return; }
            Answer(api, index, result);
            if (api == "nx_pay_option") HoldPoints.Pass("pay.answer");
            // NextChapter sets bookFinished while building its result, and the event waits until
            // the answer has gone out, so the app does not react to the end of the book before the
            // reader has its reply.
            if (api == "nx_get_next_chapter" && bookFinished) Raise(HostEventKind.BookFinished);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Host: {api}");
        }
    }

    private void Answer(string api, int index, string resultJson)
    {
        var text = Obj(w =>
        {
            w.WriteString("API", api);
            w.WriteNumber("Index", index);
            w.WritePropertyName("Result");
            // The result is already JSON and goes in as a nested value, not as a quoted string:
            // call "nx_close_mask" with index 7 gives
            // {"API":"nx_close_mask","Index":7,"Result":{}}. Every handler must therefore return
            // one complete JSON value.
            w.WriteRawValue(resultJson);
        });
        try { SendAnswer?.Invoke(text); }
        catch (Exception ex) { Log.Exception(ex, "host answer"); }
    }

    // ---- the chapter description --------------------------------------------------------

    private string GetChapter()
    {
        var book = BookId is null ? null : library.Book(BookId);
        var chapter = book?.Chapter(ChapterId ?? "");
        if (book is null || chapter is null)
        {
            Log.Error("Host: the reader asked for a chapter but none is selected.");
            return "{}";
        }
        // The flag is only read here, not cleared, so asking again after a restart still starts at
        // the beginning. Select or NextChapter resets it.
        var position = fromStart ? null : db.Position(book.BookId, chapter.ChapterId);
        // Replaces just the node and keeps the saved finish count. On a start-over there is no
        // saved position, so the count is 0. The override wins even over a start-over, and
        // clearing it next makes it work for one description only.
        if (ResumeAt is { Length: > 0 } at) position = (at, position?.FinishCount ?? 0);
        ResumeAt = null;
        var member = db.GetMembership();
        var roles = db.ReadingState(book.BookId);
        var bought = db.Purchases(book.BookId, chapter.ChapterId);
        var isLast = book.Chapters[^1].ChapterId == chapter.ChapterId;
        return Obj(w =>
        {
            w.WriteStartObject("book_progress");
            w.WriteString("book_id", book.BookId);
            w.WriteString("book_name", book.BookName);
            w.WriteString("chapter_id", chapter.ChapterId);
            w.WriteString("chapter_name", chapter.ChapterName);
            w.WriteNumber("chapter_index", chapter.ChapterIndex);
            w.WriteString("chapter_resource_path", book.PackagePath(chapter));
            w.WriteNumber("member_status", member.Status == 1 ? 1 : 0);
            w.WriteNumber("member_discount", member.Discount);
            w.WriteString("node_id", position?.NodeId ?? "");
            w.WriteNumber("node_finishCount", position?.FinishCount ?? 0);
            w.WriteString("unzip_password", chapter.UnzipPassword ?? "");
            w.WriteNumber("is_debug", options.Debug ? 1 : 0);
            w.WriteNumber("discountType", 1);
            w.WriteNumber("vipPropFree", 0);
            w.WriteNumber("shakeFlag", options.ShakeFlag);
            w.WriteStartArray("freeOptions");
            foreach (var id in chapter.FreeOptions) w.WriteNumberValue(id);
            w.WriteEndArray();
            w.WriteStartArray("freeMaterials");
            foreach (var id in chapter.FreeMaterials) w.WriteNumberValue(id);
            w.WriteEndArray();
            w.WriteNumber("freeOptionCount", member.FreeOptionCount);
            w.WriteNumber("freeMaterialCount", member.FreeMaterialCount);
            w.WriteNumber("AutoReadSwitch", options.AutoReadSwitch);
            w.WriteNumber("sparkCount", options.SparkCount);
            w.WriteNumber("singleWordTime", options.SingleWordTime);
            w.WriteNumber("book_end", isLast ? 1 : 0);
            // The saved state is sent as a string containing JSON, the way SetRoleLook received
            // it, not as a nested object. The property is left out when the book has no saved
            // state.
            if (roles is not null) w.WriteString("roles_data", roles);
            // Only once something of the chapter was read: a first reading's description stays as it was.
            if (db.ReadNodes(book.BookId, chapter.ChapterId) is { Count: > 0 } read)
            {
                w.WriteStartArray("read_nodes");
                foreach (var id in read) w.WriteStringValue(id);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartArray("operations");
            // These purchased ids are written after book_progress has been closed, so "operations"
            // is its sibling in the result and not a member of it.
            foreach (var id in bought) w.WriteStringValue(id);
            w.WriteEndArray();
        });
    }

    // ---- settings and state -------------------------------------------------------------

    private string GetSetting() => Obj(w =>
    {
        // The comparisons differ so that absent values get different defaults: music and sound are
        // on unless stored as "False", while skipping unread lines is off unless stored as "True".
        w.WriteBoolean("music", db.GetSetting("music") != "False");
        w.WriteBoolean("sound", db.GetSetting("sound") != "False");
        w.WriteBoolean(SkipUnreadSetting, db.GetSetting(SkipUnreadSetting) == "True");
    });

    /// <summary>The host's setting that lets skip pass lines not read before too ("True" or "False"; off when absent).</summary>
    public const string SkipUnreadSetting = ReaderPreferences.SkipUnreadKey;

    private string SetSetting(JsonElement p)
    {
        // Only these two keys can be changed through this call, and only to the exact texts "True"
        // or "False". Other keys and values are ignored, and the answer is the same either way.
        foreach (var key in new[] { "music", "sound" })
            if (Str(p, key) is { } v && v is "True" or "False") db.SetSetting(key, v);
        return "{}";
    }

    private string SetRoleLook(string snapshot)
    {
        if (BookId is null) return "{}";
        // Parsed only as a check; the text is stored exactly as it came. Empty text is not JSON
        // either, so it cannot overwrite a saved state.
        using var check = TryParse(snapshot);
        if (check is null) { Log.Warning("Host: a reading state that is not JSON was not saved."); return "{}"; }
        HoldPoints.Pass("save.look");
        db.SetReadingState(BookId, snapshot);
        return "{}";
    }

    // The reader's reports carry texts from the chapter and its manifest; the log keeps a bounded
    // amount of each, so no one report can grow the database by more than this.
    public const int MaxReportAction = 64;
    /// <summary>
    /// Counted in characters of the raw text, not in bytes. A report of 20000 characters is stored
    /// as its first 16384, so a stored payload that was cut may no longer parse as JSON.
    /// </summary>
    public const int MaxReportPayload = 16 * 1024;
    public const int MaxStoredId = 256;

    private string Report(JsonElement p, string raw)
    {
        var action = Str(p, "action") ?? "";
        if (action.Length > MaxReportAction) action = action[..MaxReportAction];
        if (raw.Length > MaxReportPayload)
        {
            Log.Warning($"Host: a report of {raw.Length} characters was cut to {MaxReportPayload}.");
            raw = raw[..MaxReportPayload];
        }
        db.AddReport(action, raw);
        return "{}";
    }

    private string OpenNode(JsonElement p)
    {
        if (BookId is null) return "{}";
        var chapter = Str(p, "chapter_id") ?? ChapterId;
        var node = Str(p, "node_id");
        if (chapter is null || string.IsNullOrEmpty(node)) return "{}";
        // Over-long ids are refused rather than cut as reports are, because a shortened id would
        // no longer match the node or chapter it came from.
        if (node.Length > MaxStoredId || chapter.Length > MaxStoredId) { Log.Warning("Host: a reading position with an over-long id was not saved."); return "{}"; }
        // A count that is missing, not a number, or not a whole number within the int range
        // becomes 0; the position itself is still saved.
        var count = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("node_finishCount", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var n) ? n : 0;
        db.SetPosition(BookId, chapter, node, count);
        db.MarkRead(BookId, chapter, node);
        // Opening a node updates the position and the read list each time, but the chapter counts
        // as finished only when the reader marks this node's place as "end".
        if (Str(p, "node_pos") == "end") db.MarkFinished(BookId, chapter);
        return "{}";
    }

    // ---- payments -----------------------------------------------------------------------

    private async Task<string> PayAsync(JsonElement p)
    {
        var chapterId = Str(p, "chapter_id") ?? ChapterId ?? "";
        var nodeId = Str(p, "node_id") ?? "";
        var optionId = Str(p, "option_id") ?? "";
        // A purchase is recorded under the option's id when there is one, otherwise under the
        // node's. The same id is looked up in the price table and the free lists.
        var operationId = optionId.Length > 0 ? optionId : nodeId;
        HoldPoints.Pass("pay.begin");
        var paid = await ChargeAsync(chapterId, operationId);
        // Read after the charge, because ChargeAsync may have used up one of the member's free
        // choices and the answer must carry the counts that remain.
        var m = db.GetMembership();
        return Obj(w =>
        {
            w.WriteString("chapter_id", chapterId);
            w.WriteString("node_id", nodeId);
            w.WriteString("option_id", optionId);
            w.WriteBoolean("pay", paid);
            w.WriteNumber("member_status", m.Status == 1 ? 1 : 0);
            w.WriteNumber("member_discount", m.Discount);
            w.WriteNumber("freeOptionCount", m.FreeOptionCount);
            w.WriteNumber("freeMaterialCount", m.FreeMaterialCount);
        });
    }

    /// <summary>Charges from the host's own reading of the chapter's prices, never the price the reader sent.</summary>
    private async Task<bool> ChargeAsync(string chapterId, string operationId)
    {
        if (BookId is null || operationId.Length == 0) return false;
        var book = library.Book(BookId);
        var chapter = book?.Chapter(chapterId);
        if (book is null || chapter is null) return false;
        // Something already bought is reported as paid with no prompt and no second charge, so the
        // reader can repeat a payment request.
        if (db.Purchases(BookId, chapterId).Contains(operationId)) return true;

        var (unit, price) = Price(book, chapter, operationId);
        var member = db.GetMembership();
        // The free lists hold numbers, so an id that does not parse as one skips this step and
        // takes the ordinary price. An id in both lists uses up a free material, not a free
        // option. When no free count is left, the member goes on to pay below.
        if (member.Status == 1 && long.TryParse(operationId, out var numeric))
        {
            var isOption = chapter.FreeOptions.Contains(numeric);
            var isMaterial = chapter.FreeMaterials.Contains(numeric);
            if ((isOption || isMaterial) && db.UseFreeCount(isMaterial))
                return db.Purchase(BookId, chapterId, operationId, "member", 0);
        }
        if (unit == "advertisement")
        {
            if (!await prompts.WatchAdvertAsync("option")) return false;
            return db.Purchase(BookId, chapterId, operationId, unit, 0);
        }
        // Price gives ("", 0) for an operation without a price entry, so it is recorded here as
        // free, as is one whose price is zero or less. Recording it lets the purchase check above
        // find it next time.
        if (unit is not ("coin" or "diamond") || price <= 0)
            return db.Purchase(BookId, chapterId, operationId, "free", 0);
        // The discount comes before the balance check, so shortage, offer and charge all use the
        // reduced amount. A price of 30 at 80 percent is 24, fractions are dropped, and 1 at 50
        // percent stays 1.
        if (member.Status == 1) price = MemberPrice(price, member.Discount);
        var balance = Balance(unit);
        if (balance < price)
        {
            Log.Info($"Host: {price} {unit} wanted, {balance} held: refused.");
            // With 24 wanted and 10 held, 14 are missing and one pack of 50 is offered, which
            // brings the wallet to 60; paying then leaves 36.
            var amount = TopUpAmount(price - balance);
            if (!await prompts.OfferTopUpAsync(unit, price, balance, amount)) return false;
            db.AddToWallet(unit, amount);
            Log.Info($"Host: the shop added {amount} {unit}.");
            Raise(HostEventKind.BalanceChanged);
            PushBalance();
            // The stored balance is read again, so the check and the confirmation prompt below use
            // what the wallet really holds. Accepting the top-up is not yet consent to pay:
            // declining the confirmation keeps the added amount and buys nothing.
            balance = Balance(unit);
            if (balance < price) return false;
        }
        if (!await prompts.ConfirmPaymentAsync(unit, price, balance)) return false;
        var ok = db.Purchase(BookId, chapterId, operationId, unit, price);
        if (ok) { Raise(HostEventKind.BalanceChanged); PushBalance(); }
        return ok;
    }

    private long Balance(string unit)
    {
        var wallet = db.Wallet();
        return unit == "coin" ? wallet.Coins : wallet.Diamonds;
    }

    /// <summary>The shop sells packs of 50: the smallest number of them that covers what is missing.</summary>
    public static long TopUpAmount(long missing) => missing <= 0 ? 0 : (missing + 49) / 50 * 50;

    /// <summary>
    /// A member's price in whole units, as the reader shows it: price × percent / 100, at least 1; a
    /// discount of 0, or of 100 or more, is the full price.
    /// </summary>
    public static long MemberPrice(long price, int percent) =>
        price <= 0 || percent <= 0 || percent >= 100 ? price : Math.Max(1, price * percent / 100);

    private (string Unit, long Price) Price(BookManifest book, ChapterEntry chapter, string operationId)
    {
        // The line break separates the two ids, so that "a" with "bc" and "ab" with "c" do not
        // share a key.
        var key = book.BookId + "\n" + chapter.ChapterId;
        if (pricedChapter != key)
        {
            var text = packages.ReadText(book.PackagePath(chapter), chapter.UnzipPassword, "operation.json");
            prices = text is null ? null : TryParse(text);
            // Set last, so a read that throws leaves the old key with its old table and the next
            // call tries again. A table that is absent or not JSON is remembered as null, and the
            // package is not read again while this chapter stays the priced one.
            pricedChapter = key;
        }
        var doc = prices;
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object) return ("", 0);
        if (!doc.RootElement.TryGetProperty(operationId, out var op) || op.ValueKind != JsonValueKind.Object) return ("", 0);
        if (!op.TryGetProperty("playing", out var playing) || playing.ValueKind != JsonValueKind.Object) return ("", 0);
        // An entry such as {"playing":{"action_type":"diamond","coin_number":"30"}} gives
        // ("diamond", 30). The number may be text or a JSON number; anything that is not a whole
        // number gives 0.
        var unit = Str(playing, "action_type") ?? "";
        long price = 0;
        if (playing.TryGetProperty("coin_number", out var cn))
        {
            if (cn.ValueKind == JsonValueKind.String) price = long.TryParse(cn.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
            else if (cn.ValueKind == JsonValueKind.Number) cn.TryGetInt64(out price);
        }
        return (unit, price);
    }

    private async Task<string> MemberEnterAsync()
    {
        var m = db.GetMembership();
        // The offer is made only to someone who is not yet a member. Members, and those who
        // decline, get their record back unchanged.
        if (m.Status != 1 && await prompts.OfferMembershipAsync())
        {
            // Joining brings the member's discount and free choices when the record holds none.
            var defaults = new HostDefaults();
            m = m with
            {
                Status = 1,
                Discount = m.Discount is > 0 and < 100 ? m.Discount : defaults.MemberDiscount,
                FreeOptionCount = m.FreeOptionCount > 0 ? m.FreeOptionCount : defaults.FreeOptionCount,
                FreeMaterialCount = m.FreeMaterialCount > 0 ? m.FreeMaterialCount : defaults.FreeMaterialCount,
            };
            // Stored before the event, so a listener that reads the database finds the new
            // membership. BalanceChanged therefore also reports joining, not only wallet changes.
            db.SetMembership(m);
            Raise(HostEventKind.BalanceChanged);
        }
        return Obj(w =>
        {
            w.WriteNumber("member_status", m.Status == 1 ? 1 : 0);
            w.WriteNumber("member_discount", m.Discount);
            w.WriteNumber("freeOptionCount", m.FreeOptionCount);
            w.WriteNumber("freeMaterialCount", m.FreeMaterialCount);
        });
    }

    // ---- chapter end --------------------------------------------------------------------

    private string NextChapter()
    {
        var book = BookId is null ? null : library.Book(BookId);
        var next = book?.NextAfter(ChapterId ?? "");
        // An empty next_chapter is the answer both when no book is found and when the last chapter
        // is done; this flag is true only for the second case.
        bookFinished = book is not null && next is null;
        if (book is null || next is null) return Obj(w => w.WriteString("next_chapter", ""));
        // The selection moves before the answer is sent, so the reader's next "nx_get_chapter"
        // describes the new chapter. With fromStart cleared, that chapter resumes at its own saved
        // position if it has one.
        ChapterId = next.ChapterId;
        fromStart = false;
        Raise(HostEventKind.ChapterSelected);
        return Obj(w => w.WriteString("next_chapter", next.ChapterId));
    }

    private string Exit()
    {
        Raise(HostEventKind.ReaderExited);
        return "{}";
    }

    private string EndGift()
    {
        var book = BookId is null ? null : library.Book(BookId);
        if (book?.EndGift is not { } gift || ChapterId is null || gift.DiamondQuantity <= 0)
            return Obj(w => { w.WriteNumber("diamondQuantity", 0); w.WriteString("diamondId", ""); w.WriteNumber("doubleMark", 0); w.WriteNumber("rewardMultiplier", 1); });
        var diamondId = $"{book.BookId}_{ChapterId}";
        // The offer is recorded before the gift is read back, and CollectGift later works from
        // that record. A gift already collected is shown with quantity 0, though its id and
        // multiplier are still sent.
        db.OfferGift(book.BookId, ChapterId, diamondId, gift.DiamondQuantity);
        var record = db.Gift(book.BookId, ChapterId);
        var quantity = record is { Collected: true } ? 0 : gift.DiamondQuantity;
        return Obj(w =>
        {
            w.WriteNumber("diamondQuantity", quantity);
            w.WriteString("diamondId", diamondId);
            w.WriteNumber("doubleMark", gift.DoubleMark);
            w.WriteNumber("rewardMultiplier", gift.RewardMultiplier);
        });
    }

    private string CollectGift(JsonElement p)
    {
        var book = BookId is null ? null : library.Book(BookId);
        if (book is null || ChapterId is null) return Obj(w => w.WriteNumber("diamondQuantity", 0));
        var wantsDouble = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("doubleMark", out var d) && d.TryGetInt32(out var dm) && dm == 1;
        var record = db.Gift(book.BookId, ChapterId);
        // The multiplier counts only when the request asks for doubling and the stored record says
        // it was earned. With a multiplier of 3, a request without that record is collected at 1.
        var multiplier = wantsDouble && record is { Doubled: true } ? book.EndGift?.RewardMultiplier ?? 1 : 1;
        var amount = db.CollectGift(book.BookId, ChapterId, multiplier);
        if (amount > 0) { Raise(HostEventKind.BalanceChanged); PushBalance(); }
        return Obj(w => w.WriteNumber("diamondQuantity", amount));
    }

    private async Task<string> DoubleGiftAsync()
    {
        if (BookId is null || ChapterId is null) return Obj(w => w.WriteNumber("doubleMark", 0));
        var watched = await prompts.WatchAdvertAsync("double");
        // This mark is what CollectGift checks, so the advert has to be watched before the gift is
        // collected. An advert that was not finished leaves the gift undoubled and answers 0.
        if (watched) db.MarkGiftDoubled(BookId, ChapterId);
        return Obj(w => w.WriteNumber("doubleMark", watched ? 1 : 0));
    }

    // ---- helpers ------------------------------------------------------------------------

    private void Raise(HostEventKind kind)
    {
        // The event carries the selection as it stands at this moment, so callers change BookId
        // and ChapterId before raising. A failing listener is logged and does not stop the request
        // being handled.
        try { Event?.Invoke(new HostEvent(kind, BookId ?? "", ChapterId ?? "")); }
        catch (Exception ex) { Log.Exception(ex, "host event"); }
    }

    private static JsonDocument? TryParse(string text)
    {
        // Null stands for text that is not JSON. Otherwise the caller owns the document and must
        // keep it alive as long as it uses elements from it.
        try { return JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
    }

    private static string? Str(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Obj(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block must close, which flushes it, before
        // the stream is read below. The callback writes only the properties; the outer braces are
        // added here.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
