#!/usr/bin/env python3
"""Writes the screens' templates: assets/GameUI.json and the six panels in assets/UI/,
each in a Chinese variant (name + "_CH", the default display language) and an English one.

    python3 tools/ui/make_panels.py

The layout is one description with the captions of both languages in CAPTIONS. Units are
reference pixels of the 540 x 960 portrait screen, y downwards (assets/README.md, and
src/Quorvex.Platform/UI/RectTransform.cs). After changing a Chinese caption, rebuild the
font (tools/make_font.py collects every non-ASCII character of assets/**/*.json).
"""
import json
import os

CAPTIONS = {
    "subtitle": ("敲一敲星球上的小怪兽！", "Tap the critters on the planet!"),
    "best": ("最高分", "Best"),
    "rank": ("排名", "Rank"),
    "start": ("开始游戏", "Start"),
    "ranking": ("排行榜", "Leaderboard"),
    "time": ("时间", "Time"),
    "score": ("分数", "Score"),
    "crazy": ("疯狂模式！", "CRAZY MODE!"),
    "time_up": ("时间到！", "Time's up!"),
    "play_score": ("本局得分", "Your score"),
    "watch_ad": ("看广告，多玩30秒", "Watch an ad: +30 s"),
    "continue": ("继续游戏", "Continue"),
    "end": ("结束", "End"),
    "game_over": ("游戏结束", "Game over"),
    "total": ("总分", "Total score"),
    "again": ("再来一局", "Play again"),
    "close": ("关闭", "Close"),
    "player": ("玩家", "Player"),
    "loading": ("加载中…", "Loading…"),
    "mine": ("我的成绩", "My best"),
    "no_rank": ("暂无排名", "No rank"),
    "offline": ("离线", "Offline"),
    "board_offline": ("排行榜离线", "Leaderboard offline"),
    "retry": ("重试", "Retry"),
    "partial": ("部分排名无法读取", "Some rows could not be read"),
    "options": ("设置", "Options"),
    "language": ("语言", "Language"),
    "sound": ("声音", "Sound"),
    "full_screen": ("全屏", "Full screen"),
    "on": ("开", "On"),
    "off": ("关", "Off"),
    "unavailable": ("无", "Unavailable"),
    "no_ad": ("暂无广告", "No ad available"),
    "home": ("主页", "Home"),
    "unsent": ("未上榜", "Not on the board yet"),
    "quit": ("退出", "Quit"),
    "bombs": ("别敲炸弹：敲到一个扣1分", "Leave the bombs: each one struck costs a point"),
    "daily": ("每日挑战", "Daily challenge"),
    # {0} today's best, {1} the rank on today's board
    "daily_best": ("今日最高 {0} · 第 {1} 名", "Today: best {0}, rank {1}"),
    "daily_none": ("今天的星球，人人相同", "Today's planet, the same for all"),
    "daily_offline": ("每日挑战需要连接排行榜", "Needs the leaderboard"),
    "daily_waiting": ("正在取得今天的星球…", "Getting today's planet…"),
    "all_time": ("总榜", "All time"),
    "today": ("今日", "Today"),
    "watch": ("观看", "Watch"),
    "watching": ("正在观看", "Watching"),
    "pause": ("暂停", "Pause"),
    "final": ("最终得分", "Final score"),
}

# Each language's name as its readers write it, the same in both panels.
LANGUAGE_NAMES = ("中文", "English")

GOLD = "#ffd84d"
CARD = "#2b2160"
INK = "#1b1038"
SOFT = "#b9b3ff"
WELL = "#1b1640"
GREEN, GREEN_SHADE = "#38d36b", "#1d8a43"
ORANGE, ORANGE_SHADE = "#ff9f2e", "#b8650f"
RED, RED_SHADE = "#ff5a6e", "#a82d40"
VIOLET, VIOLET_SHADE = "#7c6cff", "#4a3db3"
ICONS = [f"Images/Icon{i}" for i in range(1, 7)]


# ---- layout rectangles -------------------------------------------------------------
def rect(amin, amax, pivot, size, pos=(0, 0)):
    return {"type": "RectTransform", "anchorMin": list(amin), "anchorMax": list(amax),
            "pivot": list(pivot), "sizeDelta": list(size), "anchoredPosition": list(pos)}


def top(x, y, w, h):
    """Centred horizontally at x, its top y below the parent's top."""
    return rect((0.5, 0), (0.5, 0), (0.5, 0), (w, h), (x, y))


def bottom(x, y, w, h):
    """Its bottom -y above the parent's bottom."""
    return rect((0.5, 1), (0.5, 1), (0.5, 1), (w, h), (x, y))


def center(w, h, x=0, y=0):
    return rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (w, h), (x, y))


def left(x, y, w, h):
    """Its left edge x from the parent's left, centred vertically (moved by y)."""
    return rect((0, 0.5), (0, 0.5), (0, 0.5), (w, h), (x, y))


def right(x, y, w, h):
    return rect((1, 0.5), (1, 0.5), (1, 0.5), (w, h), (x, y))


def stretch(l=0, t=0, r=0, b=0):
    """Fills the parent less the given insets."""
    return rect((0, 0), (1, 1), (0, 0), (-(l + r), -(t + b)), (l, t))


def column(width=540):
    """A portrait column of the reference width down the middle of the screen: in a landscape
    window the panel's content stays this wide and centred instead of reaching the edges."""
    return rect((0.5, 0), (0.5, 1), (0.5, 0), (width, 0))


def row_between(x_left, x_right_margin, y, h):
    """From x_left to x_right_margin before the right edge, centred vertically."""
    return rect((0, 0.5), (1, 0.5), (0, 0.5), (-(x_left + x_right_margin), h), (x_left, y))


# ---- components --------------------------------------------------------------------
def image(color="#ffffff", radius=0, outline=None, outline_width=0, shadow=None, shadow_offset=(0, 6),
          picture=None, raycast=True):
    """A picture or a filled shape; it takes the presses over it unless raycast is False."""
    c = {"type": "Image", "color": color}
    if picture:
        c["picture"] = picture
    if radius:
        c["cornerRadius"] = radius
    if outline:
        c["outlineColor"] = outline
        c["outlineWidth"] = outline_width
    if shadow:
        c["shadowColor"] = shadow
        c["shadowOffset"] = list(shadow_offset)
    if not raycast:
        c["raycastTarget"] = False
    return c


def label(text, size, color="#ffffff", align="MiddleCenter", shadow=None, shadow_offset=(0, 3), min_size=None):
    c = {"type": "TextLabel", "text": text, "fontSize": size, "color": color, "alignment": align}
    if min_size:
        c["minFontSize"] = min_size
    if shadow:
        c["shadowColor"] = shadow
        c["shadowOffset"] = list(shadow_offset)
    return c


def node(name, layout, *components, children=(), active=True):
    n = {"name": name}
    if not active:
        n["active"] = False
    n["components"] = [layout, *components]
    if children:
        n["children"] = list(children)
    return n


def text_node(name, layout, *args, **kwargs):
    return node(name, layout, label(*args, **kwargs))


def button(name, layout, caption, size, fill, shade, radius=30):
    return node(name, layout,
                image(fill, radius, outline="#ffffff59", outline_width=3, shadow=shade, shadow_offset=(0, 8)),
                {"type": "Button"},
                children=[text_node("Caption", stretch(12, 0, 12, 0), caption, size, shadow="#00000055", shadow_offset=(0, 3))])


def panel_root(name, panel_component, children, modal):
    comps = [{"type": "Canvas"}, stretch()]
    if modal:
        # dims the play field, and as a picture over the whole screen takes every press: nothing beneath is pressed
        comps.append(image("#0a08249c"))
    comps.append(panel_component)
    return {"name": name, "components": comps, "children": children}


def card(w, h, children, y=0):
    return node("Card", center(w, h, 0, y),
                image(CARD, 40, outline=GOLD, outline_width=5, shadow="#00000066", shadow_offset=(0, 12)),
                children=children)


# ---- the panels ----------------------------------------------------------------------
def main_panel(t):
    # The boxes stay above the planet's top (its snow cap and trees show under the stats).
    return panel_root("UIMainPanel", {
        "type": "UIMainPanel",
        "maxScoreText": "@Stats/Best/Value",
        "rankText": "@Stats/Rank/Value",
        "startButton": "@StartButton",
        "R_Rank_Button": "@RankButton",
        "R_Options_Button": "@OptionsButton",
        "R_Offline": "@Offline",
        "R_Unsent": "@Stats/Best/Unsent",
        "R_Quit_Button": "@QuitButton",
        "R_Daily_Button": "@DailyButton",
        "R_DailyInfo_Text": "@DailyButton/Info",
        "dailyBestFormat": t("daily_best"),
        "dailyNoneText": t("daily_none"),
        "dailyOfflineText": t("daily_offline"),
        "dailyWaitingText": t("daily_waiting"),
    }, [
        text_node("Title", top(0, 30, 520, 100), "QUORVEX", 78, GOLD, shadow=INK, shadow_offset=(0, 6)),
        node("MoleBuddy", top(-212, 44, 70, 70), image(picture="Images/Icon1")),
        node("BombBuddy", top(212, 44, 70, 70), image(picture="Images/Icon6")),
        text_node("Subtitle", top(0, 120, 520, 40), t("subtitle"), 26, "#e4e0ff", shadow=INK),
        # the mascot beside the title is a smiling bomb: a newcomer is told what bombs cost
        text_node("BombTip", top(0, 158, 520, 28), t("bombs"), 22, "#ffc7a8", shadow=INK),
        node("Stats", top(0, 192, 460, 140),
             image("#2b2160e6", 30, outline=GOLD, outline_width=4, shadow="#0000004d", shadow_offset=(0, 8)),
             children=[
                 node("Best", rect((0, 0), (0.5, 1), (0.5, 0.5), (0, 0)), children=[
                     text_node("Caption", top(0, 12, 200, 34), t("best"), 28, SOFT),
                     text_node("Value", top(0, 46, 210, 66), "0", 56, shadow=INK),
                     # a best of this device that the board has not taken yet
                     node("Unsent", top(0, 110, 220, 26), label(t("unsent"), 22, "#ffb3c0"), active=False),
                 ]),
                 node("Divider", center(4, 80), image("#ffffff33", 2)),
                 node("Rank", rect((0.5, 0), (1, 1), (0.5, 0.5), (0, 0)), children=[
                     text_node("Caption", top(0, 12, 200, 34), t("rank"), 28, SOFT),
                     text_node("Value", top(0, 46, 210, 66), "0", 56, shadow=INK),
                 ]),
             ]),
        node("Offline", top(0, 340, 380, 44), image("#2b2160e6", 22, outline="#ffb3c0", outline_width=3),
             children=[text_node("Caption", stretch(16, 0, 16, 0), t("board_offline"), 26, "#ffb3c0")],
             active=False),
        daily_button(t),
        button("StartButton", bottom(0, -180, 380, 108), t("start"), 46, GREEN, GREEN_SHADE, 36),
        button("RankButton", bottom(-140, -66, 220, 86), t("ranking"), 32, ORANGE, ORANGE_SHADE, 30),
        button("OptionsButton", bottom(55, -66, 160, 86), t("options"), 30, VIOLET, VIOLET_SHADE, 30),
        button("QuitButton", bottom(196, -66, 108, 86), t("quit"), 30, RED, RED_SHADE, 30),
    ], modal=False)


def daily_button(t):
    # the caption on the upper line, today's best and rank (or why there is none) on the lower
    return node("DailyButton", bottom(0, -306, 380, 100),
                image("#2fb7c9", 30, outline="#ffffff59", outline_width=3, shadow="#17707d", shadow_offset=(0, 8)),
                {"type": "Button"},
                children=[
                    text_node("Caption", stretch(12, 8, 12, 44), t("daily"), 36, shadow="#00000055", shadow_offset=(0, 3)),
                    text_node("Info", stretch(12, 56, 12, 8), t("daily_none"), 22, "#eafcff", min_size=22),
                ])


def pulse():
    return {"type": "Animator", "playOnStart": "Pulse", "clips": [{
        "name": "Pulse", "loop": True, "tracks": [{"path": "", "property": "scale", "keys": [
            {"t": 0, "v": [1, 1, 1]}, {"t": 0.35, "v": [1.08, 1.08, 1]}, {"t": 0.7, "v": [1, 1, 1]}]}]}]}


def play_panel(t):
    def box(name, layout, caption, value_name, value):
        return node(name, layout,
                    image("#140f36cc", 26, outline="#ffffff40", outline_width=3),
                    children=[
                        text_node("Caption", top(0, 8, 190, 28), caption, 24, "#c9c3ff"),
                        text_node(value_name, top(0, 34, 200, 60), value, 50, shadow=INK),
                    ])

    return panel_root("UIPlayPanel", {
        "type": "UIPlayPanel",
        "scoreText": "@Column/ScoreBox/Score",
        "timeText": "@Column/TimeBox/Time",
        "normalColor": "#ffffff",
        "additionalColor": "#7cf3ff",
        "warningObj": "@Column/Warning",
        "R_Pause_Button": "@Column/PauseButton",
    }, [node("Column", column(), children=[
        box("TimeBox", rect((0, 0), (0, 0), (0, 0), (210, 100), (18, 22)), t("time"), "Time", "01:00"),
        box("ScoreBox", rect((1, 0), (1, 0), (1, 0), (210, 100), (-18, 22)), t("score"), "Score", "0"),
        # as Esc: the play waits under the window's veil
        button("PauseButton", top(0, 36, 72, 72), "II", 32, VIOLET, VIOLET_SHADE, 24),
        node("Warning", rect((0.5, 0), (0.5, 0), (0.5, 0.5), (330, 66), (0, 175)),
             image("#ff3b5c", 33, outline="#ffe066", outline_width=4, shadow="#7a0f2499", shadow_offset=(0, 6)),
             pulse(),
             children=[text_node("Caption", stretch(), t("crazy"), 36, shadow="#7a0f24", shadow_offset=(0, 3))],
             active=False),
    ])], modal=False)


def end_card(t, title, score_caption, buttons, height=600):
    return card(460, height, [
        text_node("Title", top(0, 32, 420, 62), t(title), 50, GOLD, shadow=INK, shadow_offset=(0, 5)),
        text_node("ScoreCaption", top(0, 106, 420, 34), t(score_caption), 28, SOFT),
        text_node("Score", top(0, 140, 420, 96), "0", 88, shadow=INK, shadow_offset=(0, 5)),
        text_node("Increase", top(0, 236, 420, 30), "", 24, "#7dff9a"),
        node("RankPill", top(0, 276, 360, 62), image(WELL, 31), children=[
            text_node("Caption", left(26, 0, 150, 40), t("rank"), 30, SOFT, "MiddleLeft"),
            text_node("Value", right(-26, 0, 170, 44), "...", 36, GOLD, "MiddleRight"),
        ]),
        *buttons,
    ], y=10)


def additional_panel(t):
    return panel_root("UIAdditionEndPanel", {
        "type": "UIAdditionalPanel",
        "rankText": "@Card/RankPill/Value",
        "increaseText": "@Card/Increase",
        "mouseCountText": "@Card/Score",
        "additionBtn": "@Card/AdditionButton",
        "endBtn": "@Card/EndButton",
        "btnText": "@Card/AdditionButton/Caption",
        "normalText": t("watch_ad"),
        "rewardedText": t("continue"),
        "noAdText": t("no_ad"),
        "offlineText": t("offline"),
    }, [end_card(t, "time_up", "play_score", [
        button("AdditionButton", top(0, 370, 396, 100), t("watch_ad"), 36, GREEN, GREEN_SHADE, 32),
        button("EndButton", top(0, 494, 240, 74), t("end"), 34, RED, RED_SHADE, 28),
    ])], modal=True)


def game_over_panel(t):
    return panel_root("UIGameOverPanel", {
        "type": "UIGameOverPanel",
        "rankText": "@Card/RankPill/Value",
        "increaseText": "@Card/Increase",
        "mouseCountText": "@Card/Score",
        "additionBtn": "@Card/AdditionButton",
        "rankBtn": "@Card/RankButton",
        "homeBtn": "@Card/HomeButton",
        "offlineText": t("offline"),
    }, [end_card(t, "game_over", "total", [
        button("AdditionButton", top(0, 370, 396, 100), t("again"), 40, GREEN, GREEN_SHADE, 32),
        button("RankButton", top(0, 494, 260, 74), t("ranking"), 34, ORANGE, ORANGE_SHADE, 28),
        # small, below the two: the way back to the main screen
        button("HomeButton", top(0, 592, 170, 58), t("home"), 28, VIOLET, VIOLET_SHADE, 24),
    ], height=680)], modal=True)


def rank_row(at, t):
    """The row template; references start at the file's root, so they carry the row's path."""
    return node("Row", rect((0, 0), (1, 0), (0.5, 0), (0, 72)),
                image("#3a2f80", 20),
                {"type": "UIRankItem", "R_Rank_Text": at + "/Rank", "R_Icon_Image": at + "/Icon",
                 "R_Name_Text": at + "/Name", "R_Score_Text": at + "/Score", "myObj": at + "/Mine",
                 "R_Watch_Button": at + "/WatchButton"},
                children=[
                    node("Mine", stretch(), image("#ffd84d2e", 20, outline=GOLD, outline_width=3)),
                    text_node("Rank", left(14, 0, 64, 48), "1", 30, GOLD, shadow=INK, shadow_offset=(0, 2)),
                    node("Icon", left(84, 0, 54, 54), image(picture=ICONS[0])),
                    # never under 12 px, down to a 960 x 540 window (a scale of 0.5625)
                    text_node("Name", row_between(150, 206, 0, 44), "Player", 28, align="MiddleLeft", min_size=22),
                    text_node("Score", right(-104, 0, 96, 44), "0", 30, align="MiddleRight"),
                    # shown when the server keeps this player's play to watch
                    node("WatchButton", right(-10, 0, 86, 48),
                         image(VIOLET, 16, outline="#ffffff59", outline_width=2),
                         {"type": "Button"},
                         children=[text_node("Caption", stretch(4, 0, 4, 0), t("watch"), 22, min_size=22)],
                         active=False),
                ], active=False)


def tab(name, layout, caption):
    """A tab of the rank panel: its "On" part shows while its board is the one shown."""
    return node(name, layout, image("#3a2f80", 18), {"type": "Button"}, children=[
        node("On", stretch(), image(ORANGE, 18, outline="#ffffff59", outline_width=3), active=False),
        text_node("Caption", stretch(8, 0, 8, 0), caption, 26, shadow="#00000055", shadow_offset=(0, 2)),
    ])


def rank_panel(t):
    return panel_root("UIRankPanel", {
        "type": "UIRankPanel",
        "R_Content_RectTransform": "@Card/List/Content",
        "R_ItemSample": "@Card/List/Content/Row",
        "R_Close_Button": "@Card/CloseButton",
        "R_NoRank": "@Card/Mine/NoRank",
        "R_MyRank_Text": "@Card/Mine/Rank",
        "R_MyName_Text": "@Card/Mine/Name",
        "R_MyScore_Text": "@Card/Mine/Score",
        "R_Icon_Image": "@Card/Mine/Icon",
        "R_Loading": "@Card/List/Loading",
        "R_MineData": "@Card/Mine",
        "R_Offline": "@Card/List/Offline",
        "R_Retry_Button": "@Card/List/Offline/RetryButton",
        "R_Partial": "@Card/List/Content/Partial",
        "R_AllTime_Button": "@Card/Tabs/AllTime",
        "R_Today_Button": "@Card/Tabs/Today",
        "R_AllTime_On": "@Card/Tabs/AllTime/On",
        "R_Today_On": "@Card/Tabs/Today/On",
        "icons": ICONS,
    }, [node("Card", rect((0.5, 0), (0.5, 1), (0.5, 0), (504, -100), (0, 36)),  # ends above the mute sign
             image(CARD, 40, outline=GOLD, outline_width=5, shadow="#00000066", shadow_offset=(0, 12)),
             children=[
                 text_node("Title", top(0, 24, 300, 62), t("ranking"), 44, GOLD, shadow=INK, shadow_offset=(0, 5)),
                 button("CloseButton", rect((1, 0), (1, 0), (1, 0), (112, 58), (-18, 26)), t("close"), 26, RED, RED_SHADE, 29),
                 node("Tabs", rect((0, 0), (1, 0), (0.5, 0), (-32, 48), (0, 92)), children=[
                     tab("AllTime", rect((0, 0), (0.5, 1), (0, 0), (-6, 0), (0, 0)), t("all_time")),
                     tab("Today", rect((0.5, 0), (1, 1), (0, 0), (-6, 0), (6, 0)), t("today")),
                 ]),
                 node("Header", rect((0, 0), (1, 0), (0.5, 0), (-32, 30), (0, 146)), children=[
                     text_node("Rank", left(22, 0, 64, 30), t("rank"), 22, "#9d96e0"),
                     text_node("Player", left(158, 0, 200, 30), t("player"), 22, "#9d96e0", "MiddleLeft"),
                     text_node("Score", right(-112, 0, 110, 30), t("score"), 22, "#9d96e0", "MiddleRight"),
                 ]),
                 node("List", stretch(16, 180, 16, 196),
                      image(WELL, 24),
                      {"type": "ScrollView", "content": "@Card/List/Content"},
                      children=[
                          node("Content", rect((0, 0), (1, 0), (0.5, 0), (0, 0)),
                               {"type": "VerticalLayout", "paddingTop": 8, "paddingBottom": 8,
                                "paddingLeft": 8, "paddingRight": 8, "spacing": 8},
                               children=[
                                   # above the rows, so it is seen without scrolling
                                   node("Partial", rect((0, 0), (1, 0), (0.5, 0), (0, 44)), image("#4a2450", 16),
                                        children=[text_node("Caption", stretch(12, 0, 12, 0), t("partial"), 22, "#ffb3c0")],
                                        active=False),
                                   rank_row("@Card/List/Content/Row", t),
                               ]),
                          node("Loading", center(240, 190), children=[
                              node("Spinner", rect((0.5, 0), (0.5, 0), (0.5, 0.5), (104, 104), (0, 62)),  # turns about its centre
                                   image(picture="Images/Loading"),
                                   {"type": "LoadingAnim", "rotateSpeed": 270}),
                              text_node("Caption", top(0, 122, 240, 40), t("loading"), 28, "#c9c3ff"),
                          ]),
                          node("Offline", center(380, 200), children=[
                              text_node("Caption", top(0, 20, 380, 44), t("board_offline"), 32, "#ffb3c0"),
                              button("RetryButton", top(0, 96, 220, 76), t("retry"), 34, GREEN, GREEN_SHADE, 28),
                          ], active=False),
                      ]),
                 node("Mine", rect((0, 1), (1, 1), (0.5, 1), (-32, 150), (0, -22)),
                      image("#4a3aa0", 28, outline=GOLD, outline_width=4),
                      children=[
                          text_node("Caption", rect((0, 0), (0, 0), (0, 0), (240, 30), (20, 12)), t("mine"), 24, "#d9d4ff", "MiddleLeft"),
                          text_node("Rank", left(14, 18, 96, 60), "1", 44, GOLD, shadow=INK),
                          text_node("NoRank", left(8, 18, 118, 60), t("no_rank"), 24, "#ffb3c0"),
                          node("Icon", left(128, 18, 64, 64), image(picture=ICONS[0])),
                          # the name has the upper line to the right edge, the score the lower one
                          text_node("Name", row_between(204, 20, -14, 40), "Player", 28, align="MiddleLeft", min_size=22),
                          text_node("Score", right(-20, 34, 160, 50), "0", 38, align="MiddleRight", shadow=INK),
                      ]),
             ])], modal=True)


def watch_panel(t):
    """The bar over a watched play: whose play, the speeds, pause and close; the marks where its
    presses land; the final score at its end. Only the bar takes presses: the play is the record's."""
    speed = lambda name, x, caption: button(name, bottom(x, -76, 76, 68), caption, 28, VIOLET, VIOLET_SHADE, 22)
    return {"name": "UIWatchPanel", "components": [{"type": "Canvas"}, stretch(), {
        "type": "UIWatchPanel",
        "R_Name_Text": "@Column/Who/Name",
        "R_Speed1_Button": "@Column/Speed1",
        "R_Speed2_Button": "@Column/Speed2",
        "R_Speed4_Button": "@Column/Speed4",
        "R_Pause_Button": "@Column/PauseButton",
        "R_Close_Button": "@Column/CloseButton",
        "R_End": "@Column/End",
        "R_EndScore_Text": "@Column/End/Score",
        "R_Marks": "@Marks",
    }], "children": [
        # a ring where each press landed, fading; placed in screen pixels by the panel
        node("Marks", stretch(), children=[
            node(f"Mark{i}", rect((0, 0), (0, 0), (0.5, 0.5), (64, 64), (270, 480)),
                 image("#ffffff00", 32, outline="#ffe066", outline_width=5, raycast=False), active=False)
            for i in range(16)]),
        node("Column", column(), children=[
            node("Who", top(0, 132, 380, 40), image("#140f36cc", 20, raycast=False), children=[
                text_node("Caption", left(14, 0, 130, 40), t("watching"), 22, "#c9c3ff", "MiddleLeft"),
                text_node("Name", row_between(144, 14, 0, 40), "Player", 24, GOLD, "MiddleLeft", min_size=22),
            ]),
            speed("Speed1", -208, "1×"),
            speed("Speed2", -124, "2×"),
            speed("Speed4", -40, "4×"),
            button("PauseButton", bottom(68, -76, 116, 68), t("pause"), 26, ORANGE, ORANGE_SHADE, 22),
            button("CloseButton", bottom(198, -76, 128, 68), t("close"), 26, RED, RED_SHADE, 22),
            node("End", center(360, 150, 0, -40), image(CARD, 30, outline=GOLD, outline_width=4, raycast=False), children=[
                text_node("Caption", top(0, 16, 320, 40), t("final"), 30, SOFT),
                text_node("Score", top(0, 58, 320, 76), "0", 64, GOLD, shadow=INK),
            ], active=False),
        ]),
    ]}


def options_panel(t):
    def choice(name, caption, x):
        """A language button: dark, lit green while its language is in use."""
        return node(name, top(x, 150, 190, 72),
                    image(WELL, 26, outline="#ffffff59", outline_width=3, shadow="#00000066", shadow_offset=(0, 6)),
                    {"type": "Button"},
                    children=[
                        node("On", stretch(), image(GREEN, 26, outline="#ffffff80", outline_width=3)),
                        text_node("Caption", stretch(10, 0, 10, 0), caption, 32, shadow="#00000055", shadow_offset=(0, 3)),
                    ])

    def switch(name, caption, y):
        """A caption on the left and an on/off switch on the right, lit green while on."""
        return node(name, top(0, y, 404, 72), children=[
            text_node("Caption", left(0, 0, 220, 48), caption, 32, SOFT, "MiddleLeft"),
            node("Switch", right(0, 0, 150, 64),
                 image(WELL, 32, outline="#ffffff59", outline_width=3, shadow="#00000066", shadow_offset=(0, 6)),
                 {"type": "Button"},
                 children=[
                     node("On", stretch(), image(GREEN, 32, outline="#ffffff80", outline_width=3)),
                     text_node("Caption", stretch(), t("on"), 30, shadow="#00000055", shadow_offset=(0, 3)),
                 ]),
        ])

    return panel_root("UIOptionsPanel", {
        "type": "UIOptionsPanel",
        "R_Chinese_Button": "@Card/Chinese",
        "R_English_Button": "@Card/English",
        "R_Chinese_On": "@Card/Chinese/On",
        "R_English_On": "@Card/English/On",
        "R_Sound_Button": "@Card/Sound/Switch",
        "R_Sound_Text": "@Card/Sound/Switch/Caption",
        "R_Sound_On": "@Card/Sound/Switch/On",
        "R_FullScreen_Button": "@Card/FullScreen/Switch",
        "R_FullScreen_Text": "@Card/FullScreen/Switch/Caption",
        "R_FullScreen_On": "@Card/FullScreen/Switch/On",
        "R_Close_Button": "@Card/CloseButton",
        "R_Version_Text": "@Card/Version",
        "onText": t("on"),
        "offText": t("off"),
        "unavailableText": t("unavailable"),
    }, [card(460, 580, [
        text_node("Title", top(0, 32, 420, 62), t("options"), 50, GOLD, shadow=INK, shadow_offset=(0, 5)),
        text_node("LanguageCaption", top(0, 108, 404, 36), t("language"), 30, SOFT),
        choice("Chinese", LANGUAGE_NAMES[0], -100),
        choice("English", LANGUAGE_NAMES[1], 100),
        switch("Sound", t("sound"), 262),
        switch("FullScreen", t("full_screen"), 356),
        button("CloseButton", top(0, 462, 240, 74), t("close"), 34, RED, RED_SHADE, 28),
        # The game fills in its version ("v1.1.0"): the same digits in both languages.
        text_node("Version", top(0, 544, 404, 26), "", 22, "#8f88d6"),  # 12 px and more in a 960 x 540 window
    ])], modal=True)


def game_ui():
    return {"name": "GameUI",
            "components": [{"type": "KeloUIRoot", "layers": [{"layerId": 0, "layerTrans": "@Panel"}]}],
            "children": [{"name": "Panel"}]}


PANELS = [
    ("UIMainPanel", main_panel),
    ("UlPlayPanel", play_panel),  # the panel table spells this path with a lowercase L
    ("UIAdditionEndPanel", additional_panel),
    ("UIGameOverPanel", game_over_panel),
    ("UIRankPanel", rank_panel),
    ("UIOptionsPanel", options_panel),
    ("UIWatchPanel", watch_panel),
]

HEADER = "// Made by tools/ui/make_panels.py: change the script and run it again, not this file.\n"


def write(path, tree):
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(HEADER)
        json.dump(tree, f, ensure_ascii=False, indent=1)
        f.write("\n")
    print(path)


def main():
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    ui = os.path.join(root, "assets", "UI")
    os.makedirs(ui, exist_ok=True)
    write(os.path.join(root, "assets", "GameUI.json"), game_ui())
    for name, build in PANELS:
        for suffix, index in (("_CH", 0), ("", 1)):
            write(os.path.join(ui, name + suffix + ".json"), build(lambda key: CAPTIONS[key][index]))


if __name__ == "__main__":
    main()
