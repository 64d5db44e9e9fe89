/*
 * Holds the fixed data from which the figures are drawn: four characters and the list of facial
 * expressions. The style, accessory and emotion names are keys that the switches in Figure compare
 * as plain strings.
 */
namespace Orvo.ArtGen;

/// <summary>The sample book's characters and their wardrobes.</summary>
internal static class Cast
{
    /// <summary>
    /// A misspelt name raises no error. An unknown hair or clothes style falls into the default
    /// case and comes out as crop or tee, and an unknown accessory draws nothing. ContactSheet
    /// sizes its figure area by the length of this array.
    /// </summary>
    public static readonly CharacterDef[] All =
    [
        new("r1", "Mia", Male: false,
            SkinTones: ["#F6D5BD", "#C98D6A"],
            HairColor: "#6B3F2A",
            HairStyles: ["long", "bob", "ponytail"],
            Clothes: [("dress", "#FF7F7A", "#FFD7A8"), ("hoodie", "#6FA8DC", "#3D4F7A"), ("blazer", "#2F3E66", "#C9D3E8")],
            Accessory: "beret", AccessoryColor: "#E8525F", EyeColor: "#5A3B2A"),
        new("r2", "Leo", Male: true,
            SkinTones: ["#F1CDB0", "#8D5B3E"],
            HairColor: "#26222B",
            HairStyles: ["crop", "messy", "sidepart"],
            Clothes: [("tee", "#3CA6C9", "#2E3A56"), ("suit", "#2B2D3A", "#B8324A"), ("sweater", "#E2A45B", "#4A4F63")],
            Accessory: "glasses", AccessoryColor: "#2B2D3A", EyeColor: "#3B4A6B"),
        new("r3", "Rosa", Male: false,
            SkinTones: ["#EFC7A5", "#B57A55"],
            HairColor: "#9A9AA6",
            HairStyles: ["bun", "bob", "long"],
            Clothes: [("apron", "#2FB38A", "#F4E3C8"), ("sweater", "#9B6BF2", "#3B3450"), ("dress", "#F2A33A", "#7A4E1E")],
            Accessory: "earrings", AccessoryColor: "#FFC83D", EyeColor: "#4E3A2C", Older: true),
        new("r4", "Kai", Male: true,
            SkinTones: ["#F3D2B8", "#A86E4C"],
            HairColor: "#E3B23C",
            HairStyles: ["messy", "crop", "sidepart"],
            Clothes: [("hoodie", "#2FB38A", "#2C3440"), ("tee", "#E85D75", "#3B4760"), ("suit", "#4F7DF3", "#FFFFFF")],
            Accessory: "headphones", AccessoryColor: "#4A4F63", EyeColor: "#2E6B4F"),
    ];

    /// <summary>
    /// Figure.Emotion has no case for "neutral"; its default case draws that face.
    /// </summary>
    public static readonly string[] Emotions = ["neutral", "happy", "sad", "angry", "surprised"];
}
