/*
 * Parses a JSON template once, instantiates it twice and checks that layout, component values and
 * text arrive in the clones while click listeners stay separate. Both clones fill the same screen,
 * so their buttons coincide and the canvas order decides which one a tap reaches.
 */
using Quorvex.Platform;
using static Quorvex.Platform.Tests.UI.UiKit;

namespace Quorvex.Platform.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class TemplateWidgetTests
{
    private const string Panel = """
    {
      "name": "Panel",
      "components": [
        { "type": "Canvas" },
        { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }
      ],
      "children": [
        { "name": "Go", "components": [
            { "type": "RectTransform", "sizeDelta": [200, 80], "anchoredPosition": [0, 100] },
            { "type": "Image", "color": "#3ddc84", "cornerRadius": 24, "shadowColor": "#1f8a4c" },
            { "type": "Button", "pressOffset": 5 } ],
          "children": [
            { "name": "Caption", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                { "type": "TextLabel", "text": "开始游戏", "fontSize": 36, "alignment": "MiddleCenter", "color": "#ffffff" } ] } ] }
      ]
    }
    """;

    [Fact]
    public void Widgets_come_from_templates_and_every_clone_has_its_own_listeners()
    {
        using var world = NewWorld();
        var proto = world.Templates.ParseTemplateText("Panel", Panel);
        var a = world.Instantiate(proto);
        var b = world.Instantiate(proto);
        var clicks = new List<string>();
        a.Find("Go")!.GetComponent<Button>()!.onClick.AddListener(() => clicks.Add("a"));
        b.Find("Go")!.GetComponent<Button>()!.onClick.AddListener(() => clicks.Add("b"));
        // Raises b above a, whose button lies at exactly the same place. The single "b" logged
        // later shows both that b is on top and that a's listener was not shared.
        b.GetComponent<Canvas>()!.sortingOrder = 2;
        Frame(world, 0.01f);
        var go = a.Find("Go")!.GetComponent<RectTransform>()!;
        // Centred in 540 x 960 and moved down by 100: x = 270 - 100 = 170, y = 480 + 100 - 40 =
        // 540.
        Assert.Equal(new UiRect(170, 540, 200, 80), go.Rect);
        Assert.Equal(5, b.Find("Go")!.GetComponent<Button>()!.pressOffset);
        Assert.Equal("开始游戏", a.Find("Go/Caption")!.GetComponent<TextLabel>()!.DisplayText);
        Tap(world, go.ScreenRect.center);
        Assert.Equal(new[] { "b" }, clicks);
    }
}
