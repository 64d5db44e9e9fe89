#!/usr/bin/env python3
# Writes the reader's built-in text-message screen, src/Orvo.Reader/Resources/Prefabs/Node/MessageNode.json:
# a phone frame with a status bar, the partners with round avatars, bubbles on two sides, the input bar,
# the overlay sheet, and the thought and narration boxes made from the reader's own chat and action
# templates. Deterministic; run it from anywhere: python3 tools/make-message-template.py
import json, os, sys
R = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'src', 'Orvo.Reader', 'Resources', 'Prefabs', 'Node') + os.sep
def rect(amin, amax, pos=(0,0), size=(0,0), pivot=(0.5,0.5)):
    return {"anchorMin": list(amin), "anchorMax": list(amax), "pivot": list(pivot), "anchoredPosition": list(pos), "sizeDelta": list(size)}
def el(name, r, comps=(), children=(), active=True):
    e = {"name": name, "rect": r}
    if not active: e["active"] = False
    if comps: e["components"] = list(comps)
    if children: e["children"] = list(children)
    return e
def img(sprite=None, color="#FFFFFFFF", raycast=False, **kw):
    c = {"type": "Image", "color": color, "raycastTarget": raycast}
    if sprite: c["sprite"] = sprite
    c.update(kw); return c
def label(text, size, color, align="middleLeft", wrap=True, bold=False, **kw):
    c = {"type": "TextLabel", "text": text, "fontSize": size, "color": color, "alignment": align, "wrap": wrap}
    if bold: c["bold"] = True
    c.update(kw); return c
def e(s): return s.replace('#', '%23')

ACCENT = "#FF5C8A"
def bubble(side):
    left = side == "left"
    fill = "#ECECF2" if left else ACCENT
    ax = 0 if left else 1
    x = 40 if left else -40
    children = []
    if left:
        children.append(el("nameText", rect((0,1),(0,1),(64,-4),(700,44),(0,1)), [label("", 30, "#26262EFF", "upperLeft", False, True, letterSpacing=0.06)]))
        dots = [el("dot%d" % i, rect((0,0.5),(0,0.5),(48 + 36*i, 17),(22,22)), [img("shape:circle?d=22&fill=" + e("#8E8E9A"))]) for i in range(3)]
        children.append(el("typing", rect((0,1),(0,1),(x,-50),(190,134),(0,1)), [img("shape:bubble?r=44&tail=left&fill=" + e(fill))], dots, active=False))
    text = el("concentText", rect((0.5,0.5),(0.5,0.5),(0,17),(200,60)),
              [label("", 46, "#26262EFF" if left else "#FFFFFFFF", "upperLeft", True, lineSpacing=1.1)])
    children.append(el("mesageBg", rect((ax,1),(ax,1),(x,-50 if left else -30),(300,160),(ax,1)),
                       [img("shape:bubble?r=44&tail=%s&fill=%s" % (side, e(fill)))], [text]))
    return el(side + "Message", rect((0,1),(1,1),(0,0),(0,200),(0.5,1)), [], children, active=False)

def overlay_chat(name, right):
    t = json.load(open(R + 'ChatUINode.json'))
    t.pop("version", None)
    t["name"] = name; t["active"] = False
    t["rect"] = rect((0,0),(1,1))
    for c in t["children"]:
        if c["name"] == "Dialogue":
            c["rect"]["anchorMin"] = [1 if right else 0, 1]; c["rect"]["anchorMax"] = [1 if right else 0, 1]
            c["rect"]["pivot"] = [0, 1]
            # The reader's thought is mirrored: its name plate hangs past the bubble's right end, so the bubble keeps clear of the edge.
            c["rect"]["anchoredPosition"] = [-170 if right else 50, -90]
            c["rect"]["sizeDelta"][0] = 760 if right else 1000
            for cc in c.get("children", []):
                if cc["name"] == "Content": cc["rect"]["sizeDelta"][0] = 640 if right else 880
                # Conversation bubbles grow by less than the stage's (68 over the text): without the shadow's
                # margin the whole bubble is body, and the text fits inside it.
                for comp in cc.get("components", []):
                    if "sprite" not in comp: continue
                    comp["sprite"] = comp["sprite"].replace("&shadow=1", "")
                    # A thought on the white sheet: the house's thought colour instead of a shadow.
                    if comp["sprite"].startswith("shape:bubble") and "fill=" not in comp["sprite"]:
                        comp["sprite"] += "&fill=%23EFEAFF"
    return t

def overlay_action():
    t = json.load(open(R + 'ActionUINode.json'))
    t.pop("version", None)
    t["name"] = "action"; t["active"] = False
    t["rect"] = rect((0,0),(1,1))
    bg = t["children"][0]
    bg["rect"] = rect((0.5,1),(0.5,1),(0,-80),(1020,200),(0.5,1))
    bg["children"][0]["rect"]["sizeDelta"][0] = 900
    return t

W, H = 1170, 2508
STATUS, TITLE, BOTTOM = 96, 250, 340
scroll_h = H - STATUS - TITLE - BOTTOM

status = el("statusBar", rect((0,1),(1,1),(0,-14),(-28,STATUS),(0.5,1)), [], [
    el("time", rect((0,0.5),(0,0.5),(90,0),(200,60),(0,0.5)), [label("9:41", 38, "#26262EFF", "middleLeft", False, True)]),
    el("notch", rect((0.5,1),(0.5,1),(0,-6),(330,64),(0.5,1)), [img("shape:pill?h=64&fill=" + e("#15151C"))]),
    el("signal", rect((1,0.5),(1,0.5),(-200,0),(60,34),(1,0.5)), [], [
        el("b%d" % i, rect((0,0),(0,0),(i*16, 0),(10, 12 + i*8),(0,0)), [img("shape:roundrect?r=3&fill=" + e("#26262E"))]) for i in range(4)]),
    el("battery", rect((1,0.5),(1,0.5),(-86,0),(74,36),(1,0.5)), [img("shape:roundrect?r=9&fill=" + e("#FFFFFF00") + "&stroke=" + e("#26262E") + "&sw=3")], [
        el("level", rect((0,0),(1,1),(-6,0),(-20,-14)), [img("shape:roundrect?r=5&fill=" + e("#26262E"))])]),
])

user = el("userInfo", rect((0.5,0.5),(0.5,0.5),(0,6),(240,236)), [], [
    el("iconBg", rect((0.5,1),(0.5,1),(0,-6),(148,148),(0.5,1)), [img("shape:circle?d=148&fill=" + e("#FFFFFF") + "&stroke=" + e("#E4E4EA") + "&sw=4")], [
        el("maleIcon", rect((0.5,0.5),(0.5,0.5),(0,0),(132,132)), [img("shape:circle?d=132&fill=" + e("#4F7DF3"))], active=False),
        el("femaleIcon", rect((0.5,0.5),(0.5,0.5),(0,0),(132,132)), [img("shape:circle?d=132&fill=" + e("#E85D75"))], active=False),
        el("avatar", rect((0.5,0.5),(0.5,0.5),(0,0),(136,136)), [img(None, preserveAspect=True)], active=False),
        el("online", rect((1,0),(1,0),(-14,14),(34,34),(1,0)), [img("shape:circle?d=34&fill=" + e("#2FB38A") + "&stroke=" + e("#FFFFFF") + "&sw=5")]),
    ]),
    el("nameText", rect((0.5,0),(0.5,0),(0,8),(300,56),(0.5,0)), [label("", 38, "#26262EFF", "middleCenter", False, True)]),
])
title = el("title", rect((0,1),(1,1),(0,-STATUS),(-28,TITLE),(0.5,1)), [img("shape:rect?fill=" + e("#FFFFFF"))], [
    el("back", rect((0,0.5),(0,0.5),(56,20),(72,72),(0,0.5)), [img("icon:arrow-left?size=72&color=" + e(ACCENT))]),
    el("userInfoList", rect((0,0),(1,1)), [], [user]),
    el("divider", rect((0,0),(1,0),(0,0),(0,3),(0.5,0)), [img("shape:rect?fill=" + e("#E4E4EA"))]),
])

content = el("Content", rect((0,1),(1,1),(0,0),(0,0),(0.5,1)))
viewport = el("Viewport", rect((0,0),(1,1)), [{"type": "RectMask"}], [content])
scroll = el("Scroll View", rect((0,1),(1,1),(0,-(STATUS+TITLE)),(-28,scroll_h),(0.5,1)),
            [{"type": "ScrollRect", "viewport": "@background/Scroll View/Viewport", "content": "@background/Scroll View/Viewport/Content", "horizontal": False, "vertical": True}],
            [viewport])

bottom = el("buttom", rect((0,0),(1,0),(0,0),(-28,BOTTOM),(0.5,0)), [], [
    el("divider", rect((0,1),(1,1),(0,0),(0,3),(0.5,1)), [img("shape:rect?fill=" + e("#E4E4EA"))]),
    el("inputBg", rect((0,0),(1,0),(-54,110),(-250,124),(0.5,0)), [img("shape:pill?h=124&fill=" + e("#FFFFFF") + "&stroke=" + e("#DADAE2") + "&sw=3")], [
        el("inputText", rect((0,0),(1,1),(0,0),(-96,0)), [label("Tap to continue...", 42, "#8E8E9AFF", "middleLeft", False)]),
    ]),
    el("sendBtn", rect((1,0),(1,0),(-60,112),(120,120),(1,0)), [img("shape:circle?d=120&fill=" + e(ACCENT))], [
        el("icon", rect((0.5,0.5),(0.5,0.5),(0,2),(64,64)), [img("icon:arrow-up?size=64&color=" + e("#FFFFFF"))]),
    ]),
    el("homeBar", rect((0.5,0),(0.5,0),(0,34),(300,14),(0.5,0)), [img("shape:pill?h=14&fill=" + e("#26262E"))]),
    el("NewMassageBtn", rect((0.5,1),(0.5,1),(0,130),(110,110),(0.5,0)), [img("shape:circle?d=110&fill=" + e("#FFFFFF") + "&shadow=1", raycast=True), {"type": "Button"}], [
        el("icon", rect((0.5,0.5),(0.5,0.5),(0,0),(60,60)), [img("icon:arrow-down?size=60&color=" + e(ACCENT))]),
    ], active=False),
])

reveal = el("OptionNextItemBtn", rect((0,0),(0,0),(40,BOTTOM+24),(330,112),(0,0)),
            [img("shape:bubble?r=44&tail=left&fill=" + e("#ECECF2"), raycast=True), {"type": "Button", "interactable": False}], [
    el("dot%d" % i, rect((0,0.5),(0,0.5),(70 + 40*i, 17),(24,24)), [img("shape:circle?d=24&fill=" + e("#8E8E9A"))]) for i in range(3)] + [
    el("label", rect((0,0.5),(0,0.5),(186,17),(130,60),(0,0.5)), [label("Reply", 36, ACCENT + "FF", "middleLeft", False, True)]),
], active=False)

optionBg = el("OptionBg", rect((0,0),(1,0),(0,0),(-28,460),(0.5,0)),
              [img("shape:roundrect?r=66&fill=" + e("#FFFFFF") + "&shadow=1")], [
    el("grabber", rect((0.5,1),(0.5,1),(0,-22),(120,12),(0.5,1)), [img("shape:pill?h=12&fill=" + e("#D2D2DA"))]),
], active=False)

alert = el("alertBg", rect((0,0),(1,1)), [img(None, "#0000004D")], active=False)

background = el("background", rect((0,0),(1,1),(0,-30),(-72,-180)),
    [img("shape:roundrect?r=86&fill=" + e("#F6F6F9") + "&stroke=" + e("#1C1C24") + "&sw=14")],
    [status, title, scroll, bubble("left"), bubble("right"), bottom, reveal, alert,
     overlay_chat("leftChat", False), overlay_chat("rightChat", True), overlay_action(), optionBg])

root = {"version": "1.0", "name": "MessageNode", "rect": rect((0,0),(1,1)),
        "components": [img(None, "#0B0B12A6", raycast=True), {"type": "Button", "interactable": False}],
        "children": [background]}
out = sys.argv[1] if len(sys.argv) > 1 else R + 'MessageNode.json'
with open(out, 'w') as f:
    json.dump(root, f, indent=1)
    f.write('\n')
