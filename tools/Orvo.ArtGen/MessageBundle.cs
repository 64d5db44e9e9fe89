using System.Text.Json.Nodes;
using Orvo.Engine.Resources;

namespace Orvo.ArtGen;

/// <summary>
/// The book's own text-message screen: a night-sky phone frame in the café's colours, with the child
/// elements the message presenter looks for. Chapter rules select it for chosen nodes.
/// </summary>
internal static class MessageBundle
{
    public static void Write(string res)
    {
        var dir = Path.Combine(res, "prefab", "android");
        Directory.CreateDirectory(dir);
        var b = new BundleBuilder("moon_message");
        b.AddTemplate("messagenode", Template().ToJsonString());
        File.WriteAllBytes(Path.Combine(dir, "moon_message.ab"), b.Build());
    }

    private static JsonArray V(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());

    private static JsonObject El(string name, float[] aMin, float[] aMax, float[] pos, float[] size, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["rect"] = new JsonObject { ["anchorMin"] = V(aMin), ["anchorMax"] = V(aMax), ["anchoredPosition"] = V(pos), ["sizeDelta"] = V(size) },
        ["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray()),
    };

    private static JsonObject Img(string sprite, string color, bool raycast = false) =>
        new() { ["type"] = "Image", ["sprite"] = sprite, ["type2"] = null, ["color"] = color, ["raycastTarget"] = raycast };

    private static JsonObject Label(string text, float size, string color) =>
        new() { ["type"] = "TextLabel", ["text"] = text, ["fontSize"] = size, ["color"] = color, ["wrap"] = true };

    private static JsonObject With(JsonObject el, params JsonObject[] children)
    {
        el["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        return el;
    }

    private static JsonObject Template()
    {
        static JsonObject Clean(JsonObject img) { img.Remove("type2"); img["type"] = "Image"; return img; }
        var bubbleL = With(El("leftMessage", [0, 1], [0, 1], [60, -200], [760, 160]),
            With(El("mesageBg", [0, 0], [1, 1], [0, 0], [0, 0], Clean(Img("shape:bubble?tail=left&r=44&fill=#2C2F5E", "#FFFFFFFF"))),
                El("concentText", [0, 0], [1, 1], [0, 0], [-80, -50], Label("", 46, "#FFFFFFF0"))),
            El("nameText", [0, 1], [0, 1], [40, 20], [400, 50], Label("", 34, "#B9B5FFFF")));
        bubbleL["active"] = false;
        var bubbleR = With(El("rightMessage", [1, 1], [1, 1], [-60, -200], [760, 160]),
            With(El("mesageBg", [0, 0], [1, 1], [0, 0], [0, 0], Clean(Img("shape:bubble?tail=right&r=44&fill=#FFC83D", "#FFFFFFFF"))),
                El("concentText", [0, 0], [1, 1], [0, 0], [-80, -50], Label("", 46, "#26262EFF"))));
        bubbleR["active"] = false;
        var content = El("Content", [0, 1], [1, 1], [0, 0], [0, 0]);
        var viewport = With(El("Viewport", [0, 0], [1, 1], [0, 0], [0, 0], new JsonObject { ["type"] = "RectMask" }), content);
        var scroll = With(El("Scroll View", [0, 0], [1, 1], [0, -60], [0, -520],
            new JsonObject { ["type"] = "ScrollRect", ["viewport"] = "@background/Scroll View/Viewport", ["content"] = "@background/Scroll View/Viewport/Content" }), viewport);
        var userInfo = With(El("userInfo", [0, 0.5f], [0, 0.5f], [120, 0], [200, 200]),
            El("head", [0.5f, 0.5f], [0.5f, 0.5f], [0, 20], [120, 120], Clean(Img("shape:circle?fill=#9B6BF2", "#FFFFFFFF"))),
            El("name", [0.5f, 0], [0.5f, 0], [0, 20], [200, 40], Label("", 32, "#FFFFFFF0")));
        var title = With(El("title", [0, 1], [1, 1], [0, -130], [0, 260], Clean(Img("shape:roundrect?r=0&fill=#1E1E3C", "#FFFFFFFF"))),
            With(El("userInfoList", [0, 0], [1, 1], [0, 0], [0, 0]), userInfo));
        var input = With(El("inputBg", [0, 0.5f], [1, 0.5f], [0, 0], [-120, 120], Clean(Img("shape:pill?fill=#2C2F5E", "#FFFFFFFF"))),
            El("inputText", [0, 0], [1, 1], [0, 0], [-80, 0], Label("Tap to continue...", 40, "#B9B5FFFF")));
        var bottom = With(El("buttom", [0, 0], [1, 0], [0, 100], [0, 200], Clean(Img("shape:roundrect?r=0&fill=#1E1E3C", "#FFFFFFFF"))),
            input,
            El("NewMassageBtn", [1, 0.5f], [1, 0.5f], [-110, 0], [100, 100], Clean(Img("icon:arrow-down?color=#FFC83D", "#FFFFFFFF", true)), new JsonObject { ["type"] = "Button" }));
        var background = With(El("background", [0, 0], [1, 1], [0, 0], [0, 0], Clean(Img("shape:roundrect?r=0&fill=#111230", "#F2FFFFFF"))),
            title, scroll, bubbleL, bubbleR, bottom,
            El("OptionNextItemBtn", [0.5f, 0], [0.5f, 0], [0, 300], [300, 90], Clean(Img("shape:pill?fill=#FFC83D", "#FFFFFFFF", true)), new JsonObject { ["type"] = "Button" }),
            El("alertBg", [0, 0], [1, 1], [0, 0], [0, 0], Clean(Img("shape:roundrect?r=0&fill=#000000", "#00000088"))),
            El("leftChat", [0, 0.5f], [1, 0.5f], [0, 0], [-120, 400]),
            El("rightChat", [0, 0.5f], [1, 0.5f], [0, 0], [-120, 400]),
            El("action", [0, 0.5f], [1, 0.5f], [0, 0], [-120, 400]),
            El("OptionBg", [0, 0], [1, 0], [0, 400], [0, 600]));
        var root = With(El("MessageNode", [0, 0], [1, 1], [0, 0], [0, 0], new JsonObject { ["type"] = "Button" }), background);
        var doc = new JsonObject { ["version"] = "1.0" };
        foreach (var kv in root.ToList()) { root.Remove(kv.Key); doc[kv.Key] = kv.Value; }
        return doc;
    }
}
