using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.UI.Node;

public partial class OptionItem
{
    /// <summary>
    /// The host's answer to a pay request. Counts the host left out stay null, so the reader keeps
    /// the values it had; <see cref="member_status"/> is -1000 when not reported.
    /// </summary>
    public sealed class PayOptionModel
    {
        public const int NotReported = -1000;

        public string? chapter_id;
        public string? node_id;
        public string? option_id;
        public bool pay;
        public int member_status = NotReported;
        public int? member_discount;
        public int? freeOptionCount;
        public int? freeMaterialCount;

        /// <summary>Reads an answer; a text that is not a JSON object gives an unpaid answer (logged).</summary>
        public static PayOptionModel Parse(string? result)
        {
            var model = new PayOptionModel();
            if (string.IsNullOrEmpty(result)) return model;
            try
            {
                using var doc = JsonDocument.Parse(result);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning("Pay answer is not an object: " + result);
                    return model;
                }
                model.chapter_id = Text(root, "chapter_id");
                model.node_id = Text(root, "node_id");
                model.option_id = Text(root, "option_id");
                model.pay = root.TryGetProperty("pay", out var p) && p.ValueKind == JsonValueKind.True;
                model.member_status = Int(root, "member_status") ?? NotReported;
                model.member_discount = Int(root, "member_discount");
                model.freeOptionCount = Int(root, "freeOptionCount");
                model.freeMaterialCount = Int(root, "freeMaterialCount");
            }
            catch (JsonException ex)
            {
                Log.Warning("Pay answer is not JSON (" + ex.Message + "): " + result);
            }
            return model;
        }

        internal static string? Text(JsonElement o, string key) =>
            o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        internal static int? Int(JsonElement o, string key) =>
            o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
    }
}
