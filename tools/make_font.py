#!/usr/bin/python3
"""Builds the UI font: one face of Noto Sans CJK SC cut down to the characters the game shows.

    apt-get install fonts-noto-cjk python3-fonttools
    /usr/bin/python3 tools/make_font.py

Writes assets/Fonts/QuorvexUI.otf, assets/Fonts/QuorvexUI.chars.txt (the code points
the window loads, one per line) and assets/Fonts/LICENSE (the font's OFL 1.1).
Raylib only reads .ttf/.otf (a .ttc collection silently becomes its built-in Latin
font) and looks glyphs up linearly, so the face is cut out of the collection and kept
small. Rerun it whenever a template gains a caption with new characters: it collects
every non-ASCII character of assets/**/*.json, and of the rank server's board page
(src/Quorvex.RankServer/Board/*.cs), which loads the same font.
"""
import glob
import gzip
import os
import sys

try:
    from fontTools import subset
    from fontTools.ttLib import TTCollection
except ImportError:  # pyenv's python3 does not see Debian's python3-fonttools
    sys.path.append("/usr/lib/python3/dist-packages")
    from fontTools import subset
    from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
SOURCE_COPYRIGHT = "/usr/share/doc/fonts-noto-cjk/copyright"
FACE = "Noto Sans CJK SC"
FAMILY = "Quorvex UI"
NAME = "QuorvexUI"

# Captions and words the Chinese screens use, beyond what the templates hold today.
UI_WORDS = (
    "开始游戏 排行榜 最高分 排名 时间 分数 疯狂模式 再来一局 看广告 继续 结束 返回 关闭 我 加载中 "
    "得分 名次 暂无排名 额外时间 游戏结束 获得 秒 广告 倒计时 跳过 暂停 静音 等 "
    "昵称 玩家 第 名 分 准备 开始 设置 声音 音乐 确定 取消 奖励 观看 视频 完成 失败 网络 错误 "
    "重试 提示 恭喜 新纪录 历史 当前 本局 总分 剩余 模式 普通 已 未 是 否 的 了 请 稍候 "
    "主页 退出 声音开关 已获得 "
    "，。！？：；、“”‘’（）《》…·—～"
)
EXTRA = " (我)" + " (Mine)" + "..." + "…" + "?" + "–"


def wanted_characters(root):
    chars = {chr(c) for c in range(0x20, 0x7F)}
    chars.update(EXTRA)
    chars.update(c for c in UI_WORDS if not c.isspace())
    sources = glob.glob(os.path.join(root, "assets", "**", "*.json"), recursive=True)
    sources += glob.glob(os.path.join(root, "src", "Quorvex.RankServer", "Board", "*.cs"))
    for path in sorted(sources):
        with open(path, encoding="utf-8") as f:
            chars.update(c for c in f.read() if ord(c) > 0x7E and not c.isspace())
    return chars


def licence_text():
    """The OFL text as Debian's copyright file carries it."""
    with open(SOURCE_COPYRIGHT, "rb") as f:
        raw = f.read()
    if raw[:2] == b"\x1f\x8b":
        raw = gzip.decompress(raw)
    lines = raw.decode("utf-8").splitlines()
    # the stand-alone licence paragraph, not the "License:" line of a Files stanza
    starts = [i for i, l in enumerate(lines[:-1]) if l == "License: SIL-1.1" and lines[i + 1].startswith(" ")]
    if not starts:
        sys.exit("make_font: the OFL text was not found in " + SOURCE_COPYRIGHT)
    body = []
    for line in lines[starts[0] + 1:]:
        if not line.startswith(" "):
            break
        body.append("" if line.strip() == "." else line[1:])
    if not any("SIL OPEN FONT LICENSE Version 1.1" in l for l in body):
        sys.exit("make_font: the OFL text was not found in " + SOURCE_COPYRIGHT)
    return "\n".join(body) + "\n"


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out_dir = os.path.join(root, "assets", "Fonts")
    os.makedirs(out_dir, exist_ok=True)
    if not os.path.exists(SOURCE):
        sys.exit("make_font: " + SOURCE + " is missing (apt-get install fonts-noto-cjk)")

    collection = TTCollection(SOURCE)
    faces = [f for f in collection.fonts if f["name"].getDebugName(1) == FACE]
    if not faces:
        sys.exit("make_font: no face named " + FACE + " in " + SOURCE)
    font = faces[0]
    cmap = font.getBestCmap()
    copyright_notice = font["name"].getDebugName(0)

    chars = wanted_characters(root)
    missing = sorted(c for c in chars if ord(c) not in cmap)
    if missing:
        sys.exit("make_font: the font has no glyph for: " + " ".join(f"U+{ord(c):04X}" for c in missing))
    codepoints = sorted(ord(c) for c in chars)

    options = subset.Options()
    options.layout_features = ["kern", "palt", "vert"]
    options.name_IDs = ["*"]
    options.name_languages = [0x409]
    options.notdef_outline = True
    options.hinting = False
    options.desubroutinize = True
    sub = subset.Subsetter(options)
    sub.populate(unicodes=codepoints)
    sub.subset(font)

    # A modified font gets its own name; the original's is the authors'.
    name = font["name"]
    name.setName(FAMILY, 1, 3, 1, 0x409)
    name.setName("Regular", 2, 3, 1, 0x409)
    name.setName(FAMILY + " Regular (subset of " + FACE + ")", 3, 3, 1, 0x409)
    name.setName(FAMILY, 4, 3, 1, 0x409)
    name.setName(NAME + "-Regular", 6, 3, 1, 0x409)
    name.names = [n for n in name.names if n.platformID == 3]
    cff = font["CFF "].cff
    cff.fontNames = [NAME + "-Regular"]
    top = cff.topDictIndex[0]
    top.FullName = FAMILY
    top.FamilyName = FAMILY

    # keep the source's dates so a rerun writes the same bytes
    font.recalcTimestamp = False
    font_path = os.path.join(out_dir, NAME + ".otf")
    font.save(font_path)

    with open(os.path.join(out_dir, NAME + ".chars.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write("# Code points of QuorvexUI.otf, made by tools/make_font.py; the window loads exactly these.\n")
        for cp in codepoints:
            f.write(f"U+{cp:04X}\n")

    with open(os.path.join(out_dir, "LICENSE"), "w", encoding="utf-8", newline="\n") as f:
        f.write(
            f"{NAME}.otf is a subset of {FACE} Regular (Debian package fonts-noto-cjk),\n"
            f"cut by tools/make_font.py to the characters the game shows and renamed \"{FAMILY}\".\n"
            f"Original copyright: {copyright_notice}\n"
            "Noto is a trademark of Google Inc.\n\n"
            "It is licensed, like the original, under the SIL Open Font License, Version 1.1:\n\n"
        )
        f.write(licence_text())

    print(f"{font_path}: {len(codepoints)} characters, {os.path.getsize(font_path)} bytes")


if __name__ == "__main__":
    main()
