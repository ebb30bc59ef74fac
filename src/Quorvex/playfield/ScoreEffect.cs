using System.Globalization;

namespace Quorvex;

/// <summary>The floating "+1" or "-1" over a struck object.</summary>
public sealed class ScoreEffect : Component
{
    public TextLabel3D? mText;
    public Color addColor = new(1f, 0.85f, 0.2f);
    public Color minusColor = new(1f, 0.25f, 0.2f);
    public MeshRenderer? meshRenderer;

    // A strike scores one either way: its texts are made once.
    private const string PlusOne = "+1", MinusOne = "-1";

    public void SetAddScore(int value)
    {
        if (mText == null) return;
        mText.text = value == 1 ? PlusOne : string.Format(CultureInfo.InvariantCulture, "+{0}", value);
        mText.color = addColor;
    }

    public void SetMinusScore(int value)
    {
        if (mText == null) return;
        mText.text = value == -1 ? MinusOne : value.ToString(CultureInfo.InvariantCulture);
        mText.color = minusColor;
    }
}
