/*
 * Covers the rank list panel from the loading sign to a filled, failed or never-arriving list.
 * Opened prepares the fake server, launches, clicks the rank button and steps a few frames, and
 * Rows then collects the rows in view for comparison with the data sent. Server rows are pairs of
 * a name with a device tail and a score, and the panel has to show the bare name. The remaining
 * tests look at the player's own block, avatars, layout in the scroll list and over-long names.
 */
using Quorvex;
using Quorvex.Platform;

namespace Quorvex.Tests.Screens;

[Collection(ScreenCollection.Name)]
public sealed class RankPanelTests
{
    /// <summary>Launches, sets the own rank, opens the rank list from the main panel and lets the list arrive.</summary>
    private static (ScreenRig rig, UIRankPanel panel) Opened(int maxRank = 5, string[]? rows = null,
        EnLanguage language = EnLanguage.CH, string? nickName = "Ace", bool holdList = false)
    {
        // The own rank and the list are set before Launch, because the launch already asks for the
        // rank. Holding the list matters from the click onwards, since the server looks at that
        // flag when the request arrives. The caller owns the returned rig and must dispose it.
        var rig = new ScreenRig(language, nickName);
        rig.Server.Rank = maxRank;
        rig.Server.ListData = rows ?? FakeRankServer.Rows(10);
        rig.Launch();
        rig.Server.HoldList = holdList;
        rig.Click(rig.Panel<UIMainPanel>().R_Rank_Button);
        rig.Frames(3);
        return (rig, rig.Panel<UIRankPanel>());
    }

    /// <summary>
    /// Walks the children of the scroll content in order and keeps the active ones, so a hidden
    /// sample row is not counted. The pattern with var always matches and serves to name the
    /// transform.
    /// </summary>
    private static List<UIRankItem> Rows(UIRankPanel panel) =>
        panel.R_Content_RectTransform.SceneObject.Transform is var t
            ? Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject)
                .Where(o => o.ActiveSelf).Select(o => o.GetComponent<UIRankItem>()!).ToList()
            : new();

    /// <summary>
    /// Four borders are tested: 1 and 99 show the number, 0 and 100 show the no-rank sign, and -1
    /// shows neither of them. The number is written to its label even when that label is hidden, so
    /// the text can be checked in all cases.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(99, true, false)]
    [InlineData(100, false, true)]
    [InlineData(0, false, true)]
    [InlineData(-1, false, false)]
    public void The_own_rank_shows_for_places_1_to_99_and_the_no_rank_sign_for_0_and_past_99(int maxRank, bool rankShown, bool noRankShown)
    {
        var (rig, panel) = Opened(maxRank);
        using var _ = rig;
        Assert.True(panel.R_MineData.ActiveSelf);
        Assert.Equal(rankShown, panel.R_MyRank_Text.SceneObject.ActiveSelf);
        Assert.Equal(noRankShown, panel.R_NoRank.ActiveSelf);
        Assert.Equal(maxRank.ToString(), panel.R_MyRank_Text.text);
        Assert.Equal("120", panel.R_MyScore_Text.text);
        Assert.NotNull(panel.R_Icon_Image.picture);
        Assert.Contains(panel.R_Icon_Image.picture!, panel.icons);
    }

    /// <summary>
    /// An avatar follows from the name alone. Row 2 carries the player's own name and must match
    /// the own block, and the other rows must match what IconOf returns for their names.
    /// </summary>
    [Fact]
    public void Each_player_keeps_one_avatar_in_the_list_in_the_own_block_and_at_every_opening()
    {
        var data = FakeRankServer.Rows(8, i => i == 2 ? "Ace" : "P" + i);
        var (rig, panel) = Opened(3, data);
        using var _ = rig;
        var rows = Rows(panel);
        Assert.Same(panel.R_Icon_Image.picture, rows[2].R_Icon_Image.picture);
        for (var i = 0; i < rows.Count; i++)
            Assert.Same(panel.IconOf(i == 2 ? "Ace" : "P" + i), rows[i].R_Icon_Image.picture);
        // One picture for all would pass the checks above, so at least two different ones are
        // required among the eight rows.
        Assert.True(rows.Select(r => r.R_Icon_Image.picture).Distinct().Count() > 1, "every player has the same avatar");
        // A name's avatar does not hang on the run: the same text, the same picture.
        Assert.Same(panel.IconOf("P" + 1), panel.IconOf(new string(['P', '1'])));
    }

    /// <summary>
    /// Row 4 is named ace, differing from Ace in case only, and must stay unmarked: the comparison
    /// is case-sensitive. A row sent as P0_dev0 shows as P0, and row i has the score 1000 - i, so
    /// the first row reads rank 1 with 1000.
    /// </summary>
    [Theory]
    [InlineData(EnLanguage.CH, " (我)")]
    [InlineData(EnLanguage.EN, " (Mine)")]
    public void Only_the_players_own_row_carries_the_suffix_and_the_marker(EnLanguage language, string suffix)
    {
        var data = FakeRankServer.Rows(6, i => i == 2 ? "Ace" : i == 4 ? "ace" : "P" + i);
        var (rig, panel) = Opened(3, data, language);
        using var _ = rig;
        var rows = Rows(panel);
        Assert.Equal(6, rows.Count);
        Assert.Equal("Ace" + suffix, panel.R_MyName_Text.text);
        for (var i = 0; i < rows.Count; i++)
        {
            var mine = i == 2;
            Assert.Equal((i + 1).ToString(), rows[i].R_Rank_Text.text);
            Assert.Equal(mine ? "Ace" + suffix : i == 4 ? "ace" : "P" + i, rows[i].R_Name_Text.text);
            Assert.Equal((1000 - i).ToString(), rows[i].R_Score_Text.text);
            Assert.Equal(mine, rows[i].myObj.ActiveSelf);
            Assert.Contains(rows[i].R_Icon_Image.picture!, panel.icons);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(99)]
    public void Lists_of_any_length_are_built_in_order_and_laid_out_in_the_scroll_list(int n)
    {
        var (rig, panel) = Opened(rows: FakeRankServer.Rows(n));
        using var _ = rig;
        // Positions come from a layout pass, so the new rows get one more frame before their
        // rectangles are read.
        rig.Frames(1);
        var rows = Rows(panel);
        Assert.Equal(n, rows.Count);
        Assert.Equal(n, panel.RowCount);
        Assert.False(panel.R_Loading.ActiveSelf);
        Assert.False(panel.R_ItemSample.ActiveSelf);
        // An empty list is kept as null, not as an array of length zero; code that reads rankList
        // has to allow for that.
        if (n == 0) Assert.Null(GameData.rankList);
        var view = panel.R_Content_RectTransform.SceneObject.Parent!.GetComponent<ScrollView>()!;
        var viewRect = view.GetComponent<RectTransform>()!.Rect;
        var contentHeight = panel.R_Content_RectTransform.Rect.height;
        // The scroll range is the part of the content that does not fit, and zero when it all
        // fits. It is compared to one decimal place.
        Assert.Equal(Math.Max(0, contentHeight - viewRect.height), view.MaxOffset, 1);
        float? lastY = null;
        foreach (var row in rows)
        {
            var r = row.GetComponent<RectTransform>()!;
            Assert.True(r.IsLaidOut);
            Assert.Equal(1f, row.Transform.LocalScale.X);
            // y grows downwards, so a strictly larger value proves both the order and that no two
            // rows lie on each other.
            if (lastY != null) Assert.True(r.Rect.y > lastY);
            lastY = r.Rect.y;
        }
        if (n == 99)
        {
            Assert.True(view.MaxOffset > 0);
            // the last row can be scrolled into the window
            view.Offset = view.MaxOffset;
            // The offset moves the rows only at the next layout; without this call the old
            // rectangle of the last row would be read.
            rig.World.UI.Layout();
            var last = rows[^1].GetComponent<RectTransform>()!.Rect;
            Assert.True(last.yMax <= viewRect.yMax + 0.01f, $"{last} below {viewRect}");
        }
    }

    /// <summary>
    /// The two sides may differ after a repeated request: the data takes the nine new entries, each
    /// made from a pair of strings, while the open panel keeps the four rows it built first.
    /// </summary>
    [Fact]
    public void A_second_list_adds_no_rows()
    {
        var (rig, panel) = Opened(rows: FakeRankServer.Rows(4));
        using var _ = rig;
        rig.Server.ListData = FakeRankServer.Rows(9);
        Global.Inst.RequestRankList();
        rig.Frames(3);
        Assert.Equal(9, GameData.rankList!.Length);
        Assert.Equal(4, Rows(panel).Count);
    }

    /// <summary>
    /// Each name strains the label differently: sheer width, emoji of two chars each, control
    /// characters, wide Chinese text and nothing at all. What counts is the measured width of the
    /// text as drawn, not the name that was sent.
    /// </summary>
    [Fact]
    public void Names_outside_the_font_and_far_too_long_still_lay_out_within_their_labels()
    {
        var names = new[] { new string('W', 300), "💣💣💣💣💣💣💣💣💣💣💣💣💣💣💣💣", "tab\tand\u0001control", "排行榜排行榜排行榜排行榜排行榜排行榜", "" };
        var (rig, panel) = Opened(rows: FakeRankServer.Rows(names.Length, i => names[i]));
        using var _ = rig;
        rig.Frames(1);
        var rows = Rows(panel);
        Assert.Equal(names.Length, rows.Count);
        var metrics = rig.World.UI.Metrics;
        foreach (var row in rows)
        {
            var label = row.R_Name_Text;
            var width = label.GetComponent<RectTransform>()!.LocalRect.width;
            Assert.True(metrics.MeasureWidth(label.DisplayText, label.DisplaySize) <= width + 0.01f, $"'{label.DisplayText}' overflows {width}");
        }
        Assert.EndsWith(TextFit.Ellipsis, rows[0].R_Name_Text.DisplayText);
        Assert.EndsWith(TextFit.Ellipsis, rows[1].R_Name_Text.DisplayText);
        // A high surrogate in the second-to-last place would mean that the cut went through the
        // middle of an emoji.
        Assert.False(char.IsHighSurrogate(rows[1].R_Name_Text.DisplayText[^2]));
        Assert.Equal("", rows[4].R_Name_Text.DisplayText);
        // the panel still works
        rig.Click(panel.R_Close_Button);
        rig.Frames(1);
        Assert.IsType<UIMainPanel>(Assert.Single(rig.Open));
    }

    /// <summary>
    /// While the list is held, the own block stays hidden and no rows exist, yet the close button
    /// must work.
    /// </summary>
    [Fact]
    public void A_list_that_never_comes_leaves_the_loading_sign_spinning_and_the_panel_closable()
    {
        var (rig, panel) = Opened(holdList: true);
        using var _ = rig;
        var spinner = panel.R_Loading.GetComponentInChildren<LoadingAnim>()!;
        var before = spinner.Transform.Rotation;
        rig.Frames(30);
        Assert.True(panel.R_Loading.ActiveInHierarchy);
        Assert.False(panel.R_MineData.ActiveSelf);
        Assert.Empty(Rows(panel));
        Assert.NotEqual(before, spinner.Transform.Rotation);
        // Refreshes the draw items, so that the rotation is checked in what is drawn and not just
        // in the transform.
        rig.World.UI.Layout();
        var drawn = rig.World.UI.Items.Single(i => i.Node.SceneObject == spinner.SceneObject);
        Assert.NotEqual(0f, drawn.Rotation);
        // it turns about its own centre, so it spins in place instead of swinging round a corner
        Assert.Equal(new System.Numerics.Vector2(0.5f), drawn.Node.pivot);
        rig.Click(panel.R_Close_Button);
        rig.Frames(1);
        Assert.IsType<UIMainPanel>(Assert.Single(rig.Open));
    }

    /// <summary>
    /// Set up by hand because Opened can hold a list but not fail it. A refused request must stop
    /// the loading sign, switch to the offline state and leave zero rows.
    /// </summary>
    [Fact]
    public void A_failed_list_request_ends_the_loading_state_in_the_offline_state()
    {
        var rig = new ScreenRig();
        using var _ = rig;
        rig.Launch();
        rig.Server.FailList = true;
        rig.Click(rig.Panel<UIMainPanel>().R_Rank_Button);
        rig.Frames(5);
        var panel = rig.Panel<UIRankPanel>();
        Assert.False(panel.R_Loading.ActiveSelf);
        Assert.True(panel.IsOffline);
        Assert.Equal(0, panel.RowCount);
    }

    [Fact]
    public void Without_a_nickname_the_own_name_is_only_the_suffix_and_no_row_is_marked()
    {
        var rig = new ScreenRig(nickName: null);
        using var _ = rig;
        rig.Server.ListData = FakeRankServer.Rows(3);
        // the nickname request fails: the game runs without one
        rig.World.Settings.DeleteKey(Global.NICKNAME_KEY);
        rig.Launch();
        // The fake server answers a nickname request with a name of its own, so the nickname is
        // cleared after the launch and before the click that opens the panel.
        Global.Inst.NickName = null;
        rig.Click(rig.Panel<UIMainPanel>().R_Rank_Button);
        rig.Frames(3);
        var panel = rig.Panel<UIRankPanel>();
        // An absent name counts as empty text, and the suffix keeps its leading space.
        Assert.Equal(" (我)", panel.R_MyName_Text.text);
        Assert.All(Rows(panel), r => Assert.False(r.myObj.ActiveSelf));
    }
}
