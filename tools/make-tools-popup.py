#!/usr/bin/env python3
"""Writes the developer tools' template, src/Orvo.Reader/Resources/Prefabs/UI/ToolsPopup.json.

The panels share one rectangle; the reader finds its parts by the child paths written here.
Run from the repository root: python3 tools/make-tools-popup.py
"""
import json
from urllib.parse import quote

OUT = "src/Orvo.Reader/Resources/Prefabs/UI/ToolsPopup.json"
PANEL_W, PANEL_H, PANEL_Y = 1120, 1880, -60
DARK = "#1E1E28"
ACCENT = "#FF5C8A"
SECOND = "#4F7DF3"


def c(hexcolor):
    return quote(hexcolor, safe="")


def rect(amin, amax, pos=(0, 0), size=(0, 0), pivot=None):
    r = {"anchorMin": list(amin), "anchorMax": list(amax), "anchoredPosition": list(pos), "sizeDelta": list(size)}
    if pivot is not None:
        r["pivot"] = list(pivot)
    return r


def stretch(inset=0):
    return rect((0, 0), (1, 1), (0, 0), (-2 * inset, -2 * inset))


def top(x, y, w, h, ax=0.5):
    return rect((ax, 1), (ax, 1), (x, y), (w, h), (ax, 1))


def image(sprite, color="#FFFFFFFF", ray=True):
    return {"type": "Image", "sprite": sprite, "color": color, "raycastTarget": ray}


def label(text, size=40, color="#FFFFFFF0", align="middleLeft", bold=False, wrap=False, ray=False):
    return {"type": "TextLabel", "text": text, "fontSize": size, "color": color, "alignment": align,
            "lineSpacing": 1.3, "wrap": wrap, "bold": bold, "raycastTarget": ray}


def el(name, r, comps=(), children=(), active=None):
    e = {"name": name, "rect": r}
    if active is not None:
        e["active"] = active
    if comps:
        e["components"] = list(comps)
    if children:
        e["children"] = list(children)
    return e


def pill_button(name, r, text, fill=SECOND, size=38, text_color="#FFFFFFFF"):
    return el(name, r, [image(f"shape:pill?h={int(r['sizeDelta'][1])}&fill={c(fill)}"), {"type": "Button"},
                        {"type": "Orvo.Narrix.UI.Popup.ButtonHandler"}],
              [el("Text", stretch(), [label(text, size, text_color, "middleCenter", bold=True)])])


def card_button(name, y, text, hint, extra=()):
    return el(name, top(0, y, 1000, 150),
              [image("shape:roundrect?r=28&fill=%23FFFFFF14&stroke=%23FFFFFF29&sw=2"), {"type": "Button"},
               {"type": "Orvo.Narrix.UI.Popup.ButtonHandler"}],
              [el("Label", rect((0, 0.5), (0, 0.5), (40, 18), (640, 60), (0, 0.5)), [label(text, 44, bold=True)]),
               el("Hint", rect((0, 0.5), (0, 0.5), (40, -34), (640, 44), (0, 0.5)), [label(hint, 32, "#FFFFFF99")]),
               *extra])


def toggle_row(name, y, title, toggles, path):
    """A row of choices, one on at a time: each toggle a pill whose accent fill shows while it is on."""
    n = len(toggles)
    width = 1000 - 300
    gap = 16
    w = (width - gap * (n - 1)) / n
    items = []
    for i, (tname, text) in enumerate(toggles):
        x = 300 + i * (w + gap)
        items.append(el(tname, rect((0, 0.5), (0, 0.5), (x, 0), (w, 84), (0, 0.5)),
                        [image("shape:pill?h=84&fill=%23FFFFFF14&stroke=%23FFFFFF40&sw=2"),
                         {"type": "Toggle", "checkmark": f"@{path}/{name}/{tname}/Checkmark"}],
                        [el("Checkmark", stretch(), [image(f"shape:pill?h=84&fill={c(ACCENT)}", ray=False)]),
                         el("Label", stretch(), [label(text, 36, align="middleCenter", bold=True)])]))
    return el(name, top(0, y, 1000, 110),
              children=[el("Title", rect((0, 0.5), (0, 0.5), (0, 0), (290, 60), (0, 0.5)), [label(title, 38, "#FFFFFFCC")]), *items])


def panel(name, children, comps=()):
    return el(name, rect((0.5, 0.5), (0.5, 0.5), (0, PANEL_Y), (PANEL_W, PANEL_H)),
              [image(f"shape:roundrect?r=28&fill={c(DARK)}&shadow=1"), *comps], children, active=False)


def header(text):
    return el("Title", top(60, -48, 700, 70, ax=0), [label(text, 48, bold=True)])


content = "toolsBg/Scroll View/Viewport/Content"
switch_path = f"{content}/nodeListBtn/isSmallRound"
rows = [
    toggle_row("autoRead", -20, "Auto-play", [("autoReadQuick", "Quick"), ("autoReadSlow", "Slow"), ("autoReadStop", "Stop")], content),
    toggle_row("optionIndex", -150, "Choose option", [("optionClose", "Off"), ("optionOne", "1"), ("optionTwo", "2"), ("optionThree", "3")], content),
    toggle_row("dressupIndex", -280, "Dress-up pick", [("dressupClose", "Off"), ("dressupOne", "1"), ("dressupTwo", "2"), ("dressupThree", "3"), ("dressupFour", "4")], content),
    card_button("nodeListBtn", -430, "Node tree", "tap a node for its JSON", [
        el("isSmallRound", rect((1, 0.5), (1, 0.5), (-30, 0), (300, 110), (1, 0.5)),
           [image("shape:rect?w=8&h=8&fill=%23FFFFFF00"), {"type": "Toggle", "checkmark": f"@{switch_path}/On"}],
           [el("Caption", rect((0, 0.5), (0, 0.5), (0, 0), (150, 90), (0, 0.5)), [label("Camera\nsway", 30, "#FFFFFFCC", wrap=True)]),
            el("Off", rect((1, 0.5), (1, 0.5), (0, 0), (132, 132), (1, 0.5)), [image("icon:switch-off?size=132", ray=False)]),
            el("On", rect((1, 0.5), (1, 0.5), (0, 0), (132, 132), (1, 0.5)), [image(f"icon:switch-on?size=132&color={c(ACCENT)}", ray=False)])])]),
    card_button("nodeJumpBtn", -600, "Jump to a node", "tap a node in the tree to go there"),
    card_button("nodeInfoBtn", -770, "Current node", "its fields as JSON"),
    card_button("nodeJumpEndBtn", -940, "Jump to the end", "straight to the chapter's end node"),
    el("fpsSetting", top(0, -1110, 1000, 130), [], [
        el("Title", rect((0, 0.5), (0, 0.5), (0, 0), (560, 60), (0, 0.5)), [label("Frame rate (30 to 120)", 38, "#FFFFFFCC")]),
        el("InputField", rect((1, 0.5), (1, 0.5), (0, 0), (300, 110), (1, 0.5)),
           [image("shape:roundrect?r=28&fill=%23FFFFFF&stroke=%23E2DDD5&sw=3"),
            {"type": "TextInput", "textComponent": f"@{content}/fpsSetting/InputField/Text", "characterLimit": 6,
             "caretColor": ACCENT + "FF", "caretWidth": 5}, {"type": "RectMask"}],
           [el("Text", stretch(24), [label("", 44, "#26262EFF", "middleCenter", ray=True)])]),
    ]),
]

tools_bg = panel("toolsBg", [
    header("Developer tools"),
    pill_button("logBtn", top(-60, -44, 240, 84, ax=1), "Logs"),
    el("Scroll View", rect((0, 0), (1, 1), (0, -60), (-120, -200)),
       [{"type": "ScrollRect", "content": f"@{content}", "viewport": "@toolsBg/Scroll View/Viewport", "horizontal": False, "vertical": True}],
       [el("Viewport", stretch(), [image("shape:rect?w=8&h=8&fill=%23FFFFFF00"), {"type": "RectMask"}],
           [el("Content", rect((0.5, 1), (0.5, 1), (0, 0), (1000, 1280), (0.5, 1)), [], rows)])]),
])

log_list = panel("LogListView", [
    header("Log"),
    el("Viewport", rect((0, 0), (1, 1), (0, -60), (-80, -200)), [image("shape:rect?w=8&h=8&fill=%23FFFFFF00"), {"type": "RectMask"}], [
        el("Content", rect((0, 1), (1, 1), (0, 0), (0, 0), (0.5, 1)), [],
           [el("logItem", rect((0, 1), (1, 1), (0, 0), (0, 60), (0.5, 1)),
               [image("shape:roundrect?r=16&fill=%23FFFFFF10")],
               [el("logText", stretch(16), [label("", 32, wrap=True)])])]),
    ]),
], [{"type": "ScrollRect", "content": "@LogListView/Viewport/Content", "viewport": "@LogListView/Viewport", "horizontal": False, "vertical": True}])

warning = el("waringBg", stretch(), [image("shape:rect?w=8&h=8&fill=%23000000", "#FFFFFF73")], [
    el("waring", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (1040, 760)),
       [image("shape:roundrect?r=44&fill=%23FFF1D6&stroke=%23F5C56B&sw=3&shadow=1")], [
        el("Stripe", rect((0, 0), (0, 1), (40, 0), (14, -140), (0, 0.5)), [image("shape:pill?h=14&w=14&fill=%23FFB020", ray=False)]),
        el("Mark", top(0, -50, 96, 96), [image("shape:circle?d=96&fill=%23FFB020", ray=False)],
           [el("Text", stretch(), [label("!", 60, "#FFFFFFFF", "middleCenter", bold=True)])]),
        el("Title", top(0, -160, 900, 60), [label("Something went wrong", 44, "#3B3128FF", "middleCenter", bold=True)]),
        el("errorText", top(0, -240, 860, 290), [label("", 36, "#3B3128FF", "upperLeft", wrap=True)]),
        pill_button("noBtn", rect((0.5, 0), (0.5, 0), (-230, 60), (400, 110), (0.5, 0)), "Dismiss", "#FFFFFF", 40, "#3B3128FF"),
        pill_button("yesBtn", rect((0.5, 0), (0.5, 0), (230, 60), (400, 110), (0.5, 0)), "Send to host", ACCENT, 40),
    ]),
], active=False)

node_list = panel("NodeList", [
    header("Node tree"),
    pill_button("nowBtn", top(-60, -44, 260, 84, ax=1), "Current", "#2FB38A"),
    el("Search", top(0, -160, 1000, 110), [], [
        el("InputField", rect((0, 0.5), (0, 0.5), (0, 0), (700, 110), (0, 0.5)),
           [image("shape:roundrect?r=28&fill=%23FFFFFF&stroke=%23E2DDD5&sw=3"),
            {"type": "TextInput", "textComponent": "@NodeList/Search/InputField/Text", "placeholder": "@NodeList/Search/InputField/Placeholder",
             "characterLimit": 60, "caretColor": ACCENT + "FF", "caretWidth": 5}, {"type": "RectMask"}],
           [el("Placeholder", rect((0, 0), (1, 1), (0, 0), (-130, 0)), [label("Node id or words", 38, "#26262E66")]),
            el("Text", rect((0, 0), (1, 1), (0, 0), (-130, 0)), [label("", 38, "#26262EFF", ray=True)])]),
        el("clearBtn", rect((0, 0.5), (0, 0.5), (640, 0), (90, 90)), [image("shape:circle?d=90&fill=%23FFFFFF00"), {"type": "Button"}],
           [el("Icon", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (40, 40)), [image("icon:close?size=40&color=%238A8A96", ray=False)])]),
        el("searchBtn", rect((1, 0.5), (1, 0.5), (0, 0), (270, 110), (1, 0.5)),
           [image("shape:pill?h=110&fill=%23FFFFFF"), {"type": "Button"}, {"type": "Orvo.Narrix.UI.Popup.ButtonHandler"}],
           [el("Text", stretch(), [label("Find next", 38, "#808080FF", "middleCenter", bold=True)])]),
    ]),
    el("Viewport", rect((0, 0), (1, 1), (0, -120), (-120, -320)), [image("shape:rect?w=8&h=8&fill=%23FFFFFF00"), {"type": "RectMask"}], [
        el("Content", rect((0, 1), (1, 1), (0, 0), (0, 0), (0.5, 1)), [], [
            el("nodeBtn", rect((0, 1), (1, 1), (0, 0), (0, 104), (0.5, 1)), [image("shape:rect?w=8&h=8&fill=%23FFFFFF00"), {"type": "Button"}], [
                el("Image", stretch(), [image("shape:roundrect?r=28&fill=%23FFFFFF", ray=False)]),
                el("Text", rect((0, 0), (1, 1), (0, 0), (0, 0)), [label("", 32, "#26262EFF", wrap=False)]),
            ]),
            el("optionParent", rect((0, 1), (1, 1), (0, 0), (0, 60), (0.5, 1)), [], [
                el("Text", rect((0, 0), (1, 1), (0, 0), (0, 0)), [label("", 30, "#FF8FB0FF", bold=True)]),
            ]),
        ]),
    ]),
], [{"type": "ScrollRect", "content": "@NodeList/Viewport/Content", "viewport": "@NodeList/Viewport", "horizontal": False, "vertical": True}])

node_info = panel("NodeInfo", [
    header("Node details"),
    el("Scroll View", rect((0, 0), (1, 1), (0, 20), (-120, -360)),
       [{"type": "ScrollRect", "content": "@NodeInfo/Scroll View/Viewport/Content", "viewport": "@NodeInfo/Scroll View/Viewport", "horizontal": False, "vertical": True}],
       [el("Viewport", stretch(), [image("shape:rect?w=8&h=8&fill=%23FFFFFF00"), {"type": "RectMask"}], [
           el("Content", rect((0, 1), (1, 1), (0, 0), (0, 0), (0.5, 1)), [], [
               el("nodeInfoText", rect((0, 1), (1, 1), (0, 0), (0, 200), (0.5, 1)), [label("", 32, "#FFFFFFE6", "upperLeft", wrap=True)]),
           ]),
       ])]),
    pill_button("jumpBtn", rect((0.5, 0), (0.5, 0), (0, 50), (520, 120), (0.5, 0)), "Jump here", ACCENT, 44),
])

close = el("Close", rect((0.5, 0.5), (0.5, 0.5), (PANEL_W / 2 - 20, PANEL_Y + PANEL_H / 2 - 20), (120, 120)),
           [image("shape:circle?d=120&fill=%23FFFFFF&shadow=1"), {"type": "Button"}, {"type": "Orvo.Narrix.UI.Popup.ButtonHandler"}],
           [el("Icon", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (48, 48)), [image("icon:close?size=48&color=%2326262E", ray=False)])], active=False)

fps = el("FpsShow", rect((0, 0), (0, 0), (40, 40), (220, 64), (0, 0)),
         [image("shape:pill?h=64&fill=%231E1E28B3", ray=False), {"type": "Orvo.Narrix.UI.Popup.FpsShow"}],
         [el("Label", stretch(), [label("DEV", 30, align="middleCenter", bold=True)])])

root = {"version": "1.0", "name": "ToolsPopup", "rect": rect((0, 0), (1, 1)),
        "children": [fps, tools_bg, log_list, node_list, node_info, close, warning]}

with open(OUT, "w", encoding="utf-8") as f:
    json.dump(root, f, indent=1, ensure_ascii=False)
    f.write("\n")
print("wrote", OUT)
