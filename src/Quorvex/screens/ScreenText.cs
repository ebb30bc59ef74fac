using System.Globalization;

namespace Quorvex;

/// <summary>How the screens write numbers and the player's own name.</summary>
internal static class ScreenText
{
    /// <summary>Plain decimal digits, a leading minus for negatives, no grouping.</summary>
    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Appended to the player's own name: " (Mine)" in English, " (我)" otherwise.</summary>
    public static string OwnNameSuffix => Global.currLanguage == EnLanguage.EN ? " (Mine)" : " (我)";
}
