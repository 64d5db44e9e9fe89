#!/usr/bin/env python3
"""Writes a book with one long chapter (N text nodes) built from the sample's first chapter, for
long headless readings: make-long-chapter.py OUT_DIR [N]. Then pack OUT_DIR/long/ch1 into
OUT_DIR/long/ch1.zip with `narrix pack` and play it with `--library OUT_DIR`."""
import json, os, shutil, sys

here = os.path.dirname(os.path.abspath(__file__))
src = os.path.join(here, "..", "samples", "library", "moon-cafe", "ch1")
out = sys.argv[1]
count = int(sys.argv[2]) if len(sys.argv) > 2 else 10000

book = os.path.join(out, "long")
chapter = os.path.join(book, "ch1")
shutil.rmtree(book, ignore_errors=True)
shutil.copytree(os.path.join(src, "res"), os.path.join(chapter, "res"))
with open(os.path.join(src, "chat_2.json"), encoding="utf-8") as f:
    sample = json.load(f)

# Speakers, sides and kinds cycle so every text presenter opens again and again.
shapes = [
    {"type": "chat", "role_id": "r3", "pos_id": "center", "emotion": "happy"},
    {"type": "chat", "role_id": "r1", "pos_id": "left", "emotion": "neutral"},
    {"type": "action"},
    {"type": "chat", "role_id": "r2", "pos_id": "right", "emotion": "neutral"},
    {"type": "chat", "role_id": "r1", "pos_id": "left", "chat_type": 2},
]
info = {"start_id": {"next_id": "n00001"}}
info["n00000"] = {"id": "n00000", "type": "blank", "prop": "bgm", "bgm_id": "cafe_theme", "next_id": "n00001"}
for i in range(1, count + 1):
    node = {"id": f"n{i:05d}", **shapes[i % len(shapes)],
            "content": f"Line {i} of a long night: the rain keeps drumming on the windows.",
            "next_id": f"n{i + 1:05d}" if i < count else ""}
    if i == 1:
        node["scene_bg"] = "cafe"
    if i == count:
        node["end"] = True
    info[node["id"]] = node
with open(os.path.join(chapter, "chat_2.json"), "w", encoding="utf-8") as f:
    json.dump({"role_info": sample["role_info"], "chat_info": info}, f, ensure_ascii=False)
with open(os.path.join(book, "book.json"), "w", encoding="utf-8") as f:
    json.dump({"book_id": "long", "book_name": "Long Night",
               "chapters": [{"chapter_id": "ch1", "chapter_name": "Long", "chapter_index": 1, "package": "ch1.zip"}]},
              f, indent=1)
