/*
 * Builds the download reports sent to the host and the coloured log lines around them. A caller
 * passes its start time to GetSubSeconds, then hands the resulting milliseconds to Send with a
 * step code. Nothing is stored here.
 */
using System.Globalization;
using Orvo.Bridge.API;
using Orvo.Core.Util;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

/// <summary>The host's report of a download ("Dynamic_effects_load") and the log markups the downloaders share.</summary>
internal static class DownloadReport
{
    public const int Started = 1;
    public const int Finished = 2;
    public const int Failed = 3;

    public const string Cyan = "<color=#00EEEE><size=20>{0}</size></color>";
    public const string Red = "<color=red><size=20>{0}</size></color>";
    public const string Orange = "<color=orange><size=20>{0}</size></color>";

    /// <summary>
    /// Book and chapter are read from NarrixManager at the call, so a report carries whatever those
    /// hold then. The step goes out as a number, the duration as culture-independent text, and a
    /// null desc as "".
    /// </summary>
    public static void Send(int step, int duration, string desc) =>
        NXAPIManager.UnityReport(JsonWriter.Object()
            .Add("action", "Dynamic_effects_load")
            .Add("item_id", NarrixManager.BookId)
            .Add("item_name", NarrixManager.BookName)
            .Add("chapter_id", NarrixManager.ChapterId)
            .Add("chapter_name", NarrixManager.ChapterName)
            .Add("step", step)
            .Add("duration", duration.ToString(CultureInfo.InvariantCulture))
            .Add("desc", desc ?? "")
            .EndObject().ToString());

    /// <summary>Whole milliseconds between the two times (seconds rounded to 3 decimals first); logged under the sender's name.</summary>
    public static int GetSubSeconds(DateTime start, DateTime end, string who)
    {
        // Abs keeps the result non-negative whichever time is later; 1.5004 s becomes 1.5,
        // returned as 1500.
        var seconds = Math.Round(Math.Abs((end - start).TotalSeconds), 3);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Cyan, who + " GetSubSeconds total_time:" + seconds.ToString(CultureInfo.InvariantCulture)));
        return (int)(seconds * 1000);
    }

    /// <summary>
    /// The markup needs its {0}; text is an argument, so braces in an address print unchanged.
    /// </summary>
    public static void Marked(string markup, string text) => Log.Info(string.Format(CultureInfo.InvariantCulture, markup, text));
}
